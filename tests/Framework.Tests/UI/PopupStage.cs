using Korvel.Core.Assets;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.UI;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.Tweening;

namespace Korvel.Core.Modules.Tests.UI;

/// <summary>
/// The shipped UI manager and panel templates over the real content folder, in a world whose reactive clock is
/// its own (not the process-wide one), so ad timers and popups move only with this world's frames.
/// </summary>
internal sealed class PopupStage
{
    public PopupStage()
    {
        TweenManager.Install(World);
        Loop = ReactiveLoop.Install(World, makeDefault: false);
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        types.RegisterAssembly(typeof(UIManager).Assembly);
        var database = new AssetDatabase(World, Path.Combine(AppContext.BaseDirectory, "content"), types);
        Container.BindInstance(database);
        Container.BindInstance(new AssetsProvider(database));
        Container.Bind<World>().FromInstance(World).AsSingle();
        Container.Bind<TimeProvider>().FromInstance(Loop.TimeProvider).AsSingle();
        var installer = World.CreateGameObject("Installers").AddComponent<UiInstaller>();
        installer.Template = new AssetReference("ui-manager");
        Container.Inject(installer);
        var prepare = installer.Prepare();
        var prepared = new CommandRecorder(prepare);
        prepare.Execute();
        PumpUntil(() => prepared.Results.Count > 0);
        Assert.True(prepared.Results[0]);
        installer.InstallBindings();
        Manager = Container.Resolve<UIManager>();
        Manager.EventPanelShow += id => Events.Add("show:" + id);
        Manager.EventPanelHide += id => Events.Add("hide:" + id);
    }

    public World World { get; } = new();

    public ReactiveLoop Loop { get; }

    public DiContainer Container { get; } = new();

    public UIManager Manager { get; }

    public List<string> Events { get; } = new();

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>Runs frames until the condition holds (template reads finish on a worker thread).</summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(seconds), "timed out");
            World.Frame(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the manager has nothing queued or running.</summary>
    public void Settle() => PumpUntil(() => !Manager.IsQueue && Manager.RunningOperationCount == 0);
}
