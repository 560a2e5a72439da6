/*
 * Checks that bad input to a soft body is refused with a warning instead of an exception. Refused
 * calls report false or -1 and leave the particle and link counts as they were. Each test captures
 * the log and looks for the warnings its own calls raise.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.SoftBody;

namespace StickyBlob.Engine.Tests.SoftBodies;

using SoftBody = StickyBlob.Engine.SoftBody.SoftBody;

public class BadInputTests
{
    [Theory]
    [InlineData(0, 0.5f, "shell particle count 0")]
    [InlineData(60, 0f, "radius 0 must be")]
    [InlineData(60, float.NaN, "radius NaN must be")]
    public void Bad_blob_settings_are_logged_and_build_nothing(int shell, float radius, string message)
    {
        var body = new World().CreateGameObject("blob").AddComponent<SoftBody>();
        using var log = Log.Capture();

        var built = SoftBlobBuilder.Build(body, Vector3.Zero, new SoftBlobSettings { ShellParticles = shell, Radius = radius }, out var layout);

        Assert.False(built);
        Assert.Equal(0, body.ParticleCount);
        // A failed build still fills the out parameter, with -1 as the centre index.
        Assert.Equal(-1, layout.CentreIndex);
        Assert.True(log.Contains(message, LogLevel.Warning));
    }

    [Fact]
    public void Bad_particles_and_links_are_refused_with_a_log_line()
    {
        var body = new World().CreateGameObject("blob").AddComponent<SoftBody>();
        // Capture starts after the component is added, because adding it in a world without the
        // system logs a warning of its own, which would upset the count of five.
        using var log = Log.Capture();
        body.AddParticle(Vector3.Zero);

        Assert.Equal(-1, body.AddParticle(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(-1, body.AddParticle(Vector3.One, inverseMass: -1f));
        Assert.Equal(-1, body.AddLink(0, 5));
        Assert.Equal(-1, body.AddLink(0, 0));
        body.Iterations = 0;

        Assert.Equal(1, body.ParticleCount);
        Assert.Equal(0, body.LinkCount);
        // Zero iterations is raised to 1, with the fifth warning.
        Assert.Equal(1, body.Iterations);
        Assert.Equal(5, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_body_in_a_world_without_the_system_says_it_will_not_move()
    {
        using var log = Log.Capture();

        new World().CreateGameObject("blob").AddComponent<SoftBody>();

        Assert.True(log.Contains("without a SoftBodySystem", LogLevel.Warning));
    }
}
