using Korvel.Core.UI;
using StickyBlob.Engine.Animation;

namespace Korvel.GameCore.UI.Data;

/// <summary>A debug panel's data: the state graph's animator.</summary>
public sealed class DebugPanelData : UIPanelData
{
    public Animator? GameManager { get; init; }
}
