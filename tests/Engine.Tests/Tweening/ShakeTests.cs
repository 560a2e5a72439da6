/*
 * Records how far a shake moves a point from its start and checks the properties of that path
 * rather than exact positions. All tests share one recorder, which builds a fresh manager from a
 * seed, so runs differ only by the arguments passed in.
 */
using System.Numerics;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Engine.Tests.Tweening;

public class ShakeTests
{
    private static List<Vector3> Record(int seed, bool fadeOut, Vector3 strength, bool snapping = false)
    {
        var m = new TweenManager(seed);
        // Whole coordinates matter for the snapping test: a snapped position minus this start is
        // again a whole number.
        var start = new Vector3(3, 4, 5);
        var p = new Box<Vector3> { Value = start };
        m.Shake(() => p.Value, v => p.Value = v, 1f, strength, vibrato: 10, randomness: 90f, snapping, fadeOut);
        var samples = new List<Vector3>();
        for (var i = 0; i < 64; i++)
        {
            // Sixty-four ticks of 1/64 s are exactly 1 s, so the last sample falls on the end of
            // the shake.
            m.Tick(1f / 64f);
            samples.Add(p.Value - start);
        }
        return samples;
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_another_seed_another()
    {
        var a = Record(7, fadeOut: false, new Vector3(0.1f));
        var b = Record(7, fadeOut: false, new Vector3(0.1f));
        var c = Record(8, fadeOut: false, new Vector3(0.1f));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The limit is on the whole offset: a vector with 0.1 on three axes would be about 0.17
        // long.
        Assert.All(a, o => Assert.True(o.Length() <= 0.1f + 1e-5f));
        Assert.Contains(a, o => o.Length() > 0.05f);
    }

    [Fact]
    public void With_fade_out_it_dies_down_and_returns_to_the_start()
    {
        var s = Record(3, fadeOut: true, new Vector3(1f));
        Assert.Equal(Vector3.Zero, s[^1]);
        var early = s.Take(16).Max(o => o.Length());
        var late = s.Skip(48).Max(o => o.Length());
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");
    }

    [Fact]
    public void Per_axis_strength_and_snapping_hold()
    {
        var s = Record(5, fadeOut: false, new Vector3(2f, 0f, 0f), snapping: true);
        Assert.All(s, o => Assert.Equal(0f, o.Y));
        Assert.All(s, o => Assert.Equal(MathF.Round(o.X), o.X));
        // Without this, a shake that never moved would pass both checks above.
        Assert.Contains(s, o => o.X != 0f);
    }
}
