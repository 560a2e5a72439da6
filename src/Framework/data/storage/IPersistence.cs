namespace Korvel.Core.Data;

/// <summary>Anything that owns a persisted record.</summary>
public interface IPersistence
{
    /// <summary>True after a load that had to create the record with defaults.</summary>
    bool JustCreate { get; set; }

    object? Persistence { get; set; }
}

public static class IPersistenceExtensions
{
    /// <summary>The storage key: the full type name of the owner (the data model, not its record).</summary>
    public static string GetDefaultSaveKey(this IPersistence persistence) => persistence.GetType().FullName!;
}
