using System.Text;
using StickyBlob.Engine.Content;

namespace Korvel.Core.RemoteConfigs;

/// <summary>
/// Base of configuration assets whose marked fields take remote values once per run at boot.
/// Every instance is known while it is alive, so the boot step can reach all loaded configs.
/// </summary>
public abstract class RemoteConfig : ConfigAsset
{
    private static readonly List<WeakReference<RemoteConfig>> Loaded = new();
    private static readonly object Gate = new();

    protected RemoteConfig()
    {
        lock (Gate)
        {
            Loaded.RemoveAll(r => !r.TryGetTarget(out _));
            Loaded.Add(new WeakReference<RemoteConfig>(this));
        }
    }

    /// <summary>Every remote-configurable asset alive now, in creation order.</summary>
    public static List<RemoteConfig> GetAllLoaded()
    {
        lock (Gate)
        {
            var list = new List<RemoteConfig>();
            foreach (var r in Loaded)
            {
                if (r.TryGetTarget(out var c))
                {
                    list.Add(c);
                }
            }
            return list;
        }
    }

    /// <summary>One line per remote field: key, " - ", the value as JSON, " \n".</summary>
    public string GetConfigJson()
    {
        var text = new StringBuilder();
        foreach (var (key, json) in this.GetRemappedData())
        {
            text.Append(key).Append(" - ").Append(json).Append(" \n");
        }
        return text.ToString();
    }

    /// <summary>Sets a field by its remote key (not its field name) when the text parses.</summary>
    public void SetJsonToConfig(string fieldName, string value) => this.SetJson(fieldName, value);
}
