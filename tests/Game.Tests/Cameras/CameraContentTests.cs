/*
 * Steps a world until the authored camera choice has loaded from the content folder beside the
 * test binaries, then checks that it hands out the new configuration first and the old one once
 * the type key is overridden.
 */
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Game.Gameplay.Cameras;

namespace StickyBlob.Game.Tests.Cameras;

public class CameraContentTests
{
    [Fact]
    public void The_authored_camera_choice_loads_both_configurations_and_takes_the_remote_type()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(CameraRemoteConfig).Assembly);
        var world = new World();
        var assets = new AssetDatabase(world, root, types);
        var handle = assets.LoadById<CameraRemoteConfig>("cfg-camera-remote");
        // Gives up after 5000 rounds of at least 1 ms each, so a load that never ends fails at the
        // assertion below with the handle's text instead of hanging the run.
        for (var i = 0; i < 5000 && !handle.IsDone; i++)
        {
            world.Frame(1 / 60.0);
            Thread.Sleep(1);
        }
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.ToString());
        var config = handle.Result!;
        Assert.Same(config.m_newCameraConfig, config.CameraConfig);
        Assert.True(config.m_newCameraConfig.CameraOffset.Y > 0f && config.m_newCameraConfig.SmoothTime > 0f);

        config.SetJsonToConfig(CameraRemoteConfig.CAMERA_CONFIG_TYPE_KEY, "OldConfig");
        Assert.Same(config.m_oldCameraConfig, config.GetCameraConfig());
        Assert.NotEqual(config.m_newCameraConfig.CameraOffset, config.m_oldCameraConfig.CameraOffset);
    }
}
