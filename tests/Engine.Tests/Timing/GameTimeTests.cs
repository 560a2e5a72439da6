/*
 * Checks how GameTime turns frame lengths into a number of fixed steps and into clamped, scaled
 * delta times.
 */
using StickyBlob.Engine.Timing;

namespace StickyBlob.Engine.Tests.Timing;

public class GameTimeTests
{
    /// <summary>
    /// With a step of 1/60 s, 1/120 s is too short for one and 1/30 s holds two. The 5 s frame
    /// clamps to 1 s, still worth 60 steps, so the 4 comes from the step cap.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 1)]
    [InlineData(1 / 120.0, 0)]
    [InlineData(1 / 30.0, 2)]
    [InlineData(5.0, 4)]
    public void Fixed_steps_follow_the_frame_time_up_to_the_cap(double frame, int steps)
    {
        var time = new GameTime { MaximumDeltaTime = 1f };
        Assert.Equal(steps, time.BeginFrame(frame));
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_give_sixty_steps_and_long_frames_are_clamped()
    {
        var time = new GameTime();
        var steps = 0;
        for (var i = 0; i < 60; i++)
        {
            steps += time.BeginFrame(1 / 60.0);
        }
        Assert.Equal(60, steps);
        Assert.Equal(60, time.FrameCount);

        time.TimeScale = 0.5f;
        // The 10 s frame clamps to 0.1 first, and the scale of 0.5 then gives 0.05.
        time.BeginFrame(10);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        time.TimeScale = 0;
        Assert.Equal(0, time.BeginFrame(1 / 60.0));
    }
}
