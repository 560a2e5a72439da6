/*
 * Checks that a PredictableRandom scope reseeds a generator for its duration and puts the earlier
 * state back on disposal, and that GameRandom keeps its ranges. A second generator with the same
 * seed, never put in a scope, shows where the outer sequence should be.
 */
using Korvel.Core.Utils;
using StickyBlob.Engine.Mathematics;

namespace Korvel.Core.Modules.Tests.Utils;

public class PredictableRandomTests
{
    /// <summary>
    /// ToArray draws immediately; a lazy sequence would draw only when compared, after the scope
    /// had closed.
    /// </summary>
    private static int[] Draw(GameRandom random, int count) =>
        Enumerable.Range(0, count).Select(_ => random.Range(0, 1000)).ToArray();

    [Fact]
    public void Seeded_draws_repeat_and_the_outer_sequence_goes_on_undisturbed()
    {
        // A private generator: the global one is shared with tests running in parallel.
        var generator = new GameRandom(7);
        var reference = new GameRandom(7);
        Assert.Equal(Draw(reference, 3), Draw(generator, 3));

        int[] first, second;
        using (new PredictableRandom(42, generator))
        {
            first = Draw(generator, 5);
        }
        using (new PredictableRandom(42, generator))
        {
            second = Draw(generator, 5);
        }

        Assert.Equal(first, second);
        // Both generators made three draws before the scopes, so equal values here mean that the
        // ten draws inside left no trace.
        Assert.Equal(Draw(reference, 4), Draw(generator, 4));
    }

    [Fact]
    public void The_global_generator_is_the_default()
    {
        var before = GameRandom.Global.State;
        using (new PredictableRandom(42))
        {
            Assert.Equal(new GameRandom(42).State, GameRandom.Global.State);
        }
        Assert.Equal(before, GameRandom.Global.State);
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds()
    {
        var random = new GameRandom(1);
        for (var i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(-3, 4), -3, 3);
            Assert.InRange(random.Range(2f, 5f), 2f, 5f);
            Assert.InRange(random.Value, 0f, 1f);
        }
        Assert.Equal(5, random.Range(5, 5));
        // The integer upper bound is exclusive: -3 to 4 yields the seven values -3 to 3, and 1000
        // draws must hit each. The fixed seed makes the outcome repeatable.
        Assert.Equal(Enumerable.Range(-3, 7), Enumerable.Range(0, 1000).Select(_ => random.Range(-3, 4)).Distinct().Order());
    }
}
