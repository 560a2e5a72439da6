using StickyBlob.Engine.Assets;

namespace StickyBlob.Engine.Content;

/// <summary>Checks all content at once: the manifest, every file, every template's types, fields and references.</summary>
public static class ContentValidator
{
    /// <summary>Every problem found under <paramref name="contentRoot"/>; empty when all content loads.</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string contentRoot, ContentTypeRegistry? types = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        types ??= ContentTypeRegistry.Default;
        // Templates name layers by the folder's own table, so it must be known before they are read.
        if (File.Exists(Path.Combine(contentRoot, LayerTable.FileName)))
        {
            LayerTable.Load(contentRoot);
        }
        var errors = new List<ContentError>();
        var manifest = AssetManifest.Load(contentRoot, errors);
        foreach (var location in manifest.Locations)
        {
            if (!File.Exists(location.FullPath))
            {
                errors.Add(new ContentError(location.File, string.Empty, $"file is missing (manifest entry '{location.Id}')"));
                continue;
            }
            if (location.Type == AssetType.Config && location.ClassName is null)
            {
                // Without a class only the caller knows the shape; check that it is a JSON object at least.
                CheckJsonObject(location, errors);
                continue;
            }
            ContentLoader.Load(location, null, types, manifest, errors, null);
        }
        return errors;
    }

    private static void CheckJsonObject(AssetLocation location, List<ContentError> errors)
    {
        string text;
        try
        {
            text = File.ReadAllText(location.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(location.File, string.Empty, $"could not be read: {e.Message}"));
            return;
        }
        var token = ContentJson.Parse(location.File, text, errors);
        if (token is not null and not Newtonsoft.Json.Linq.JObject)
        {
            errors.Add(new ContentError(location.File, "$", $"expected an object, found {ContentJson.Describe(token)}"));
        }
    }
}
