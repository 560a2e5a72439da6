using System.Numerics;
using Korvel.Core.Utils;
using StickyBlob.Engine.Core;

namespace Korvel.Core.Modules.Tests.Utils;

public class DeviceChangeTests
{
    [Fact]
    public void Size_and_orientation_changes_are_announced_at_the_next_check_and_flat_orientations_are_ignored()
    {
        var world = new World();
        var sizes = new List<Vector2>();
        var orientations = new List<DeviceOrientation>();
        void OnSize(Vector2 s) => sizes.Add(s);
        void OnOrientation(DeviceOrientation o) => orientations.Add(o);
        DeviceChange.OnResolutionChange += OnSize;
        DeviceChange.OnOrientationChange += OnOrientation;
        try
        {
            world.CreateGameObject("device").AddComponent<DeviceChange>();
            world.Frame(0.1);

            Screen.SetSize(1920, 1080);
            world.Frame(0.1);
            Assert.Empty(sizes);
            for (var i = 0; i < 5; i++)
            {
                world.Frame(0.1);
            }
            Screen.Orientation = DeviceOrientation.FaceUp;
            for (var i = 0; i < 6; i++)
            {
                world.Frame(0.1);
            }

            Assert.Equal(new[] { new Vector2(1920, 1080) }, sizes);
            Assert.Equal(new[] { DeviceOrientation.LandscapeLeft }, orientations);
        }
        finally
        {
            DeviceChange.OnResolutionChange -= OnSize;
            DeviceChange.OnOrientationChange -= OnOrientation;
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }
}
