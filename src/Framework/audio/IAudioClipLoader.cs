using StickyBlob.Engine.Assets;

namespace Korvel.Core.Audio;

/// <summary>Loads an audio clip by its asset reference; the callback, on the main thread, gets the playable clip name.</summary>
public interface IAudioClipLoader
{
    void Load(AssetReference clip, Action<string> loaded);
}
