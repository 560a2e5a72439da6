using Korvel.Core.UI;
using StickyBlob.Engine.Core;

namespace Korvel.ResultScreen.UI.Data;

/// <summary>The title: the level was won or lost.</summary>
public class ResultTitleWidgetData : UIPanelData
{
    public bool IsWin { get; set; }
}

/// <summary>The level number shown.</summary>
public class ResultLevelWidgetData : UIPanelData
{
    public int LevelNumber { get; set; }
}

/// <summary>Stars earned out of all.</summary>
public class StarsWidgetData : UIPanelData
{
    public int AllStarsCount { get; set; }

    public int ActiveStarsCount { get; set; }

    public bool IsAnimate { get; set; }
}

/// <summary>An accuracy bar from a start to an end value.</summary>
public class AccuracyData : UIPanelData
{
    public float StartProgress { get; set; }

    public float EndProgress { get; set; }

    public float MaxProgress { get; set; }

    public bool IsAnimate { get; set; }

    public Action? EventAnimationProgressFinished { get; set; }
}

/// <summary>A number shown with its unit.</summary>
public class TargetParameterWidgetData : UIPanelData
{
    public float TargetParameterValue { get; set; }
}

/// <summary>A place on the leaderboard, from 1.</summary>
public class LeaderboardPositionData : UIPanelData
{
    public int Position { get; set; }
}

/// <summary>A 3D model shown in the UI.</summary>
public class ModelData : UIPanelData
{
    public GameObject? Model3d { get; set; }
}

/// <summary>The coin reward of a level and the multiplier a rewarded video offers on it.</summary>
public class MoneyProfitData : UIPanelData
{
    public int Multiplier { get; set; }

    public bool IsWin { get; set; }

    /// <summary>The coin amount.</summary>
    public int SoftMoneyProfit { get; set; }

    public virtual bool HasMultiplier => Multiplier > 1;
}

/// <summary>A countdown and what to do when it runs out.</summary>
public class TimerWidgetData : UIPanelData
{
    public float Seconds { get; set; }

    public Action<Widgets.TimerWidget>? EventTimerFinished { get; set; }
}

/// <summary>The lose panel's record: the way on to the result panel.</summary>
public class LosePanelData : UIPanelData
{
    public Action? EventReturnToMenu { get; set; }
}

/// <summary>The restart panel's record.</summary>
public class RestartPanelData : LosePanelData
{
}
