#if DEBUG
using System.ComponentModel;
using Korvel.GameCore.Levels;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Debugging;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Wiring;

/// <summary>
/// The game's own debug options (development builds only): the four push settings, written straight into the movement
/// config the controller reads, so a change applies on the next push; and reloading the level being played, and
/// saving the user record.
/// </summary>
public sealed class DebugGame : INotifyPropertyChanged
{
    public const string GAME = "Game";
    public const string MOVEMENT = "Movement";

    // After the game core's own "Game" options (level number, id, complete, fail, restart).
    private const int AFTER_CORE = 10;

    [Inject]
    public PlayerMovementConfig m_movementConfig { get; set; } = null!;

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public LevelLoader LevelLoader { get; set; } = null!;

    [Inject]
    public GameCoreConfig GameCoreConfig { get; set; } = null!;

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Shows the sub-level the user record points at again: the level being played starts over from its content.</summary>
    [DebugCategory(GAME, Sort = AFTER_CORE)]
    public void ReloadLevel()
    {
        var data = User.Data;
        var entry = GameCoreConfig.LevelsConfig?.GetLevelConfig(data.CurrentLevelIndex.Value);
        var subLevels = entry?.SubLevels;
        var sub = data.CurrentSubLevel.Value;
        if (subLevels is null || sub < 0 || sub >= subLevels.Count)
        {
            Log.Warning($"Reload level: no sub-level {sub} at level index {data.CurrentLevelIndex.Value}; nothing reloaded");
            return;
        }
        var levelId = subLevels[sub];
        if (!LevelLoader.IsLevel(levelId))
        {
            LevelLoader.TryHideCurrentLevel();
        }
        LevelLoader.Show(levelId, null, reshow: true);
    }

    [DebugCategory(GAME, Sort = AFTER_CORE + 1)]
    public void UserSave() => User.Save();

    [DebugCategory(MOVEMENT)]
    [DebugRange(0f, 20f)]
    public float MinPushVelocity
    {
        get => m_movementConfig.MinPushVelocity;
        set => Set(nameof(MinPushVelocity), value, v => m_movementConfig.MinPushVelocity = v);
    }

    [DebugCategory(MOVEMENT)]
    [DebugRange(0f, 20f)]
    public float MaxPushVelocity
    {
        get => m_movementConfig.MaxPushVelocity;
        set => Set(nameof(MaxPushVelocity), value, v => m_movementConfig.MaxPushVelocity = v);
    }

    [DebugCategory(MOVEMENT)]
    [DebugRange(0f, 30f)]
    public float AccelerationSpeed
    {
        get => m_movementConfig.AccelerationSpeed;
        set => Set(nameof(AccelerationSpeed), value, v => m_movementConfig.AccelerationSpeed = v);
    }

    [DebugCategory(MOVEMENT)]
    [DebugRange(-45f, 45f)]
    public float PushAngleOffset
    {
        get => m_movementConfig.PushAngleOffset;
        set => Set(nameof(PushAngleOffset), value, v => m_movementConfig.PushAngleOffset = v);
    }

    /// <summary>Makes the options object, injects it and adds it to the world's debug console options.</summary>
    public static IDisposable InitDebug(DiContainer container, World world)
    {
        ArgumentNullException.ThrowIfNull(container);
        var debug = new DebugGame();
        container.Inject(debug);
        return DebugOptions.Install(world).Add(debug);
    }

    // Push speeds below zero would push backwards; the config's own load check refuses them as well.
    private void Set(string name, float value, Action<float> write)
    {
        if (!float.IsFinite(value))
        {
            return;
        }
        write(name == nameof(PushAngleOffset) ? value : MathF.Max(0f, value));
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
    }
}
#endif
