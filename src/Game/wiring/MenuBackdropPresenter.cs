/*
 * Switches the menu backdrop on and off by following game state changes. Awake sets the sky and
 * fog, builds the backdrop hidden and subscribes to the menu and sub-level states; those handlers
 * then show or hide it and update the level number, and OnDestroy unsubscribes them.
 */
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Wiring;

/// <summary>
/// Stands the menu diorama behind the menu while no level is on screen, with the sky and fog the menu is seen in,
/// and hides it once a level plays.
/// </summary>
public sealed class MenuBackdropPresenter : Component
{
    private MenuBackdrop? _backdrop;

    [Inject]
    public StateManagerProxy Proxy { get; set; } = null!;

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public LevelLoader Loader { get; set; } = null!;

    [Inject]
    public StickyBlob.Engine.Assets.AssetDatabase Assets { get; set; } = null!;

    public MenuBackdrop? Backdrop => _backdrop;

    protected override void Awake()
    {
        ApplyMenuLook(World);
        _backdrop = MenuBackdrop.Build(World, Assets);
        _backdrop.Show(false);
        Proxy.StateEnterSubscribers.Subscribe<MenuState>(OnMenuEntered);
        Proxy.StateExitSubscribers.Subscribe<MenuState>(OnMenuExited);
        Proxy.StateEnterSubscribers.Subscribe<SubLevelStartState>(OnSubLevelEntered);
    }

    protected override void OnDestroy()
    {
        Proxy.StateEnterSubscribers.Unsubscribe<MenuState>(OnMenuEntered);
        Proxy.StateExitSubscribers.Unsubscribe<MenuState>(OnMenuExited);
        Proxy.StateEnterSubscribers.Unsubscribe<SubLevelStartState>(OnSubLevelEntered);
    }

    /// <summary>
    /// The stored index starts at zero and the pill counts from one, so index 0 reads "LEVEL 1".
    /// </summary>
    private int LevelNumber => User.Data.CurrentLevelIndex.Value + 1;

    private void OnMenuEntered(BaseGameState state)
    {
        _backdrop?.SetLevel(LevelNumber);
        // A level still on screen stays visible behind the menu, so the diorama is shown only when
        // there is none.
        _backdrop?.Show(!Loader.IsLevelShowed);
    }

    private void OnMenuExited(BaseGameState state) => _backdrop?.Show(false);

    private void OnSubLevelEntered(BaseGameState state)
    {
        // Hides the diorama even if the menu's exit was not what led here; only the diorama goes,
        // and the pill stays to name the level.
        _backdrop?.Show(false);
        _backdrop?.SetLevel(LevelNumber);
    }

    private static void ApplyMenuLook(World world)
    {
        var settings = RenderSettings.For(world);
        var horizon = new Color(1f, 0.91f, 0.86f);
        settings.Skybox = RenderSettings.GradientSky(horizon, new Color(0.42f, 0.71f, 0.95f), 0.6f);
        settings.AmbientLight = new Color(0.66f, 0.67f, 0.75f);
        settings.Fog = true;
        // Fog takes the sky's horizon colour, so distant objects blend into the sky; it starts at
        // 18 units and is full at 85.
        settings.FogColor = horizon;
        settings.FogStartDistance = 18f;
        settings.FogEndDistance = 85f;
    }
}
