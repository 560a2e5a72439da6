using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Logging;
using Rlgl = Raylib_cs.Rlgl;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>
/// Textures by asset id. Content registers where each id's image file is; the file is loaded on first use.
/// An unknown or unreadable id draws as plain white (tinted by the material), logged once.
/// </summary>
public sealed class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Raylib_cs.Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    /// <summary>Says which image file holds <paramref name="id"/>; the path comes from the content manifest, not from the id.</summary>
    public void Register(string id, string path)
    {
        _paths[id] = path;
        _missing.Remove(id);
    }

    /// <summary>Registers every sprite of the content manifest under its id and its address; returns how many.</summary>
    public int RegisterSprites(AssetManifest manifest)
    {
        var count = 0;
        var root = Path.GetFullPath(manifest.ContentRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        foreach (var location in manifest.Locations)
        {
            if (location.Type != AssetType.Sprite)
            {
                continue;
            }
            var path = Path.GetFullPath(Path.Combine(root, location.File));
            // The manifest checked this already; a path that leaves the content folder is still never read.
            if (!path.StartsWith(root, StringComparison.Ordinal))
            {
                Log.Error($"Sprite '{location.Id}' points outside the content folder ({location.File}); not registered");
                continue;
            }
            Register(location.Id, path);
            if (!string.Equals(location.Address, location.Id, StringComparison.Ordinal))
            {
                Register(location.Address, path);
            }
            count++;
        }
        return count;
    }

    /// <summary>True when the id has a loaded or loadable texture.</summary>
    public bool Contains(string? id) => id is not null && (_loaded.ContainsKey(id) || _paths.ContainsKey(id));

    internal Raylib_cs.Texture2D Get(string? id)
    {
        if (id is null)
        {
            return White;
        }
        if (_loaded.TryGetValue(id, out var texture))
        {
            return texture;
        }
        if (_missing.Contains(id))
        {
            return White;
        }
        if (!_paths.TryGetValue(id, out var path) || !File.Exists(path))
        {
            _missing.Add(id);
            Log.Warning($"Texture '{id}' is not registered or its file is missing; drawing white");
            return White;
        }
        texture = RlNative.LoadTexture(path);
        if (!RlNative.IsTextureValid(texture))
        {
            _missing.Add(id);
            Log.Error($"Texture '{id}' could not be read from {path}; drawing white");
            return White;
        }
        RlNative.GenTextureMipmaps(ref texture);
        RlNative.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        _loaded[id] = texture;
        return texture;
    }

    internal static Raylib_cs.Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
        {
            RlNative.UnloadTexture(t);
        }
        _loaded.Clear();
    }
}
