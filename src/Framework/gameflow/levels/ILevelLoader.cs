namespace Korvel.GameCore.Levels;

/// <summary>What the game states need of the level loader: load ahead, show, and hide sub-levels by id.</summary>
public interface ILevelLoader
{
    /// <summary>Loads the sub-level's content without showing it; <paramref name="onLoaded"/> gets the success flag on the main thread.</summary>
    void Load(string levelId, Action<bool>? onLoaded);

    /// <summary>
    /// Shows the sub-level (loading it first if needed); <paramref name="onShown"/> gets its id once it stands in
    /// the scene, or null when it could not be shown.
    /// </summary>
    void Show(string levelId, Action<string?>? onShown, bool reshow);

    /// <summary>Hides the level being shown; false when none is.</summary>
    bool TryHideCurrentLevel();
}
