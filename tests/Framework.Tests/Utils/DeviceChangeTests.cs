/*
 * Checks that DeviceChange notices a new screen size and orientation at its periodic check and not
 * in the frame of the change. The test changes the screen of an installed UI system, advances the
 * world in steps of 0.1 and collects what the two static events report.
 */
using System.Numerics;
using Korvel.Core.Utils;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.Utils;

public class DeviceChangeTests
{
    [Fact]
    public void Size_and_orientation_changes_are_announced_at_the_next_check()
    {
        var world = new World();
        var screen = UiSystem.Install(world).Screen;
        var sizes = new List<Vector2>();
        var orientations = new List<DeviceOrientation>();
        void OnSize(Vector2 s) => sizes.Add(s);
        void OnOrientation(DeviceOrientation o) => orientations.Add(o);
        // The events are static, so these handlers outlive the world unless the finally block
        // removes them.
        DeviceChange.OnResolutionChange += OnSize;
        DeviceChange.OnOrientationChange += OnOrientation;
        try
        {
            world.CreateGameObject("device").AddComponent<DeviceChange>();
            // Lets the component start with the initial size, which must not be announced itself.
            world.Frame(0.1);

            (screen.Width, screen.Height) = (1920, 1080);
            world.Frame(0.1);
            // One step after the change nothing has been reported; the five further steps reach
            // the next check.
            Assert.Empty(sizes);
            for (var i = 0; i < 5; i++)
            {
                world.Frame(0.1);
            }
            (screen.Width, screen.Height) = (1919.6f, 1080);
            for (var i = 0; i < 6; i++)
            {
                world.Frame(0.1);
            }

            // A fractional size that rounds up to the remembered one is not a change.
            Assert.Equal(new[] { new Vector2(1920, 1080) }, sizes);
            // 1920 by 1080 is wider than tall, hence landscape, and the later 1919.6 raises no
            // second event.
            Assert.Equal(new[] { DeviceOrientation.LandscapeLeft }, orientations);
        }
        finally
        {
            DeviceChange.OnResolutionChange -= OnSize;
            DeviceChange.OnOrientationChange -= OnOrientation;
        }
    }
}
