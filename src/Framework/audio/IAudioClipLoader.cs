using StickyBlob.Engine.Assets;

namespace Korvel.Core.Audio;

/// <summary>Loads an audio clip by its asset reference; the callback, on the main thread, gets the playable clip name.</summary>
public interface IAudioClipLoader
{
    void Load(AssetReference clip, Action<string> loaded);

    /// <summary>
    /// The playable name of a clip whose load already completed, when no load asked for earlier is still waiting
    /// (so what plays at once never overtakes an earlier request); false otherwise, and the clip is then loaded as usual.
    /// </summary>
    bool TryGetLoaded(AssetReference clip, out string name);
}
