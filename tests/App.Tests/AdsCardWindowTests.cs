/*
 * Drives simulated ads through the proxied IAds in a real Raylib window and judges the result by
 * the pixels of the last frame. Each test builds a Stage, which owns a World with a black camera
 * and a container holding the ad simulator. Stage.Run then steps that world by fixed frames, lets
 * the test request an ad at frame 2, and returns the final screenshot. The tests choose ad length
 * and frame count together, so the last image falls either during the ad or after it. Callback
 * counters on the Stage or in the test confirm what the pixels show.
 */
using System.Numerics;
using Korvel.Core.Ads;
using Korvel.Core.Analytics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Hosting;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Reactive;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.App.Tests;

/// <summary>The simulator's "Advertisement" card in a real window: seen while the ad runs, gone when it ends by itself.</summary>
[Collection(WindowCollection.Name)]
public class AdsCardWindowTests
{
    private sealed class Stage
    {
        /// <summary>
        /// World comes from a property initializer, so it already exists when this body runs. The
        /// simulator has to be bound before the proxy decorates it, and IAds is resolved last so
        /// that the tests talk to the proxy.
        /// </summary>
        public Stage(AdsRewardCase rewardCase, float length)
        {
            var camera = World.CreateGameObject("Camera").AddComponent<Camera>();
            // The solid black background is what the "card is gone" checks rely on: without a
            // card, the sampled corner must be nearly black.
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            var loop = ReactiveLoop.Install(World, makeDefault: false);
            var container = new DiContainer();
            container.Bind<World>().FromInstance(World).AsSingle();
            container.Bind<TimeProvider>().FromInstance(loop.TimeProvider).AsSingle();
            container.Bind<IAnalytics>().FromInstance(new KorvelAnalitycsDummy()).AsSingle();
            AdsInstaller.BindSimulator(container, new KorvelAdsSimulationConfig { RewardCase = rewardCase, DelayToEndAds = length });
            AdsInstaller.DecorateWithProxy(container);
            Ads = container.Resolve<IAds>();
            // Counts interstitial closes only; the rewarded test passes its own close callback
            // instead.
            Ads.EventOnInterstitialAdClosedEvent += () => Closed++;
        }

        public World World { get; } = new();

        public IAds Ads { get; }

        public int Closed { get; private set; }

        public int Coins { get; set; }

        /// <summary>Runs <paramref name="frames"/> fixed frames of 1/60 s in a window, calling <paramref name="atFrame"/> each frame, and keeps the last one as an image.</summary>
        public PngImage Run(int frames, Action<long> atFrame, string? keep = null)
        {
            // The handler is added on each call and not removed, so call Run once per Stage.
            World.FrameStarted += w => atFrame(w.Time.FrameCount);
            // Without a keep path the image goes to a uniquely named temporary file, deleted after
            // loading. With one, the file stays for a person to look at.
            var path = keep ?? Path.Combine(Path.GetTempPath(), $"stickyblob-ads-{Guid.NewGuid():N}.png");
            // The fixed step ties simulated time to the frame count whatever the machine's speed:
            // 30 frames are 0.5 s.
            var host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, PauseWhenInactive = false, ScreenshotPath = path, FixedFrameSeconds = 1 / 60.0 });
            Assert.Equal(0, host.Run(World, new HostOptions { MaxFrames = frames }));
            var image = PngImage.Load(path);
            if (keep is null)
            {
                File.Delete(path);
            }
            return image;
        }
    }

    /// <summary>
    /// Turns fractions of the image into pixel coordinates, so sample points follow the window
    /// size: (0.05, 0.05) of a 1000 x 2000 image is pixel (50, 100).
    /// </summary>
    private static Vector2 At(PngImage image, float x, float y) => new(image.Width * x, image.Height * y);

    /// <summary>
    /// Colour channels run from 0 to 1 and are scaled to 255 before comparing. Each must differ by
    /// less than 20, so an expected 0x2A (42) accepts values between 22 and 62, both excluded.
    /// </summary>
    private static bool Near(Color c, int r, int g, int b) =>
        Math.Abs(c.R * 255 - r) < 20 && Math.Abs(c.G * 255 - g) < 20 && Math.Abs(c.B * 255 - b) < 20;

    [DisplayFact]
    public void An_interstitial_card_covers_the_screen_while_it_runs()
    {
        var stage = new Stage(AdsRewardCase.RewardWatched, 5f);
        var shown = false;
        // When the environment variable is unset this argument is null, and Run uses a temporary
        // file.
        using var image = stage.Run(30, frame =>
        {
            if (frame == 2)
            {
                shown = stage.Ads.ShowInterstitial("before_result_screen");
            }
        }, Environment.GetEnvironmentVariable("STICKYBLOB_ADS_SHOT"));

        Assert.True(shown);
        // 30 frames cover 0.5 s of a 5 s ad, so no close may have been counted yet.
        Assert.Equal(0, stage.Closed);
        var corner = image.Median(At(image, 0.05f, 0.05f), 3);
        Assert.True(Near(corner, 0x2A, 0x23, 0x50), $"backdrop is {corner}");
        var window = image.Median(At(image, 0.2f, 0.35f), 3);
        Assert.True(Near(window, 0xFF, 0xF6, 0xE8), $"card is {window}");
        var badge = image.Median(At(image, 0.5f - 0.1f, 0.5625f), 2);
        Assert.True(Near(badge, 0xFF, 0x8A, 0x3D), $"seconds badge is {badge}");
    }

    [DisplayFact]
    public void An_interstitial_card_ends_by_itself_and_leaves_the_screen_as_it_was()
    {
        var stage = new Stage(AdsRewardCase.RewardWatched, 0.5f);
        // The 0.5 s ad starts at frame 2 and needs about 30 frames, so 50 frames leave some 18 for
        // the card to disappear.
        using var image = stage.Run(50, frame =>
        {
            if (frame == 2)
            {
                Assert.True(stage.Ads.ShowInterstitial("restart_level"));
            }
        });

        Assert.Equal(1, stage.Closed);
        var corner = image.Median(At(image, 0.05f, 0.05f), 3);
        // The limit of 0.05 is about 13 of 255. The card's backdrop has a red of 42, about 0.16,
        // so a card left on screen fails here.
        Assert.True(corner.R < 0.05f && corner.G < 0.05f && corner.B < 0.05f, $"the card is still drawn: {corner}");
    }

    [DisplayTheory]
    [InlineData(AdsRewardCase.RewardWatched, 10)]
    [InlineData(AdsRewardCase.CloseReward, 0)]
    public void A_rewarded_card_ends_with_its_configured_outcome(AdsRewardCase rewardCase, int coins)
    {
        var stage = new Stage(rewardCase, 0.5f);
        var closed = 0;
        using var image = stage.Run(50, frame =>
        {
            if (frame == 2)
            {
                // The first callback counts a close and the third pays 10 coins. The two outcomes
                // exclude each other here: a watched ad gives 10 coins and no close call, a closed
                // one gives no coins and one close call.
                stage.Ads.TryShowRewardedVideo(() => closed++, null, () => stage.Coins += 10, null, "level_revive");
            }
        });

        Assert.Equal(coins, stage.Coins);
        Assert.Equal(rewardCase == AdsRewardCase.CloseReward ? 1 : 0, closed);
        var corner = image.Median(At(image, 0.05f, 0.05f), 3);
        Assert.True(corner.R < 0.05f, $"the card is still drawn: {corner}");
    }
}
