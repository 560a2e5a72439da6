/*
 * Drives WindowPause by hand with focus and minimise flags and watches the GameTime it controls,
 * so no window is opened. A pause sets TimeScale to zero, and its end gives back the earlier
 * scale.
 */
using StickyBlob.Engine.Raylib;
using StickyBlob.Engine.Timing;

namespace StickyBlob.App.Tests;

public class WindowPauseTests
{
    [Fact]
    public void Losing_focus_stops_game_time_and_the_first_frame_back_is_one_step()
    {
        // A scale other than 1 shows that resuming restores the old value and does not simply
        // reset it.
        var time = new GameTime { TimeScale = 0.5f };
        var pause = new WindowPause(time);
        var changes = new List<bool>();
        pause.Changed += changes.Add;

        // Focus must have been seen once before losing it counts as a reason to pause.
        pause.Update(focused: true, minimised: false);
        Assert.False(pause.IsPaused);
        pause.Update(focused: false, minimised: false);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, time.TimeScale);

        pause.Update(focused: true, minimised: false);
        Assert.False(pause.IsPaused);
        Assert.Equal(0.5f, time.TimeScale);
        // Twelve seconds away arrive as one fixed step, then frames run as measured again.
        Assert.Equal(time.FixedDeltaTime, pause.FrameSeconds(12.0), 6);
        Assert.Equal(0.02, pause.FrameSeconds(0.02), 6);
        // The first update changed nothing and so raised no event.
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Minimising_pauses_even_without_focus_but_a_never_focused_window_runs()
    {
        var time = new GameTime();
        var pause = new WindowPause(time);
        // A virtual X server without a window manager never gives focus.
        pause.Update(focused: false, minimised: false);
        Assert.False(pause.IsPaused);
        pause.Update(focused: false, minimised: true);
        Assert.True(pause.IsPaused);
        // Release ends the pause with no further update, even though the last one reported a
        // minimised window.
        pause.Release();
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void A_time_scale_the_game_set_during_the_pause_is_kept()
    {
        var time = new GameTime();
        var pause = new WindowPause(time);
        pause.Update(focused: true, minimised: true);
        // Resuming must not write back the remembered 1 over this value.
        time.TimeScale = 2f;
        pause.Update(focused: true, minimised: false);
        Assert.Equal(2f, time.TimeScale);
    }
}
