using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Audio;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Audio;

/// <summary>
/// Clips are sound assets of the manifest whose address names a sound of the synthesised library.
/// An id is only ever looked up in the manifest. Completions come on a later frame, like any asset load;
/// a clip that cannot be found is logged once and its load never completes. Loaded clips are kept.
/// </summary>
public sealed class SoundBankClipLoader : IAudioClipLoader
{
    private readonly World _world;
    private readonly AssetManifest _manifest;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _loaded = new(StringComparer.Ordinal);
    private int _waiting;

    public SoundBankClipLoader(World world, AssetManifest manifest)
    {
        _world = world;
        _manifest = manifest;
    }

    public void Load(AssetReference clip, Action<string> loaded)
    {
        var location = _manifest.FindById(clip.AssetId);
        var library = AudioSystem.Install(_world).Library;
        if (location is null || location.Type != AssetType.Sound || !library.Contains(location.Address))
        {
            if (_reported.Add(clip.AssetId))
            {
                Log.Error($"Audio clip '{clip.AssetId}' not found: no sound asset with that id in the manifest and library");
            }
            return;
        }
        var name = location.Address;
        var id = clip.AssetId;
        _waiting++;
        _world.MainThread.Post(() =>
        {
            _waiting--;
            _loaded[id] = name;
            loaded(name);
        });
    }

    public bool TryGetLoaded(AssetReference clip, out string name)
    {
        if (_waiting == 0 && _loaded.TryGetValue(clip.AssetId, out var found))
        {
            name = found;
            return true;
        }
        name = string.Empty;
        return false;
    }
}
