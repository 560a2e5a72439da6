/*
 * Reads a content directory's manifest.json into an in-memory index that answers lookups by id,
 * address or label. Load is the way in: it makes the root absolute, parses the JSON, and passes
 * each element of "assets" to ReadEntry, which checks the entry on its own, then to Add, which
 * checks it against the entries already accepted. Add alone writes the list and the two
 * dictionaries, so the three hold the same locations. A failure before the entries are reached
 * returns an empty manifest, so callers tell it from a valid empty one by the error list.
 */
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Content;

namespace StickyBlob.Engine.Assets;

/// <summary>
/// The list of assets of a content directory, read from "manifest.json". Entries are checked when the
/// manifest is read: a bad entry (unknown type, a file outside the content root, a repeated id or
/// address) is left out with an error; the rest stay usable.
/// </summary>
public sealed class AssetManifest
{
    public const string FileName = "manifest.json";

    /// <summary>
    /// Matched exactly, case included, and a key outside this list rejects its entry. A new
    /// optional field must be added here as well as read in ReadEntry.
    /// </summary>
    private static readonly string[] EntryKeys = { "id", "address", "type", "file", "labels", "class" };

    /// <summary>
    /// Keeps the manifest order that Locations and WithLabel pass on; the dictionaries promise no
    /// order.
    /// </summary>
    private readonly List<AssetLocation> _locations = new();
    private readonly Dictionary<string, AssetLocation> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetLocation> _byAddress = new(StringComparer.Ordinal);

    /// <summary>
    /// Expects an absolute path; both Empty and Load run theirs through Path.GetFullPath first.
    /// </summary>
    private AssetManifest(string contentRoot) => ContentRoot = contentRoot;

    public string ContentRoot { get; }

    public IReadOnlyList<AssetLocation> Locations => _locations;

    public static AssetManifest Empty(string contentRoot) => new(Path.GetFullPath(contentRoot));

    /// <summary>Reads the manifest of <paramref name="contentRoot"/>; problems go to <paramref name="errors"/> and never throw.</summary>
    public static AssetManifest Load(string contentRoot, List<ContentError> errors)
    {
        // CheckFile compares absolute paths by prefix, so a root left relative would match no file
        // and reject every entry.
        var root = Path.GetFullPath(contentRoot);
        var manifest = new AssetManifest(root);
        if (!Directory.Exists(root))
        {
            errors.Add(new ContentError(FileName, string.Empty, $"content root {root} does not exist"));
            return manifest;
        }
        var path = Path.Combine(root, FileName);
        string text;
        try
        {
            // A missing manifest in an existing root ends in the catch below, because
            // FileNotFoundException is an IOException.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(FileName, string.Empty, $"could not be read: {e.Message}"));
            return manifest;
        }
        var token = ContentJson.Parse(FileName, text, errors);
        if (token is null)
        {
            return manifest;
        }
        // A missing "assets" key yields null, which also fails the JArray test, so absent and
        // wrongly typed share one error. An empty array passes and gives an empty manifest without
        // an error.
        if (token is not JObject obj || obj["assets"] is not JArray assets)
        {
            errors.Add(new ContentError(FileName, "$", "expected an object with an \"assets\" array"));
            return manifest;
        }
        // An unknown key at this level is only reported and the entries still load, whereas one
        // inside an entry rejects that entry.
        foreach (var property in obj.Properties())
        {
            if (property.Name != "assets")
            {
                errors.Add(new ContentError(FileName, ContentJson.PathOf(property.Value), $"unknown key '{property.Name}'"));
            }
        }
        foreach (var entry in assets)
        {
            var location = ReadEntry(root, entry, errors);
            if (location is not null)
            {
                manifest.Add(location, entry, errors);
            }
        }
        return manifest;
    }

    /// <summary>
    /// An unknown id gives null, but a null id throws, as the dictionary refuses null keys.
    /// </summary>
    public AssetLocation? FindById(string id) => _byId.GetValueOrDefault(id);

    public AssetLocation? FindByAddress(string address) => _byAddress.GetValueOrDefault(address);

    /// <summary>An id, else an address.</summary>
    public AssetLocation? Find(string key) => FindById(key) ?? FindByAddress(key);

    /// <summary>Every location carrying <paramref name="label"/>, in manifest order.</summary>
    public IReadOnlyList<AssetLocation> WithLabel(string label) => _locations.Where(l => l.HasLabel(label)).ToArray();

    /// <summary>
    /// The first entry in manifest order wins. Both checks come before any write, so an entry
    /// refused for its address does not leave its id behind. Ids and addresses are not compared
    /// with each other: if one entry has id "x" and another has address "x", both are kept and
    /// Find("x") returns the first.
    /// </summary>
    private void Add(AssetLocation location, JToken entry, List<ContentError> errors)
    {
        if (_byId.ContainsKey(location.Id))
        {
            errors.Add(new ContentError(FileName, ContentJson.PathOf(entry["id"]!), $"id '{location.Id}' is used twice; this entry is left out"));
            return;
        }
        if (_byAddress.ContainsKey(location.Address))
        {
            errors.Add(new ContentError(FileName, ContentJson.PathOf(entry["address"]!), $"address '{location.Address}' is used twice; this entry is left out"));
            return;
        }
        _byId[location.Id] = location;
        _byAddress[location.Address] = location;
        _locations.Add(location);
    }

