using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Game.Wiring;

/// <summary>
/// A run asked to start at a level (the app's --level): the loading state moves the user there, and the first menu
/// passes on as if its start control had been pressed.
/// </summary>
public sealed class StartLevel
{
    private bool _autoStartUsed;

    public StartLevel(int levelNumber) => LevelNumber = levelNumber;

    public int LevelNumber { get; }

    /// <summary>Moves the user to the level (clamped to the list, with a warning) at its first sub-level.</summary>
    public void Apply(User user, GameCoreConfig config)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(config);
        var count = config.LevelsConfig?.ActiveLevels.Count ?? 0;
        var index = Math.Max(0, LevelNumber - 1);
        if (LevelNumber < 1 || (count > 0 && index >= count))
        {
            Log.Warning($"--level {LevelNumber}: there are {count} levels; level {Math.Clamp(LevelNumber, 1, Math.Max(1, count))} is played");
            index = Math.Clamp(index, 0, Math.Max(0, count - 1));
        }
        user.Data.CurrentLevelIndex.Value = index;
        user.Data.CurrentSubLevel.Value = 0;
    }

    /// <summary>The first time the menu is entered, it is completed at once.</summary>
    public void ArmAutoStart(StateManagerProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        void OnMenu(BaseGameState state)
        {
            proxy.StateEnterSubscribers.Unsubscribe<MenuState>(OnMenu);
            if (_autoStartUsed)
            {
                return;
            }
            _autoStartUsed = true;
            proxy.OnStateComplete();
        }
        proxy.StateEnterSubscribers.Subscribe<MenuState>(OnMenu);
    }
}
