using Korvel.Core.Assets;
using Korvel.Core.RemoteConfigs;

namespace Korvel.ResultScreen;

/// <summary>
/// What the result screen shows after a level: which widget records the filler adds, the countdown of the lose and
/// restart panels, and the queue of screens (the result itself, other modules, other panels), each for wins,
/// defeats or both.
/// </summary>
public class ResultScreenConfig : RemoteConfig
{
#pragma warning disable CA1051 // Authored: content sets these by name.
    internal WidgetType m_resultScreenWidgetTypeMask;
    internal float m_retryTimerSeconds = 5f;
    internal ResultScreenItem[] m_resultScreenItems = [];
    internal bool m_showLosePanelOnLose = true;
#pragma warning restore CA1051

    public WidgetType ResultScreenWidgetTypeMask
    {
        get => m_resultScreenWidgetTypeMask;
        set => m_resultScreenWidgetTypeMask = value;
    }

    public float RetryTimerSeconds
    {
        get => m_retryTimerSeconds;
        set => m_retryTimerSeconds = value;
    }

    public ResultScreenItem[] ResultScreenItems
    {
        get => m_resultScreenItems;
        set => m_resultScreenItems = value ?? [];
    }

    public bool ShowLosePanelOnLose
    {
        get => m_showLosePanelOnLose;
        set => m_showLosePanelOnLose = value;
    }

    /// <summary>The widget records the filler adds.</summary>
    [Flags]
    public enum WidgetType
    {
        None = 0,
        Title = 1,
        MoneyProfit = 8,
        Level = 128,
    }

    /// <summary>One screen of the queue.</summary>
    public sealed class ResultScreenItem
    {
        public ResultScreenType m_resultType;
        public string? m_moduleName;
        public PanelAssetReference? m_panelReference;
        public bool m_onDefeat = true;
        public bool m_onWin = true;

        public override string ToString() => m_resultType switch
        {
            ResultScreenType.Module => $"[ResultScreenItem m_resultType={m_resultType} m_moduleName={m_moduleName}]",
            ResultScreenType.UiPanel => $"[ResultScreenItem m_resultType={m_resultType} m_panelReference={m_panelReference?.PanelId}]",
            _ => $"[ResultScreenItem m_resultType={m_resultType}]",
        };

        /// <summary>What a screen of the queue is.</summary>
        public enum ResultScreenType
        {
            Undefined = 0,
            Result = 1,
            Module = 2,
            UiPanel = 3,
        }
    }
}
