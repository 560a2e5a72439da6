using R3;

namespace Korvel.Core.Data;

public interface IStorage
{
    /// <summary>True when non-empty text is stored under the key; delivered at once.</summary>
    Observable<bool> HasProperty(string propertyName);

    /// <summary>Reads the record under the key into a new record object; true on success, delivered at once.</summary>
    Observable<bool> Load<T>(T loadingObject, string keyName) where T : IPersistence;

    /// <summary>Writes the record under the key; false when it could not reach the disk (it is kept in memory and written by the next save that can).</summary>
    bool Save<T>(T savingObject, string keyName) where T : IPersistence;
}
