/*
 * Runs tweens inside a World, so their time comes from world.Frame and not from direct ticks. Each
 * test installs the manager, builds its objects and tweens, plays whole frames and compares the
 * values with fractions worked out by hand. The last two tests cover ownership, where a tween tied
 * to a game object has to follow that object's destruction or deactivation.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tweening;

namespace StickyBlob.Engine.Tests.Tweening;

/// <summary>The manager inside a world: frame timing, transform helpers and links to objects.</summary>
public class LinkAndWorldTests
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so eight frames add up to exactly 0.5 s
    /// without rounding drift.
    /// </summary>
    private const double Frame = 0.0625;

    [Fact]
    public void Installed_once_in_the_update_phase_it_plays_with_scaled_or_unscaled_time()
    {
        var world = new World();
        var m = TweenManager.Install(world);
        Assert.Same(m, TweenManager.Install(world));
        Assert.Same(m, world.Services.Get<TweenManager>());
        var scaled = new Box<float>();
        var real = new Box<float>();
        m.Float(scaled, 1f, 1f);
        m.Float(real, 1f, 1f).SetUpdate(unscaledTime: true);
        // The scaled tween now receives 8 * 0.0625 * 0.5 = 0.25 s, while the unscaled one receives
        // the full 0.5 s.
        world.Time.TimeScale = 0.5f;
        for (var i = 0; i < 8; i++)
        {
            world.Frame(Frame);
        }
        Assert.Equal(0.25f, scaled.Value, 4);
        Assert.Equal(0.5f, real.Value, 4);
    }

    [Fact]
    public void Transform_helpers_move_turn_and_scale_with_the_default_ease()
    {
        var world = new World();
        var m = TweenManager.Install(world);
        Assert.Equal(Ease.OutQuad, m.DefaultEase);
        var parent = world.CreateGameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = world.CreateGameObject("blade", parent.Transform);
        // The target is a world position, and with no ease set the manager's default applies: 1 -
        // (1 - 0.5)^2 = 0.75 of the way to 4 gives 3.
        go.Transform.TweenMove(new Vector3(10, 4, 0), 1f);
        go.Transform.TweenScale(3f, 1f).SetEase(Ease.Linear);
        go.Transform.TweenRotateBy(new Vector3(0, 0, -180), 1f).SetEase(Ease.Linear);
        for (var i = 0; i < 8; i++)
        {
            world.Frame(Frame);
        }
        Assert.Equal(3f, go.Transform.Position.Y, 3); // out-quad at one half
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        Assert.Equal(-90f, TweenTestKit.ZDegrees(go.Transform.LocalRotation), 2);
        Assert.Equal(3, go.Transform.KillTweens(complete: true));
        Assert.Equal(new Vector3(10, 4, 0), go.Transform.Position);
        // Turns of -180 and +180 degrees about Z end in the same rotation, so the positive angle
        // serves as the expected value.
        TweenTestKit.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), go.Transform.LocalRotation);
    }

    [Fact]
    public void A_destroyed_owner_kills_its_tweens_and_sequences_before_they_write_again()
    {
        var world = new World();
        var m = TweenManager.Install(world);
        var go = world.CreateGameObject("saw");
        var kills = 0;
        var move = go.Transform.TweenMove(new Vector3(0, 10, 0), 1f).OnKill(() => kills++);
        // An endless loop never finishes by itself, so it can only become inactive here because
        // the owner of its step is gone.
        var seq = m.Sequence().Append(go.Transform.TweenLocalMove(new Vector3(5, 0, 0), 1f)).SetLoops(-1);
        var linked = m.Float(new Box<float>(), 1f, 5f).SetLink(go).OnKill(() => kills++);
        world.Frame(Frame);
        world.Destroy(go);
        world.Frame(Frame); // destroyed at the end of this frame
        world.Frame(Frame);
        Assert.False(move.IsActive || seq.IsActive || linked.IsActive);
        Assert.Equal(2, kills);
        Assert.Equal(0, m.ActiveCount);
    }

    /// <summary>
    /// Four frames run active, four inactive and four active again, 0.25 s each. Playing throughout
    /// gives 0.75 and skipping the middle stretch gives 0.5. A kill at deactivation leaves 0.25,
    /// because reactivating the owner does not revive the tween.
    /// </summary>
    [Theory]
    [InlineData(LinkBehaviour.KillOnDestroy, true, 0.75f)]
    [InlineData(LinkBehaviour.KillOnDisable, false, 0.25f)]
    [InlineData(LinkBehaviour.PauseOnDisable, true, 0.5f)]
    public void Deactivating_the_owner_follows_the_link_behaviour(LinkBehaviour behaviour, bool aliveAfter, float valueAfter)
    {
        var world = new World();
        var m = TweenManager.Install(world);
        var go = world.CreateGameObject("platform");
        var x = new Box<float>();
        var t = m.Float(x, 1f, 1f).SetLink(go, behaviour);
        for (var i = 0; i < 4; i++)
        {
            world.Frame(Frame);
        }
        go.SetActive(false);
        for (var i = 0; i < 4; i++)
        {
            world.Frame(Frame);
        }
        go.SetActive(true);
        for (var i = 0; i < 4; i++)
        {
            world.Frame(Frame);
        }
        Assert.Equal(aliveAfter, t.IsActive);
        Assert.Equal(valueAfter, x.Value, 4);
    }
}
