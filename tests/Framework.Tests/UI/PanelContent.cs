/*
 * Sets up the world, content and UIManager that the panel tests share, and turns manager events
 * into short strings in Events. The constructor writes the templates and the manifest, opens the
 * database, binds what the manager and panels need and then injects the manager. Tests call the
 * manager, run frames through Frame, PumpUntil or Settle, and compare the outcome. Dispose passes
 * teardown to Content, which supplies the world.
 */
using Korvel.Core.Assets;
using Korvel.Core.Modules.Tests.TestSupport;
using Korvel.Core.UI;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Tweening;

namespace Korvel.Core.Modules.Tests.UI;

/// <summary>
/// A content folder with the shipped menu panel and a few test panels, a world with tweens, and a
/// <see cref="UIManager"/> injected from a container over the real asset database. Records every event.
/// </summary>
internal sealed class PanelContent : IDisposable
{
    public const string Menu = Meta.UI.UIPanels.MenuPanel;
    public const string Animated = "aaaa0000aaaa0000aaaa0000aaaa0000";
    public const string Plain = "bbbb0000bbbb0000bbbb0000bbbb0000";
    /// <summary>
    /// In the manifest, but its template names a component type that does not exist, so loading
    /// fails.
    /// </summary>
    public const string Broken = "cccc0000cccc0000cccc0000cccc0000";
    /// <summary>
    /// Loads as a template but has no UIPanel component on it.
    /// </summary>
    public const string NoPanel = "dddd0000dddd0000dddd0000dddd0000";
    /// <summary>
    /// Left out of the manifest on purpose, so a lookup of this id finds no entry.
    /// </summary>
    public const string NotInManifest = "eeee0000eeee0000eeee0000eeee0000";

    /// <summary>
    /// At 0.1 s, or about six frames, each motion is short to wait for but long enough for a test
    /// to interrupt. No layer order is set, and the panel shares the menu's layer.
    /// </summary>
    private const string AnimatedPanel = """
        {"objects": [{"name": "Animated", "components": [
          {"type": "RectTransform"},
          {"type": "TestPanel", "fields": {"m_animators": [{"m_animator": {"ref": "", "component": "Animator"}, "m_showConfig": {"m_useScale": true}}]}},
          {"type": "Image"}, {"type": "CanvasGroup"}, {"type": "Animator"},
          {"type": "UiPanelMotion", "fields": {"m_showDuration": 0.1, "m_hideDuration": 0.1}}]}]}
        """;

    /// <summary>
    /// Has no animators, so it shows and hides without waiting. Order 2 puts it in "Layer_2", apart
    /// from the menu's "Layer_1".
    /// </summary>
    private const string PlainPanel = """
        {"objects": [{"name": "Plain", "components": [{"type": "RectTransform"}, {"type": "TestPanel", "fields": {"m_layerOrder": 2}}]}]}
        """;

    public PanelContent()
    {
        // Templates name their components as text, so the assemblies are registered before
        // anything is loaded.
        Content.Types.RegisterAssembly(typeof(UIManager).Assembly);
        Content.Types.RegisterAssembly(typeof(AssetDatabase).Assembly);
        Content.Write("menu.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ui", "panels", "menu.json")));
        Content.Write("animated.json", AnimatedPanel);
        Content.Write("plain.json", PlainPanel);
        Content.Write("broken.json", """{"objects": [{"name": "Broken", "components": [{"type": "NoSuchComponent"}]}]}""");
        Content.Write("nopanel.json", """{"objects": [{"name": "NoPanel", "components": [{"type": "RectTransform"}]}]}""");
        // Each row pairs an id with a file written above. The manifest has to be in place before
        // Content.Database is called.
        Content.Manifest(
            (Menu, "MenuPanel", "template", "menu.json", Array.Empty<string>()),
            (Animated, "Animated", "template", "animated.json", Array.Empty<string>()),
            (Plain, "Plain", "template", "plain.json", Array.Empty<string>()),
            (Broken, "Broken", "template", "broken.json", Array.Empty<string>()),
            (NoPanel, "NoPanel", "template", "nopanel.json", Array.Empty<string>()));
        TweenManager.Install(Content.World);
        Database = Content.Database();
        Container.BindInstance(new AssetsProvider(Database));
        // Bound before any panel loads, because a TestPanel takes this subject by injection.
        Container.BindInstance(Source);
        Manager = Content.World.CreateGameObject("UI").AddComponent<UIManager>();
        Container.Inject(Manager);
        // These handlers are added before a test can add its own, so Events also shows whether the
        // first listener still hears an event when a later one throws.
        Manager.EventPanelShow += id => Events.Add("show:" + Name(id));
        Manager.EventPanelHide += id => Events.Add("hide:" + Name(id));
        Manager.EventPanelChange += id => Events.Add("change:" + Name(id));
    }

    /// <summary>
    /// Property initializers run before the constructor body, so Content, Container, Source and
    /// Events are ready for use there.
    /// </summary>
    public AssetContent Content { get; } = new();

    public AssetDatabase Database { get; }

    public DiContainer Container { get; } = new();

    public UIManager Manager { get; }

    /// <summary>Injected into every <see cref="TestPanel"/>, which subscribes to it when initialized.</summary>
    public R3.Subject<int> Source { get; } = new();

    public List<string> Events { get; } = new();

    public StickyBlob.Engine.Core.World World => Content.World;

    /// <summary>
    /// Game time moves by 1/60 s per frame whatever the real time taken, so 60 frames make one
    /// second.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Frame(1 / 60.0);
        }
    }

    /// <summary>Runs frames until the condition holds (template loads finish on a worker thread).</summary>
    public void PumpUntil(Func<bool> done) => Content.PumpUntil(done);

    /// <summary>Runs frames until the manager has nothing queued or running.</summary>
    public void Settle() => PumpUntil(() => !Manager.IsQueue && Manager.RunningOperationCount == 0);

    /// <summary>
    /// Keeps expected strings readable, as in "show:plain". Ids without a short name come back
    /// unchanged, so an unexpected event for a broken panel still shows its id.
    /// </summary>
    public static string Name(string id) => id switch
    {
        Menu => "menu",
        Animated => "animated",
        Plain => "plain",
        _ => id,
    };

    public void Dispose() => Content.Dispose();
}
