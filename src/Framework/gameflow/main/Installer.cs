using Korvel.Core.Data;
using Korvel.Core.UI;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.Levels;
using Korvel.GameCore.States;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace Korvel.GameCore.Main;

/// <summary>
/// The game-core module's installer (project container): the game-core data model, the level resource loader's
/// factory, the state machine's hub, the <see cref="SessionArgs"/> signal; and what the state graph is read and
/// its menu shown with (the behaviour registry the game adds its states to, the panel requests).
/// </summary>
public sealed class Installer : ScriptableModuleInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        base.InstallBindings(container);
        BindData<DataModel>();
        container.BindFactory<string, LevelResourceLoader, LevelResourceLoader.Factory>();
        container.BindInterfacesAndSelfTo<StateManagerProxy>().FromNew().AsSingle();
        container.DeclareSignal<SessionArgs>().OptionalSubscriber();
        container.BindInstance(GameStates.CreateRegistry());
        container.Bind<IPanelOperations>().FromMethod(c => new UiPanelOperations(c.Container.TryResolve<UIManager>(out var ui) ? ui : null)).AsSingle();
    }

    /// <summary>The menu state's panel requests, handed to the UI manager (none: the requests do nothing).</summary>
    private sealed class UiPanelOperations(UIManager? manager) : IPanelOperations
    {
        public void ShowPanel(string panelKey) => manager?.ShowPanel(panelKey);

        public void HidePanel(string panelKey) => manager?.HidePanel(panelKey);
    }
}
