using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Preferences;

/// <summary>
/// A string key-value store kept in one JSON file (an object of key → string).
/// <para>Writes: every Set/Delete changes the in-memory values at once (reads see them immediately) and
/// marks the store dirty; <see cref="Save"/> writes the file. A save writes a temporary file in the same
/// directory, flushes it to the disk and renames it over the old file, so a crash at any moment leaves
/// the file with either all the old values or all the new ones.</para>
/// <para>An unreadable file is moved aside as "prefs.json.corrupt-N" (kept, never deleted) and the store
/// starts empty. A failing save logs an error, keeps the in-memory values and the old file.</para>
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly object _gate = new();
    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // The unreadable file could not be moved aside: saving now would overwrite it, so saves retry the move first.
    private bool _asidePending;
    // A failing streak is logged once at its start; the save that ends it says so.
    private bool _saveFailing;

    private PreferencesStore(string directory, string fileName)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, fileName);
        TempPath = FilePath + ".tmp";
    }

    public string Directory { get; }

    public string FilePath { get; }

    private string TempPath { get; }

    /// <summary>True while some change has not been written by <see cref="Save"/>.</summary>
    public bool IsDirty
    {
        get { lock (_gate) { return _dirty; } }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) { return _values.Keys.ToArray(); } }
    }

    /// <summary>Opens the store in <paramref name="directory"/>; a missing file is an empty store, an unreadable one is moved aside.</summary>
    public static PreferencesStore Open(string directory, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var store = new PreferencesStore(Path.GetFullPath(directory), fileName);
        store.Load();
        return store;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { return _values.ContainsKey(key); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { return _values.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }
            _values[key] = value;
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var text = GetString(key, string.Empty);
        if (text.Length == 0 && !HasKey(key))
        {
            return defaultValue;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }
        Log.Warning($"Preferences: key '{key}' holds '{text}', not an integer; using {defaultValue}");
        return defaultValue;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var text = GetString(key, string.Empty);
        if (text.Length == 0 && !HasKey(key))
        {
            return defaultValue;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }
        Log.Warning($"Preferences: key '{key}' holds '{text}', not a number; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>Stored with the invariant culture's shortest text that reads back to the same float.</summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the values when something changed since the last save. Returns false (and logs) when the
    /// file could not be written; the values stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty && !_asidePending)
            {
                return true;
            }
            if (_asidePending && !MoveAside())
            {
                ReportFailure($"Preferences: not saving to {FilePath}: the unreadable file there could not be moved aside and would be lost");
                return false;
            }
            var bytes = Encoding.UTF8.GetBytes(Serialize());
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes, 0, bytes.Length);
                    // The data must be on the disk before the rename makes it the store.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(TempPath, FilePath, overwrite: true);
                // The rename lives in the folder: until the folder is on the disk too, a power loss can bring back the old file.
                FlushDirectory(Directory);
                _dirty = false;
                if (_saveFailing)
                {
                    _saveFailing = false;
                    Log.Info($"Preferences: saved {FilePath} again; the values kept in memory are written");
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportFailure($"Preferences: could not save {FilePath}: {e.Message}; the values are kept in memory and the old file is unchanged");
                TryDeleteTemp();
                return false;
            }
        }
    }

    /// <summary>True while the saves fail (from the first failing one until one succeeds).</summary>
    public bool IsSaveFailing
    {
        get { lock (_gate) { return _saveFailing; } }
    }

    private void ReportFailure(string message)
    {
        if (_saveFailing)
        {
            Log.Debug(message);
            return;
        }
        _saveFailing = true;
        Log.Error(message);
    }

    /// <summary>Flushes a folder's entries to the disk (fsync of the folder); false where it could not.</summary>
    internal static bool FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows makes a rename durable with the file's own flush; a folder cannot be opened for it.
            return true;
        }
        // .NET refuses to open a folder as a file, so the folder is opened and flushed through the C library.
        var fd = open(directory, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            Log.Debug($"Preferences: the folder {directory} could not be opened to flush it (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
            return false;
        }
        try
        {
            if (fsync(fd) == 0)
            {
                return true;
            }
            Log.Debug($"Preferences: the folder {directory} could not be flushed (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
            return false;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    private string Serialize()
    {
        var builder = new StringBuilder();
        using (var writer = new JsonTextWriter(new StringWriter(builder, CultureInfo.InvariantCulture)) { Formatting = Formatting.Indented })
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WritePropertyName(key);
                writer.WriteValue(value);
            }
            writer.WriteEndObject();
        }
        return builder.ToString();
    }

    private void Load()
    {
        // A temporary file left by a crash mid-save never became the store; it is dropped.
        TryDeleteTemp();
        if (!File.Exists(FilePath))
        {
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }
        if (TryParse(text, out var values, out var problem))
        {
            foreach (var (k, v) in values)
            {
                _values[k] = v;
            }
            return;
        }
        SetAside(problem);
    }

    private void SetAside(string problem)
    {
        _values.Clear();
        if (MoveAside(out var aside))
        {
            Log.Error($"Preferences: {FilePath} is unreadable ({problem}); kept as {aside}, starting with empty preferences");
        }
        else
        {
            _asidePending = true;
            Log.Error($"Preferences: {FilePath} is unreadable ({problem}) and could not be moved aside; starting with empty preferences and keeping the file until it can be");
        }
    }

    private bool MoveAside() => MoveAside(out _);

    private bool MoveAside(out string aside)
    {
        aside = string.Empty;
        try
        {
            if (!File.Exists(FilePath))
            {
                _asidePending = false;
                return true;
            }
            for (var n = 1; n < 10_000; n++)
            {
                var candidate = $"{FilePath}.corrupt-{n}";
                if (File.Exists(candidate))
                {
                    continue;
                }
                File.Move(FilePath, candidate, overwrite: false);
                aside = candidate;
                _asidePending = false;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not move {FilePath} aside: {e.Message}");
        }
        return false;
    }

    private static bool TryParse(string text, out List<KeyValuePair<string, string>> values, out string problem)
    {
        values = new List<KeyValuePair<string, string>>();
        problem = string.Empty;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
            {
                problem = "text after the end of the object";
                return false;
            }
            if (token is not JObject obj)
            {
                problem = $"expected an object of strings, found {token.Type}";
                return false;
            }
            foreach (var property in obj.Properties())
            {
                if (property.Value.Type != JTokenType.String)
                {
                    problem = $"key '{property.Name}' holds {property.Value.Type}, not a string";
                    return false;
                }
                values.Add(new KeyValuePair<string, string>(property.Name, (string)property.Value!));
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private void TryDeleteTemp()
    {
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: could not remove {TempPath}: {e.Message}");
        }
    }
}
