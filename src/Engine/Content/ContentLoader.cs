/*
 * Brings one manifest entry from disk to a finished asset object, with expected failures added to
 * the caller's error list and null returned. Load checks the path for links, reads the bytes and
 * then branches on the asset type: sounds and sprites stay raw, text is decoded, and the remaining
 * types are parsed as JSON. Templates and scenes go to TemplateCompiler, while a config first gets
 * its class from ConfigTypeOf and is then built and checked by LoadConfig. The error list may be
 * shared between several loads, so its being non-empty does not mean that this asset failed.
 */
using System.Reflection;
using System.Text;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Assets;

namespace StickyBlob.Engine.Content;

/// <summary>Reads one asset's file and checks it by its type; pure, so it runs on a worker thread.</summary>
internal static class ContentLoader
{
    /// <summary>
    /// The asset object (a <see cref="TemplateAsset"/>, a configuration object, a <see cref="TextAsset"/> or a
    /// <see cref="RawAsset"/>), or null with the problems in <paramref name="errors"/>.
    /// </summary>
    public static object? Load(AssetLocation location, Type? requestedType, ContentTypeRegistry types, AssetManifest manifest, List<ContentError> errors, Action<string>? fileOpening)
    {
        byte[] bytes;
        try
        {
            // Runs before the file is opened, and inside the try because looking up links touches
            // the disk and can throw the same exceptions as the read. A refused path does not
            // reach fileOpening.
            if (!ResolvesInsideRoot(manifest.ContentRoot, location.File, out var problem))
            {
                errors.Add(new ContentError(location.File, string.Empty, problem!));
                return null;
            }
            fileOpening?.Invoke(location.FullPath);
            bytes = File.ReadAllBytes(location.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(location.File, string.Empty, $"could not be read: {e.Message}"));
            return null;
        }
        // These types hold binary data, so they must leave before the strict UTF-8 decoding below,
        // which would reject them.
        if (location.Type is AssetType.Sound or AssetType.Sprite or AssetType.SpriteAtlas)
        {
            return new RawAsset(location.Address, location.Type, bytes);
        }
        string text;
        try
        {
            // Invalid bytes throw here instead of turning into replacement characters. GetString
            // keeps a leading byte order mark as a character, so it is trimmed before the text is
            // parsed or handed out.
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            errors.Add(new ContentError(location.File, string.Empty, "is not UTF-8 text"));
            return null;
        }
        if (location.Type == AssetType.Text)
        {
            return new TextAsset(location.Address, text);
        }
        var root = ContentJson.Parse(location.File, text, errors);
        if (root is null)
        {
            return null;
        }
        if (location.Type is AssetType.Template or AssetType.Scene)
        {
            return TemplateCompiler.Compile(location.File, root, location.Type == AssetType.Scene, types, manifest, errors);
        }
        var configType = ConfigTypeOf(location, requestedType, types, errors);
        return configType is null ? null : LoadConfig(location, root, configType, types, manifest, errors);
    }

    /// <summary>False when a symbolic link on the way to the file leads out of the content root.</summary>
    internal static bool ResolvesInsideRoot(string root, string relativeFile, out string? problem)
    {
        problem = null;
        // The root may itself be a link. Its final target then counts as inside as well, since
        // links below it can resolve to paths under the real folder.
        var roots = new List<string> { root };
        if (new DirectoryInfo(root).ResolveLinkTarget(returnFinalTarget: true) is { } realRoot)
        {
            roots.Add(Path.GetFullPath(realRoot.FullName));
        }
        var current = root;
        // Each step of the path is tested, not just the file, because a linked folder can lead
        // away too: "a/b.json" checks root/a, then root/a/b.json.
        foreach (var segment in relativeFile.Split('/'))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null)
            {
                continue;
            }
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            var full = target is null ? null : Path.GetFullPath(target.FullName);
            // The separator is added before comparing so that a sibling with a longer name does
            // not match: "/content-old/x" does not start with "/content/". A link whose target
            // cannot be determined is refused.
            if (full is null || !roots.Any(r => full.StartsWith(r.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                problem = $"'{relativeFile}' leads outside the content root through a link";
                return false;
            }
        }
        return true;
    }

    /// <summary>The class named in the manifest, else the type the caller asked for when it is a concrete class.</summary>
    public static Type? ConfigTypeOf(AssetLocation location, Type? requestedType, ContentTypeRegistry types, List<ContentError> errors)
    {
        // The manifest's class takes precedence over the caller's type. If the registry cannot
        // resolve it the load fails, with no fallback to requestedType.
        if (location.ClassName is not null)
        {
            if (types.TryGetConfigType(location.ClassName, out var named, out var problem))
            {
                return named;
            }
            errors.Add(new ContentError(location.File, string.Empty, $"{problem} (named by the manifest entry '{location.Id}')"));
            return null;
        }
        // The type comes from calling code here, so it is tested directly and not looked up in the
        // registry. object would pass the other tests but says nothing about the expected shape,
        // so it is excluded by name.
        if (requestedType is { IsClass: true, IsAbstract: false } && requestedType != typeof(object) &&
            !typeof(Core.Component).IsAssignableFrom(requestedType) &&
            requestedType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            return requestedType;
        }
        errors.Add(new ContentError(location.File, string.Empty, $"config asset '{location.Id}' names no class; add \"class\" to its manifest entry"));
        return null;
    }

    public static object? LoadConfig(AssetLocation location, JToken root, Type type, ContentTypeRegistry types, AssetManifest manifest, List<ContentError> errors)
    {
        // Later tests compare against this count, because ContentValidator passes one list through
        // the loading of many files and earlier entries must not fail this asset.
        var before = errors.Count;
        var c = new ValueCompiler(location.File, errors, types, manifest, allowObjectReferences: false);
        if (root is not JObject obj)
        {
            c.Error(root, $"expected an object for {type.Name}, found {ContentJson.Describe(root)}");
            return null;
        }
        var stopAt = typeof(ConfigAsset).IsAssignableFrom(type) ? typeof(ConfigAsset) : typeof(object);
        var members = c.CompileMembers(obj, type, stopAt);
        // Stops before anything is created, so the constructor does not run for a config whose
        // members had problems.
        if (errors.Count != before)
        {
            return null;
        }
        try
        {
            var config = new ValueNode.Composite(type, members).Create(null);
            if (config is ConfigAsset asset)
            {
                // The names are set before CheckValues so that an override can already read them.
                asset.Name = location.Address;
                asset.AssetId = location.Id;
                asset.CheckValues(new ConfigValueCheck(location.File, errors));
                // CheckValues returns nothing; its reports land in the same list, so a grown count
                // is the sign that a value was refused.
                if (errors.Count != before)
                {
                    return null;
                }
            }
            return config;
        }
        catch (ContentBuildException e)
        {
            errors.Add(new ContentError(location.File, e.JsonPath, e.Message));
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps an exception thrown by a constructor, so the inner message is the
            // one that tells what went wrong.
            errors.Add(new ContentError(location.File, "$", $"the constructor of {type.Name} failed: {e.InnerException?.Message ?? e.Message}"));
        }
        return null;
    }
}
