/*
 * Loads an edited copy of a shipped JSON config through a real asset database and checks that one
 * bad value fails the load with the file name, JSON path and broken rule in the error. Each test
 * goes through Load, which writes a one-entry manifest and the config into a temporary content
 * root, then runs frames until the handle is done. Two facts load the files unedited, as the
 * baseline for the theories. xUnit makes a new instance for each test case, so every case works in
 * its own root, which Dispose deletes.
 */
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

/// <summary>The authored movement and camera settings are checked for range on load; a bad value names its file and JSON path.</summary>
public sealed class ConfigRangeTests : IDisposable
{
    private readonly string _root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "movement-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private AssetHandle<PlayerMovementConfig> Load(string from, string to) => Load<PlayerMovementConfig>("player-movement.json", from, to);

    /// <summary>
    /// An empty from loads the file as shipped. Otherwise every occurrence of from is replaced, so
    /// the fragment has to be unique in the file if just one value is to change.
    /// </summary>
    private AssetHandle<T> Load<T>(string file, string from, string to) where T : class
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "configs", file));
        var text = from.Length == 0 ? shipped : shipped.Replace(from, to, StringComparison.Ordinal);
        // An edit that matches nothing would leave a valid file and show up later as a puzzling
        // status mismatch, so it is reported here with the fragment.
        Assert.True(from.Length == 0 || text != shipped, $"'{from}' is not in the shipped file");
        Directory.CreateDirectory(Path.Combine(_root, "configs"));
        File.WriteAllText(Path.Combine(_root, "configs", file), text);
        File.WriteAllText(Path.Combine(_root, "manifest.json"),
            $"{{\"assets\": [{{\"id\": \"cfg\", \"address\": \"{typeof(T).Name}\", \"type\": \"config\", \"file\": \"configs/{file}\", \"class\": \"{typeof(T).Name}\"}}]}}");
        var types = new ContentTypeRegistry();
        types.RegisterAssembly(typeof(PlayerMovementConfig).Assembly);
        types.RegisterAssembly(typeof(Korvel.Core.RemoteConfigs.RemoteConfig).Assembly);
        var world = new World();
        var handle = new AssetDatabase(world, _root, types).LoadById<T>("cfg");
        // Time step zero lets loading proceed without advancing game time. The sleeps give it
        // about two seconds at least before the test gives up. A failed load is done too, so the
        // status is left to the caller.
        for (var i = 0; i < 2000 && !handle.IsDone; i++)
        {
            world.Frame(0);
            Thread.Sleep(1);
        }
        Assert.True(handle.IsDone);
        return handle;
    }

    /// <summary>
    /// Zero fails for stickyTimer, which must be above 0, while onEndTimerCooldown is only held to
    /// at least 0. The number 1e400 is well-formed JSON but larger than a double can hold, so the
    /// finite check has to catch it.
    /// </summary>
    [Theory]
    [InlineData("\"stickyTimer\": 5", "\"stickyTimer\": -1", "$.m_stickPartSettings.stickyTimer: expected a number above 0, found -1")]
    [InlineData("\"stickyTimer\": 5", "\"stickyTimer\": 0", "$.m_stickPartSettings.stickyTimer: expected a number above 0, found 0")]
    [InlineData("\"onEndTimerCooldown\": 0.2", "\"onEndTimerCooldown\": -0.2", "$.m_stickPartSettings.onEndTimerCooldown: expected a number of at least 0")]
    [InlineData("\"m_minPushVelocity\": 5", "\"m_minPushVelocity\": NaN", "$.m_minPushVelocity: expected a finite number, found NaN")]
    [InlineData("\"m_maxPushVelocity\": 5", "\"m_maxPushVelocity\": -5", "$.m_maxPushVelocity: expected a number of at least 0, found -5")]
    [InlineData("\"m_accelerationSpeed\": 5", "\"m_accelerationSpeed\": 1e400", "$.m_accelerationSpeed: expected a finite number")]
    public void A_value_out_of_range_fails_the_config_with_its_file_and_path(string from, string to, string expected)
    {
        var handle = Load(from, to);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains("configs/player-movement.json: " + expected, handle.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_are_in_range()
    {
        var handle = Load("", "");
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(5f, handle.Result!.PartSettings.stickyTimer);
    }

    /// <summary>
    /// The first and third fragments run on to m_smoothTime because both camera blocks share the
    /// lines before it; 20 picks the new camera and 15 the old one. They contain line breaks and
    /// indentation, so reformatting the shipped file makes the guard in Load fail.
    /// </summary>
    [Theory]
    [InlineData("\"m_fieldOfView\": 34,\n    \"m_isCameraPhysics\": true,\n    \"m_smoothTime\": 20", "\"m_fieldOfView\": 0,\n    \"m_isCameraPhysics\": true,\n    \"m_smoothTime\": 20", "$.m_newCameraConfig.m_fieldOfView: expected a number above 0, found 0")]
    [InlineData("\"m_smoothTime\": 15", "\"m_smoothTime\": -15", "$.m_oldCameraConfig.m_smoothTime: expected a number of at least 0, found -15")]
    [InlineData("\"m_fieldOfView\": 34,\n    \"m_isCameraPhysics\": true,\n    \"m_smoothTime\": 15", "\"m_fieldOfView\": 200,\n    \"m_isCameraPhysics\": true,\n    \"m_smoothTime\": 15", "$.m_oldCameraConfig.m_fieldOfView: expected an angle below 180, found 200")]
    public void A_camera_value_out_of_range_fails_the_config_with_its_file_and_path(string from, string to, string expected)
    {
        var handle = Load<StickyBlob.Game.Gameplay.Cameras.CameraRemoteConfig>("camera-remote.json", from, to);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains("configs/camera-remote.json: " + expected, handle.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_camera_settings_are_in_range() =>
        Assert.Equal(AssetStatus.Succeeded, Load<StickyBlob.Game.Gameplay.Cameras.CameraRemoteConfig>("camera-remote.json", "", "").Status);
}
