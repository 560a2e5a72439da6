/*
 * Checks the values written by tweens of numbers, vectors, colours and rotations at the middle or
 * end of their run. Each tween reads and writes a box through a getter and a setter, and the
 * manager is stepped by hand. The rotation tests choose angles where a different path or
 * multiplication order would give a visibly different result.
 */
using System.Numerics;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Tweening;
using static StickyBlob.Engine.Tests.Tweening.TweenTestKit;

namespace StickyBlob.Engine.Tests.Tweening;

/// <summary>What each kind of value tween writes on the way.</summary>
public class ValueTweenTests
{
    [Fact]
    public void Vectors_and_colours_blend_and_read_their_start_at_the_first_frame()
    {
        var m = new TweenManager();
        var p = new Box<Vector3> { Value = new Vector3(1, 1, 1) };
        var c = new Box<Color> { Value = Color.Black };
        var ui = new Box<Vector2>();
        m.To(() => p.Value, v => p.Value = v, new Vector3(3, 5, -1), 1f).SetEase(Ease.Linear);
        m.To(() => c.Value, v => c.Value = v, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        m.To(() => ui.Value, v => ui.Value = v, new Vector2(10, 20), 1f).SetEase(Ease.Linear);
        p.Value = new Vector3(-1, -1, -1); // moved before the first frame: the tween starts from here
        m.Step(0.5f);
        // Half way from the moved start: -1 to 3 gives 1, -1 to 5 gives 2, and -1 to -1 stays put.
        // Starting from the old value of 1 would give (2, 3, 0).
        Assert.Equal(new Vector3(1, 2, -1), p.Value);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c.Value);
        Assert.Equal(new Vector2(5, 10), ui.Value);
    }

    [Fact]
    public void Relative_tweens_add_their_end_to_the_start()
    {
        var m = new TweenManager();
        var p = new Box<Vector3> { Value = new Vector3(2, 0, 0) };
        var f = new Box<float> { Value = 5f };
        // The end is an offset here: (2, 0, 0) plus (0, 3, 0) keeps X at 2, where an absolute end
        // would pull it to 0.
        m.To(() => p.Value, v => p.Value = v, new Vector3(0, 3, 0), 1f).SetRelative().SetEase(Ease.Linear);
        m.Float(f, -2f, 1f).SetRelative();
        m.Step(1f);
        Assert.Equal(new Vector3(2, 3, 0), p.Value);
        Assert.Equal(3f, f.Value, 4);
    }

    [Fact]
    public void Absolute_rotations_go_the_shortest_way()
    {
        var m = new TweenManager();
        // From 170 to -170 is 20 degrees across 180 but 340 degrees back through 0, so the middle
        // tells the two ways apart.
        var q = new Box<Quaternion> { Value = MathUtil.Euler(0, 0, 170) };
        m.ToEuler(() => q.Value, v => q.Value = v, new Vector3(0, 0, -170), 1f).SetEase(Ease.Linear);
        m.Step(0.5f);
        SameRotation(MathUtil.Euler(0, 0, 180), q.Value); // through 180, not back through 0
    }

    [Theory]
    [InlineData(0f, 270f, 135f)] // the long way round, as written
    [InlineData(0f, 360f, 180f)] // a full turn
    [InlineData(10f, -350f, -170f)]
    public void Euler_mode_turns_past_180_degrees_when_asked(float from, float to, float middle)
    {
        var m = new TweenManager();
        var q = new Box<Quaternion> { Value = MathUtil.Euler(0, from, 0) };
        m.ToEuler(() => q.Value, v => q.Value = v, new Vector3(0, to, 0), 1f, RotateMode.Euler).SetEase(Ease.Linear);
        m.Step(0.5f);
        // The midpoint is the telling check. A turn of 360 degrees, such as 10 to -350, ends where
        // it began, so the end check alone would pass without any movement.
        SameRotation(MathUtil.Euler(0, middle, 0), q.Value);
        m.Step(0.5f);
        SameRotation(MathUtil.Euler(0, to, 0), q.Value);
    }

    [Fact]
    public void Rotate_by_adds_about_own_or_world_axes()
    {
        var m = new TweenManager();
        // The tilt about X separates the two spaces; from an unrotated start both tweens would end
        // alike.
        var tilted = MathUtil.Euler(90, 0, 0);
        var own = new Box<Quaternion> { Value = tilted };
        var world = new Box<Quaternion> { Value = tilted };
        m.RotateBy(() => own.Value, v => own.Value = v, new Vector3(0, 0, 90), 1f);
        m.RotateBy(() => world.Value, v => world.Value = v, new Vector3(0, 0, 90), 1f, RotationSpace.World);
        m.Step(1f);
        // An own-axis turn multiplies on the right of the start rotation, a world-axis turn on the
        // left.
        SameRotation(tilted * MathUtil.Euler(0, 0, 90), own.Value);
        SameRotation(MathUtil.Euler(0, 0, 90) * tilted, world.Value);
    }
}
