using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>The game's own switches, tunable from remote configuration.</summary>
public sealed class CustomGameConfig : RemoteConfig
{
    public const string FINISH_CATAPULT_KEY = "is_finish_catapult";
    public const string FEVER_MOVING_KEY = "is_fever_moving";

    [RemoteBoolField(FINISH_CATAPULT_KEY)]
    private bool m_isFinishCatapult;

    [RemoteBoolField(FEVER_MOVING_KEY)]
    private bool m_isFeverMoving;

    /// <summary>Reaching the finish hands the blob to the finish catapult instead of completing the level at once.</summary>
    public bool IsFinishCatapult
    {
        get => m_isFinishCatapult;
        set => m_isFinishCatapult = value;
    }

    /// <summary>The push speed grows while the finger is held.</summary>
    public bool IsFeverMoving
    {
        get => m_isFeverMoving;
        set => m_isFeverMoving = value;
    }
}
