using Korvel.Core.Audio;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>What a sticky part sees of its player.</summary>
public interface IPlayerInfo
{
    SignalBus SignalBus { get; }

    IAudioManager AudioManager { get; }

    AudioListener? AudioListener { get; }

    StickyPlayerMesh? PlayerMesh { get; }

    void OnStickDisable();
}
