using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Physics;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Level;

/// <summary>A volume the blob must not fall into: the first part of it to enter fails the run, once per instance.</summary>
public sealed class LoseTrigger : Component, ITriggerEnterHandler
{
    private bool m_isSendEvent;

    [Inject]
    public StickyPlayer m_player { get; set; } = null!;

    public bool IsSendEvent => m_isSendEvent;

    public void OnTriggerEnter(Collider other)
    {
        if (m_isSendEvent || !other.GameObject.CompareTag(FinishPlatform.PLAYER_TAG))
        {
            return;
        }
        Log.Info($"'{Name}': the blob fell in");
        m_player?.FallPlayer();
        m_isSendEvent = true;
    }
}
