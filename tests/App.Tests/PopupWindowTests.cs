/*
 * Builds just enough of the UI by hand to show two popups, without starting the game: a world with
 * a black camera, an asset database, a container and the UiInstaller. The installer's preparation
 * must finish before its bindings are installed, and only then can the UIManager be resolved and
 * the panels shown. A RaylibHost then draws the world, and the saved screenshot is sampled where
 * the card and the confirm button should be.
 */
using System.Numerics;
using Korvel.Core.Assets;
using Korvel.Core.UI;
using Meta.UI;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.App.Tests;

/// <summary>The shipped popups drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class PopupWindowTests
{
    [DisplayFact]
    public void A_dialogue_popup_draws_its_card_and_buttons_over_the_game()
    {
        var world = new World();
        TweenManager.Install(world);
        var camera = world.CreateGameObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var database = new AssetDatabase(world, ContentTypes.ContentRoot, ContentTypes.CreateRegistry());
        var container = new DiContainer();
        container.BindInstance(database);
        container.BindInstance(new AssetsProvider(database));
        var installer = world.CreateGameObject("Installers").AddComponent<UiInstaller>();
        installer.Template = new AssetReference("ui-manager");
        container.Inject(installer);
        var prepare = installer.Prepare();
        var ready = false;
        // Subscribed before Execute, so a completion raised during that call is not missed.
        prepare.Completed += (_, ok) => ready = ok;
        prepare.Execute();
        // The UI content loads on worker threads: frames run until it has landed, for as long as a loaded machine needs.
        var loading = System.Diagnostics.Stopwatch.StartNew();
        while (!ready && loading.Elapsed < TimeSpan.FromSeconds(60))
        {
            database.WaitForReads(TimeSpan.FromSeconds(1));
            // A frame of zero seconds lets the preparation move on without advancing game time.
            world.Frame(0);
            Thread.Sleep(1);
        }
        Assert.True(ready, $"the UI was not ready after {loading.Elapsed.TotalSeconds:0} s");
        installer.InstallBindings();
        var manager = container.Resolve<UIManager>();
        manager.ShowPanel(UIPanels.DialoguePopupPanel, new DialoguePopupPanelData
        {
            Message = "Watch a video to revive?",
            ConfirmButton = new UiMessageBoardButton(UiMessageBoardButtonType.Ok),
            DeclineButton = new UiMessageBoardButton(UiMessageBoardButtonType.No),
        });
        // The run below lasts 60 frames of 1/60 s, one second of game time, so a life time of 30 s
        // keeps this popup up throughout.
        manager.ShowPanel(UIPanels.NotificationPopupPanel, new NotificationPopupPanelData { Message = "Error, try again", LifeTime = 30f });

        // Setting this variable to a path keeps the screenshot there for viewing; otherwise a
        // temporary file is used and deleted once loaded.
        var keep = Environment.GetEnvironmentVariable("STICKYBLOB_POPUP_SHOT");
        var path = keep ?? Path.Combine(Path.GetTempPath(), $"stickyblob-popup-{Guid.NewGuid():N}.png");
        var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, PauseWhenInactive = false, ScreenshotPath = path, FixedFrameSeconds = 1 / 60.0 });
        Assert.Equal(0, host.Run(world, new HostOptions { MaxFrames = 60, BeforeFrame = () => database.WaitForReads(TimeSpan.FromSeconds(10)) }));
        using var image = PngImage.Load(path);
        if (keep is null)
        {
            File.Delete(path);
        }

        Assert.True(manager.IsShow(UIPanels.DialoguePopupPanel));
        // On a 1080 x 1920 picture this is the point (540, 806). Over the black camera background,
        // a bright value can only come from something drawn on top.
        var card = image.Median(new Vector2(image.Width * 0.5f, image.Height * 0.42f), 3);
        Assert.True(card.R > 0.95f && card.G > 0.9f && card.B > 0.85f, $"the dialogue card is {card}");
        // The offsets are in 1080 x 1920 units, scaled to the picture's size. At exactly that size
        // the point is x = 540 + 190 + 140 = 870 and y = 960 + 160 = 1120, to the right of the
        // button's middle at 730.
        var confirm = image.Median(new Vector2(image.Width * 0.5f + image.Width * 190f / 1080 + 140f * image.Width / 1080, image.Height * 0.5f + image.Height * (330f - 170f) / 1920), 2);
        Assert.True(confirm.R > 0.9f && confirm.G < 0.65f, $"the confirm button is {confirm}");
    }
}
