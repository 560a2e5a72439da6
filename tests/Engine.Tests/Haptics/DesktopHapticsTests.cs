/*
 * Checks that desktop haptics log one debug line per call and nothing once disabled: the same two
 * calls are made before and after the switch, and only two entries may result.
 */
using StickyBlob.Engine.Haptics;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Tests.Haptics;

public class DesktopHapticsTests
{
    [Fact]
    public void Each_haptic_is_a_debug_line_and_a_switched_off_service_is_silent()
    {
        IHaptics haptics = new DesktopHaptics();
        using var log = Log.Capture();

        haptics.LightImpact();
        haptics.Failure();
        haptics.IsEnabled = false;
        haptics.LightImpact();
        haptics.Failure();

        Assert.Equal(1, log.Count("haptic: light impact", LogLevel.Debug));
        Assert.Equal(1, log.Count("haptic: failure", LogLevel.Debug));
        Assert.Equal(2, log.Entries.Count);
    }
}
