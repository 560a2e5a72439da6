/*
 * Times one soft-body step of the engine against PlainSolver, which repeats the arithmetic on its
 * own arrays. Run builds the blob, pins its centre and measures the engine first, then copies the
 * body's current state into PlainSolver and measures that. The two sides are comparable only while
 * Dt, Iterations and the stiffness formula agree, so a change to the engine's solver has to be
 * mirrored in PlainSolver.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.SoftBody;
using Body = StickyBlob.Engine.SoftBody.SoftBody;

namespace StickyBlob.Bench;

/// <summary>
/// One step of the jelly skin (60 particles, about 300 links, 4 passes) against a bare loop doing the same
/// Verlet integration and link relaxation on plain arrays.
/// </summary>
public sealed class SoftBodyStepBenchmark : IBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Iterations = 4;

    public string Name => "softbody-step";

    public string Baseline => "a bare loop doing the same Verlet integration and link relaxation on plain arrays";

    public BenchResult Run(IList<string> notes)
    {
        var world = new World();
        var body = world.CreateGameObject("skin").AddComponent<Body>();
        body.Iterations = Iterations;
        SoftBlobBuilder.Build(body, Vector3.Zero, new SoftBlobSettings { ShellParticles = 59 }, out var layout);
        // A fixed centre keeps the skin hanging in place under gravity instead of falling for the whole run.
        body.SetInverseMass(layout.CentreIndex, 0f);
        notes.Add($"softbody-step: particles={body.ParticleCount} links={body.LinkCount} iterations={Iterations}");

        var ours = Measure.SecondsPerCall(() => body.Step(Dt), 20000);
        notes.Add($"softbody-step: bytes per step={Measure.BytesPerCall(() => body.Step(Dt), 2000):0.#}");

        // The copy is taken after the engine's measured steps, so the plain solver starts from the
        // pose they left, not from the freshly built one.
        var plain = new PlainSolver(body);
        var baseline = Measure.SecondsPerCall(plain.Step, 20000);
        return new BenchResult(ours, baseline, "s/step");
    }

    /// <summary>The solver's arithmetic with nothing around it: no attachments, no checks, no bounds.</summary>
    private sealed class PlainSolver
    {
        private readonly Vector3[] _x;
        private readonly Vector3[] _prev;
        private readonly float[] _w;
        private readonly int[] _a;
        private readonly int[] _b;
        private readonly float[] _rest;
        private readonly float[] _k;

        public PlainSolver(Body body)
        {
            _x = body.Positions.ToArray();
            _prev = body.PreviousPositions.ToArray();
            _w = body.InverseMasses.ToArray();
            var links = body.Links;
            _a = new int[links.Length];
            _b = new int[links.Length];
            _rest = new float[links.Length];
            _k = new float[links.Length];
            for (var i = 0; i < links.Length; i++)
            {
                _a[i] = links[i].A;
                _b[i] = links[i].B;
                _rest[i] = links[i].RestLength;
                var k = links[i].Stiffness;
                // Spreads the stiffness over the passes so that together they remove the fraction
                // k of the error. With k = 0.9375 and 4 passes each pass gets 1 - 0.0625^(1/4) =
                // 0.5, and 0.5^4 leaves 0.0625. The branch for k >= 1 keeps a negative base out of
                // Pow, which would give NaN.
                _k[i] = k >= 1f ? 1f : 1f - MathF.Pow(1f - k, 1f / Iterations);
            }
        }

        public void Step()
        {
            var g = new Vector3(0, -9.81f, 0) * (Dt * Dt);
            for (var i = 0; i < _x.Length; i++)
            {
                var x = _x[i];
                // Zero inverse mass marks a fixed particle: it skips gravity, and the equal
                // previous position leaves it no velocity.
                if (_w[i] == 0f)
                {
                    _prev[i] = x;
                    continue;
                }
                // The last displacement stands for velocity times Dt, which is why g was already
                // multiplied by Dt squared.
                var next = x + (x - _prev[i]) + g;
                _prev[i] = x;
                _x[i] = next;
            }
            for (var pass = 0; pass < Iterations; pass++)
            {
                for (var l = 0; l < _a.Length; l++)
                {
                    int a = _a[l], b = _b[l];
                    float wa = _w[a], wb = _w[b];
                    // Two fixed ends cannot move, and their zero sum would be a divisor below.
                    if (wa + wb <= 0f)
                    {
                        continue;
                    }
                    var d = _x[b] - _x[a];
                    var len = d.Length();
                    // Coincident ends give no direction to push along, and len is a divisor too.
                    if (len < 1e-9f)
                    {
                        continue;
                    }
                    // With rest 1, length 1.2, both inverse masses 1 and k = 1, c is 0.1 long, so
                    // each end moves 0.1 and the link is back at 1. Positions change in place, so
                    // later links see the result and link order matters.
                    var c = d * ((len - _rest[l]) / (len * (wa + wb)) * _k[l]);
                    _x[a] += c * wa;
                    _x[b] -= c * wb;
                }
            }
            // Seeding from the first particle means the body needs at least one.
            var min = _x[0];
            var max = min;
            for (var i = 1; i < _x.Length; i++)
            {
                min = Vector3.Min(min, _x[i]);
                max = Vector3.Max(max, _x[i]);
            }
            _ = (min + max) * 0.5f;
        }
    }
}
