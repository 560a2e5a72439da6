/*
 * Checks particle effects by advancing them by hand and reading back their live particles,
 * counters and playing state. NewEffect builds an effect that has not started, a test sets its
 * values and calls Play, and Simulate then runs it in steps of 1/64 s. One test installs the
 * particle system and runs world frames instead, covering the path where the engine drives the
 * effect. The tests share no effect or world, so each can state exact counts.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tests.Effects;

public class ParticleEffectTests
{
    // A power of two, so frame sums are exact and emission counts can be stated exactly.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// The object is inactive while the component is added, so that PlayOnAwake can be switched off
    /// before activation. On an active object the effect would start playing as soon as it was
    /// added, before the test had set it up.
    /// </summary>
    private static ParticleEffect NewEffect(World? world = null, string name = "effect", Transform? parent = null)
    {
        world ??= new World();
        var go = world.CreateGameObject(name, parent);
        go.SetActive(false);
        var effect = go.AddComponent<ParticleEffect>();
        effect.PlayOnAwake = false;
        go.SetActive(true);
        return effect;
    }

    /// <summary>
    /// Steps whole frames until the time is reached: 0.75 s is exactly 48 steps, and a time that is
    /// not a multiple of 1/64 s runs on to the next step.
    /// </summary>
    private static void Simulate(ParticleEffect effect, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            effect.Simulate(Frame);
        }
    }

    [Fact]
    public void A_burst_spawns_its_count_at_once_and_a_one_shot_stops_by_itself_when_its_particles_die()
    {
        var effect = NewEffect();
        effect.Looping = false;
        effect.Duration = 0.5f;
        effect.EmissionRate = 0;
        effect.BurstCount = 30;
        effect.Lifetime = 1f;
        effect.StartColor = Color.Red;
        effect.StartSize = 0.2f;

        effect.Play();
        // The burst is counted after one step, not straight after Play.
        effect.Simulate(Frame);

        Assert.Equal(30, effect.ParticleCount);
        Assert.All(effect.Colors.ToArray(), c => Assert.Equal(Color.Red, c));
        Assert.All(effect.Sizes.ToArray(), s => Assert.Equal(0.2f, s));
        // The time is now about 0.77 s: past the duration of 0.5 s, so emission has ended, but
        // short of the 1 s lifetime, so all 30 particles live and the effect still counts as
        // playing.
        Simulate(effect, 0.75f);
        Assert.False(effect.IsEmitting);
        Assert.True(effect.IsPlaying);
        Assert.Equal(30, effect.ParticleCount);

        // At about 1.27 s the lifetime is over too. EmittedCount is a running total and does not
        // fall as particles die.
        Simulate(effect, 0.5f);

        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
        Assert.False(effect.IsAlive());
        Assert.Equal(30, effect.EmittedCount);
    }

    /// <summary>
    /// Expected is bursts times 2 plus 8 per emitting second. Looping for 2.5 s starts cycles at 0,
    /// 1 and 2 s, giving 6 + 20 = 26; a one-shot emits for its single second only, giving 2 + 8 =
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, 3 * 2 + 20)]
    [InlineData(false, 2.5f, 1 * 2 + 8)]
    [InlineData(true, 0.5f, 1 * 2 + 4)]
    public void Emission_counts_the_bursts_of_each_cycle_and_the_steady_rate(bool looping, float seconds, int expected)
    {
        var effect = NewEffect();
        effect.Looping = looping;
        effect.Duration = 1f;
        effect.EmissionRate = 8f;
        effect.BurstCount = 2;
        // Longer than the longest run, so no particle dies and the live count must equal the
        // emitted count.
        effect.Lifetime = 10f;

        effect.Play();
        Simulate(effect, seconds);

        Assert.Equal(expected, effect.EmittedCount);
        Assert.Equal(expected, effect.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_keeps_or_clears_the_particles_and_clear_keeps_playing()
    {
        var effect = NewEffect();
        effect.EmissionRate = 32f;
        effect.Play();
        // 32 a second for half a second is 16.
        Simulate(effect, 0.5f);
        var alive = effect.ParticleCount;
        Assert.Equal(16, alive);

        // A stopped effect no longer plays although its particles live on, unlike a one-shot that
        // has run out, which plays until the last one dies.
        effect.Stop(clear: false);
        Simulate(effect, 0.25f);
        Assert.False(effect.IsPlaying);
        Assert.True(effect.IsAlive());
        Assert.Equal(alive, effect.ParticleCount);

        effect.Stop(clear: true);
        Assert.False(effect.IsAlive());

        effect.Play();
        Simulate(effect, 0.25f);
        // Clear leaves emission running, so the next quarter second brings 32 × 0.25 = 8 new
        // particles.
        effect.Clear();
        Assert.Equal(0, effect.ParticleCount);
        Assert.True(effect.IsPlaying);
        Simulate(effect, 0.25f);
        Assert.Equal(8, effect.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        // Builds a fresh effect for each run, so only the seed and the shape can make the
        // positions differ.
        static Vector3[] Run(uint seed, ParticleEffectShape shape)
        {
            var effect = NewEffect();
            effect.Seed = seed;
            effect.Shape = shape;
            effect.BurstCount = 10;
            effect.EmissionRate = 20;
            effect.GravityModifier = 1f;
            effect.Play();
            Simulate(effect, 1f);
            return effect.Positions.ToArray();
        }

        // Goes through the enum itself, so a shape added later is covered without touching the
        // test.
        foreach (var shape in Enum.GetValues<ParticleEffectShape>())
        {
            Assert.Equal(Run(7, shape), Run(7, shape));
            Assert.NotEqual(Run(7, shape), Run(8, shape));
        }
    }

    [Fact]
    public void Shapes_spawn_where_they_say()
    {
        var sphere = NewEffect();
        sphere.Transform.Position = new Vector3(5, 0, 0);
        sphere.Shape = ParticleEffectShape.Sphere;
        sphere.ShapeRadius = 2f;
        // Without speed the particles stay where they spawned, so their distance from the effect's
        // centre shows the spawn offset.
        sphere.StartSpeed = 0f;
        sphere.BurstCount = 100;
        sphere.Play();
        sphere.Simulate(Frame);
        Assert.All(sphere.Positions.ToArray(), p => Assert.True(Vector3.Distance(p, new Vector3(5, 0, 0)) <= 2f + 1e-4f));

        var cone = NewEffect();
        cone.Shape = ParticleEffectShape.Cone;
        // A zero radius leaves only the direction to check: a unit vector within 30° of the up
        // axis has a dot product with it of at least cos 30°, about 0.866.
        cone.ShapeRadius = 0f;
        cone.ConeAngle = 30f;
        cone.BurstCount = 100;
        cone.Play();
        cone.Simulate(Frame);
        var cos30 = MathF.Cos(MathF.PI / 6f);
        Assert.All(cone.Velocities.ToArray(), v => Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitY) >= cos30 - 1e-4f));
    }

    [Fact]
    public void Play_and_stop_reach_child_effects_unless_told_not_to()
    {
        var world = new World();
        var parent = NewEffect(world, "parent");
        var child = NewEffect(world, "child", parent.Transform);
        var grandchild = NewEffect(world, "grandchild", child.Transform);

        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);

        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        // Gives the grandchild alone a live particle; the parent is never stepped, so its IsAlive
        // differs only by whether children are asked.
        grandchild.BurstCount = 1;
        grandchild.Simulate(Frame);
        parent.Stop(withChildren: true);
        Assert.False(grandchild.IsPlaying);
        Assert.True(parent.IsAlive(withChildren: true));
        Assert.False(parent.IsAlive(withChildren: false));
    }

    [Fact]
    public void Capacity_caps_the_live_particles()
    {
        var effect = NewEffect();
        effect.MaxParticles = 10;
        effect.BurstCount = 50;

        effect.Play();
        effect.Simulate(Frame);

        Assert.Equal(10, effect.ParticleCount);
    }

    [Fact]
    public void The_system_runs_enabled_effects_each_frame_and_an_inactive_effect_is_cleared()
    {
        var world = new World();
        ParticleEffectSystem.Install(world);
        var effect = world.CreateGameObject("trail").AddComponent<ParticleEffect>();
        effect.EmissionRate = 60f;
        Assert.True(effect.IsPlaying, "plays on awake by default");

        // 30 frames make half a second, so 60 a second gives 30; 1/60 is not exact in binary,
        // hence the margin of one.
        for (var i = 0; i < 30; i++)
        {
            world.Frame(1f / 60f);
        }
        Assert.InRange(effect.ParticleCount, 29, 31);

        effect.GameObject.SetActive(false);
        world.Frame(1f / 60f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);

        // Reactivation starts the effect again without a call to Play.
        effect.GameObject.SetActive(true);
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var effect = NewEffect();
        effect.EmissionRate = 200f;
        effect.Lifetime = 0.5f;
        effect.Play();
        // Warms up for twice the lifetime, so that spawns and deaths balance at about 100 live
        // particles before memory is measured. The count checked at the end proves the effect was
        // busy.
        Simulate(effect, 1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Simulate(effect, 2f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(effect.ParticleCount > 50);
    }

    [Fact]
    public void Unusable_settings_are_logged_and_replaced_by_the_nearest_usable_value()
    {
        var effect = NewEffect();
        // Opened before the assignments, because the setters themselves correct the value and log
        // one warning each.
        using var log = Log.Capture();

        effect.Duration = -1f;
        effect.Lifetime = float.NaN;
        effect.BurstCount = -3;
        effect.MaxParticles = 0;

        Assert.Equal(ParticleEffect.MinDuration, effect.Duration);
        Assert.Equal(ParticleEffect.MinDuration, effect.Lifetime);
        Assert.Equal(0, effect.BurstCount);
        Assert.Equal(1, effect.MaxParticles);
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
