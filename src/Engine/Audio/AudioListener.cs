using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Audio;

/// <summary>The ears of the scene: while none is enabled, nothing is audible.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Install(World).ListenerEnabled();

    protected internal override void OnDisable() => World.Services.Get<AudioSystem>()?.ListenerDisabled();
}
