using StickyBlob.Engine.Assets;

namespace Korvel.Core.Audio;

/// <summary>One entry of the sound table; the clip is a sound asset by id.</summary>
public sealed class AudioConfig
{
    public string audioClipName = string.Empty;

    public AssetReference? audioClip;

    public float volume = 1f;

    public override string ToString() => audioClipName;
}
