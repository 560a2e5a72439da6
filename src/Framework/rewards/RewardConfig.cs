using Modules.Core.Modules.Scripts.Model.Item;
using Modules.Core.Modules.Scripts.Model.Item.Currency;
using Newtonsoft.Json;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Rewards.Configs
{
    /// <summary>A reward: which item it grants, under an id (the asset's name when none is authored).</summary>
    public abstract class RewardConfig : ConfigAsset
    {
#pragma warning disable CA1051 // Authored: content sets it by name.
        internal string m_id = string.Empty;
#pragma warning restore CA1051

        public string Id
        {
            get => string.IsNullOrEmpty(m_id) ? Name : m_id;
            set => m_id = value ?? string.Empty;
        }

        public abstract IItem GetRewardItem();

        public virtual Dictionary<string, object> GetAnalyticsParams() => new() { ["gift_id"] = Id };

        /// <summary>Authoring command: the id becomes the asset's name.</summary>
        public void SetIdFromName()
        {
            Log.Info("SetIdFromName " + this);
            m_id = Name;
        }

        public override string ToString() => $"[{GetType().Name}: {JsonConvert.SerializeObject(new { Id, Name })}]";
    }

    /// <summary>A reward of coins.</summary>
    public class CoinsRewardConfig : RewardConfig
    {
#pragma warning disable CA1051 // Authored: content sets it by name.
        internal double m_value;
#pragma warning restore CA1051

        public double Value
        {
            get => m_value;
            set => m_value = value;
        }

        public override IItem GetRewardItem()
        {
            var coins = new CoinsCurrency { Value = m_value };
            coins.Id = CoinsCurrency.COINS_ID;
            return coins;
        }
    }
}

namespace Modules.Core.Modules.Scripts.CustomAttributes
{
    /// <summary>Marks a field that holds a reward id (for authoring tools; no effect at run time).</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class RewardIdAttribute : Attribute
    {
    }
}
