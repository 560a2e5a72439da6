using Korvel.Core.Installers;
using Korvel.GameCore.States;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Catapult;
using StickyBlob.Game.Gameplay.Level;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Wiring;

/// <summary>
/// The game's configuration installer (the built-in "ConfigsInstaller"): the game's configuration assets, its
/// eight signals, its loading state in the state graph's registry, and the one player made from its template.
/// </summary>
public sealed class GameInstaller : ConfigsInstaller
{
    // Authored.
    internal AssetReference? stickyPlayerTemplate;

    private TemplateAsset? _playerTemplate;

    public TemplateAsset? PlayerTemplate => _playerTemplate;

    public override void ResolveAssets(ProjectContext context)
    {
        base.ResolveAssets(context);
        _playerTemplate = context.LoadReferenced<TemplateAsset>(stickyPlayerTemplate, Name);
    }

    public override void InstallBindings(DiContainer container)
    {
        base.InstallBindings(container);
        DeclareSignals(container);
        if (container.TryResolve<AnimatorBehaviourRegistry>(out var registry))
        {
            AddGameStates(registry);
        }
        BindPlayer(container);
    }

    /// <summary>The framework's states and the game's own, by the names the game's state graph uses.</summary>
    public static AnimatorBehaviourRegistry CreateStateRegistry() => AddGameStates(GameStates.CreateRegistry());

    private static AnimatorBehaviourRegistry AddGameStates(AnimatorBehaviourRegistry registry) =>
        registry.Register<CustomLoadingState>(nameof(CustomLoadingState));

    /// <summary>The game's signals, in this order; each may go without a subscriber.</summary>
    public static void DeclareSignals(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        DeclareSignals(container.Resolve<SignalBus>());
    }

    /// <summary>As <see cref="DeclareSignals(DiContainer)"/>, on a bus of its own (test rigs without a container).</summary>
    public static void DeclareSignals(SignalBus bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        bus.DeclareSignal<StickyPart>().OptionalSubscriber();
        bus.DeclareSignal<Transform>(MovePlatform.ENABLE_ID).OptionalSubscriber();
        bus.DeclareSignal<Transform>(MovePlatform.DISABLE_ID).OptionalSubscriber();
        bus.DeclareSignal<FinishPlatform>().OptionalSubscriber();
        bus.DeclareSignal<bool>(StickyPlayer.AUDIO_SIGNAL_ID).OptionalSubscriber();
        bus.DeclareSignal<CatapultController>(CatapultController.SETUP_ID).OptionalSubscriber();
        bus.DeclareSignal<CatapultController>(CatapultController.DISPOSE_ID).OptionalSubscriber();
        bus.DeclareSignal<float>(CatapultController.PULLING_FORCE_RATIO_ID).OptionalSubscriber();
    }

    // One player for the whole run, made at its first injection from a copy of the template, injected before it awakes.
    private void BindPlayer(DiContainer container)
    {
        var template = _playerTemplate;
        container.Bind<StickyPlayer>().FromMethod(_ =>
        {
            var assets = container.Resolve<AssetDatabase>();
            var copy = template is null ? null : assets.Instantiate(template, null, false, container.InjectGameObject);
            if (copy?.GetComponent<StickyPlayer>() is { } player)
            {
                container.Resolve<World>().DontDestroyOnLoad(copy);
                return player;
            }
            Log.Error($"{Name}: no player template with a {nameof(StickyPlayer)} ('{stickyPlayerTemplate?.AssetId}'); a player without a blob stands in");
            var world = container.Resolve<World>();
            var go = world.CreateGameObject("Player");
            go.SetActive(false);
            go.AddComponent<StickyPlayerController>();
            var stand = go.AddComponent<StickyPlayer>();
            container.InjectGameObject(go);
            world.DontDestroyOnLoad(go);
            go.SetActive(true);
            return stand;
        }).AsSingle();
    }
}