    private static AssetLocation? ReadEntry(string root, JToken entry, List<ContentError> errors)
    {
        void Error(JToken at, string message) => errors.Add(new ContentError(FileName, ContentJson.PathOf(at), message));

        if (entry is not JObject obj)
        {
            Error(entry, $"expected an asset entry object, found {ContentJson.Describe(entry)}");
            return null;
        }
        // Later checks clear this flag instead of returning, so one load reports several problems
        // of the same entry.
        var ok = true;
        foreach (var property in obj.Properties())
        {
            if (Array.IndexOf(EntryKeys, property.Name) < 0)
            {
                Error(property.Value, $"unknown key '{property.Name}' (expected {string.Join(", ", EntryKeys)})");
                ok = false;
            }
        }
        var id = RequiredString(obj, "id", errors);
        var address = RequiredString(obj, "address", errors);
        var typeText = RequiredString(obj, "type", errors);
        var file = RequiredString(obj, "file", errors);
        // Tested only after all four reads, so each missing field gets its own error. The checks
        // below need these values, hence the early return.
        if (id is null || address is null || typeText is null || file is null)
        {
            return null;
        }
        if (!id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            Error(obj["id"]!, $"id '{id}' may hold only letters, digits, '-' and '_'");
            ok = false;
        }
        if (!TryParseType(typeText, out var type))
        {
            Error(obj["type"]!, $"unknown asset type '{typeText}' (expected template, scene, config, text, sound, sprite or spriteatlas)");
            ok = false;
        }
        var fullPath = CheckFile(root, file, out var fileProblem);
        if (fullPath is null)
        {
            Error(obj["file"]!, fileProblem!);
            ok = false;
        }
        var labels = new List<string>();
        // A JSON null is still a token, so "labels": null enters this branch and is rejected; only
        // an absent key means no labels.
        if (obj["labels"] is { } labelsToken)
        {
            // The type test must precede the string cast. A single bad label rejects the whole
            // entry.
            if (labelsToken is not JArray labelArray || labelArray.Any(l => l.Type != JTokenType.String || ((string)l!).Length == 0))
            {
                Error(labelsToken, "expected an array of label names");
                ok = false;
            }
            else
            {
                // Repeated labels collapse: ["ui", "hud", "ui"] stores two.
                labels.AddRange(labelArray.Select(l => (string)l!).Distinct(StringComparer.Ordinal));
            }
        }
        string? className = null;
        if (obj["class"] is { } classToken)
        {
            // Checks only the form; whether a class of that name is registered is not tested here.
            if (classToken.Type != JTokenType.String || type != AssetType.Config)
            {
                Error(classToken, "\"class\" is a class name, and only for config assets");
                ok = false;
            }
            else
            {
                className = (string)classToken!;
            }
        }
        return ok ? new AssetLocation(id, address, type, file, fullPath!, labels, className) : null;
    }

    private static string? RequiredString(JObject obj, string key, List<ContentError> errors)
    {
        var token = obj[key];
        if (token is null)
        {
            errors.Add(new ContentError(FileName, ContentJson.PathOf(obj), $"missing \"{key}\""));
            return null;
        }
        // Numbers and JSON null land here, not in the missing-key branch, so the error points at
        // the value itself.
        if (token.Type != JTokenType.String || ((string)token!).Length == 0)
        {
            errors.Add(new ContentError(FileName, ContentJson.PathOf(token), $"\"{key}\" must be a non-empty string, found {ContentJson.Describe(token)}"));
            return null;
        }
        return (string)token!;
    }

    /// <summary>The absolute path of a relative file that stays inside the content root, or null with the reason.</summary>
    internal static string? CheckFile(string root, string file, out string? problem)
    {
        problem = null;
        // Splitting exposes empty segments: "ui//a.json" gives "ui", "", "a.json" and is refused,
        // as is a trailing '/'. "a/../b.json" is refused too, although it would stay inside the
        // root. NUL is excluded before Path.GetFullPath, which throws on it. Whether the file
        // exists is not checked.
        var segments = file.Split('/');
        if (Path.IsPathRooted(file) || file.Contains('\\', StringComparison.Ordinal) || file.Contains('\0', StringComparison.Ordinal) ||
            segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            problem = $"file '{file}' must be a relative path below the content root ('/' separators, no '.' or '..')";
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, file));
        // Without the closing separator, root "/data/content" would also accept
        // "/data/content-old/a.json". A root that already ends in one, such as "/", must not get a
        // second.
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            problem = $"file '{file}' is outside the content root";
            return null;
        }
        return full;
    }

    private static bool TryParseType(string text, out AssetType type)
    {
        // Only these exact lower-case names pass, so "Template" is refused. A new asset type needs
        // a case here and a mention in ReadEntry's error text.
        switch (text)
        {
            case "template": type = AssetType.Template; return true;
            case "scene": type = AssetType.Scene; return true;
            case "config": type = AssetType.Config; return true;
            case "text": type = AssetType.Text; return true;
            case "sound": type = AssetType.Sound; return true;
            case "sprite": type = AssetType.Sprite; return true;
            case "spriteatlas": type = AssetType.SpriteAtlas; return true;
            default: type = default; return false;
        }
    }
}
