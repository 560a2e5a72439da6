using R3;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Data;

/// <summary>Stores records as indented JSON text in the preferences store, one key per data model.</summary>
public sealed class Storage : IStorage
{
    public const string CorruptSuffix = ".corrupt";

    private readonly PreferencesStore _preferences;

    public Storage(PreferencesStore preferences) => _preferences = preferences;

    public Observable<bool> HasProperty(string propertyName) =>
        Observable.Return(!string.IsNullOrEmpty(_preferences.GetString(propertyName, string.Empty)));

    public Observable<bool> Load<T>(T loadingObject, string keyName) where T : IPersistence
    {
        var text = _preferences.GetString(keyName, string.Empty);
        try
        {
            var recordType = loadingObject.Persistence?.GetType()
                ?? throw new InvalidOperationException("the model holds no record to read into");
            var record = RecordJson.Deserialize(text, recordType)
                ?? throw new Newtonsoft.Json.JsonSerializationException("the stored text holds no record");
            loadingObject.Persistence = record;
            if (loadingObject is DataModel model && model.RepairLoadedRecord() is { Count: > 0 } repairs)
            {
                foreach (var repair in repairs)
                {
                    Log.Warning($"Record '{keyName}': {repair}");
                }
                // The stored text is kept as it was; the key holds the repaired record from now on.
                KeepAside(keyName, text);
                _preferences.SetString(keyName, RecordJson.Serialize(record));
                _preferences.Save();
            }
            return Observable.Return(true);
        }
        catch (Exception e)
        {
            // One line with the reason and, from the JSON reader, the path, line and position; the trace is for debugging.
            Log.Error($"Error on load {loadingObject} by key '{keyName}': {OneLine(e.Message)}");
            Log.Debug(e.ToString());
            KeepAside(keyName, text);
            return Observable.Return(false);
        }
    }

    public bool Save<T>(T savingObject, string keyName) where T : IPersistence
    {
        var text = RecordJson.Serialize(savingObject.Persistence ?? throw new InvalidOperationException($"{savingObject} holds no record"));
        _preferences.SetString(keyName, text);
        // The store logs a failing streak once; the record stays in memory and the next save that can writes it.
        return _preferences.Save();
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    /// <summary>Copies unreadable text under its own key so that no later save can destroy the only copy.</summary>
    private void KeepAside(string key, string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var aside = key + CorruptSuffix;
        for (var n = 1; _preferences.HasKey(aside); n++)
        {
            if (_preferences.GetString(aside) == text)
            {
                return;
            }
            aside = $"{key}{CorruptSuffix}.{n}";
        }
        _preferences.SetString(aside, text);
        _preferences.Save();
        Log.Warning($"The unreadable text of '{key}' is kept under '{aside}'");
    }
}
