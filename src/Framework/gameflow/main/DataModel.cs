using Korvel.GameCore.Gameplay;

namespace Korvel.GameCore.Main;

/// <summary>
/// The game-core data model. Its stored record is empty; it carries the level's <see cref="SessionArgs"/> in
/// memory only. The stored key is this type's full name, "Korvel.GameCore.Main.DataModel".
/// </summary>
public sealed class DataModel : Korvel.Core.Data.DataModel<Data>
{
    public const string SAVE_KEY = "Korvel.GameCore.Main.DataModel";

    public SessionArgs LastSessionData { get; } = new();
}

/// <summary>The game-core stored record; it has no members.</summary>
public sealed class Data
{
}
