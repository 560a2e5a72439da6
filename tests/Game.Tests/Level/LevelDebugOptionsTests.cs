#if DEBUG
// The debug console exists in development builds only.
using Korvel.GameCore.Levels;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Debugging;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Level;

public class LevelDebugOptionsTests
{
    [Fact]
    public void The_game_options_are_on_the_console_while_the_level_is_armed_once_however_often_it_is_armed()
    {
        var rig = new LevelRig();
        var movement = new PlayerMovementConfig();
        rig.Container.BindInstance(movement);
        rig.Container.BindInstance(new User());
        rig.Container.BindInstance(new GameCoreConfig());
        var loaderGo = rig.World.CreateGameObject("LevelLoader");
        loaderGo.SetActive(false);
        rig.Container.BindInstance(loaderGo.AddComponent<LevelLoader>());
        var options = DebugOptions.Install(rig.World);
        Assert.Empty(options.All);

        rig.Level.Initialize(null);
        rig.Level.Initialize(null); // shown again without a hide
        Assert.Equal(
            ["MinPushVelocity", "MaxPushVelocity", "AccelerationSpeed", "PushAngleOffset", "ReloadLevel", "UserSave"],
            options.All.Select(o => o.Name));
        Assert.True(options.PinCategory("Movement"));
        Assert.True(options.Find("Movement", "MaxPushVelocity")!.SetNumber(12.5f));
        Assert.Equal(12.5f, movement.MaxPushVelocity);
        // A push speed below zero would push backwards.
        Assert.True(options.Find("Movement", "MinPushVelocity")!.SetNumber(-3f));
        Assert.Equal(0f, movement.MinPushVelocity);
        Assert.True(options.Find("Movement", "PushAngleOffset")!.SetNumber(-20f));
        Assert.Equal(-20f, movement.PushAngleOffset);

        rig.Level.DeInitialize();
        Assert.Empty(options.All);
        Assert.Equal(["Movement"], options.PinnedCategories);
    }
}
#endif
