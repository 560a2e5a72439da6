/*
 * Builds the same scene twice, once from engine components and once straight in Jitter2, and times
 * a step of each. Both scenes take their layout from the same static position functions, sizes and
 * spring constants, so a change there reaches both, while the ring's spring pattern and the floor
 * are written out in each and must be kept alike. Each scene counts its own frames, and the
 * blades' path depends on that count alone. Both are settled first, then measured through their
 * Step methods.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.SoftBodies;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Physics;
using JitterWorld = Jitter2.World;
using World = StickyBlob.Engine.Core.World;

namespace StickyBlob.Bench;

/// <summary>
/// One fixed step of a level: a blob of 24 spheres on 48 springs resting and rolling among 20 static boxes while
/// 6 kinematic blades move by their transforms. Ours is the whole physics step (transform sync, solver, write-back,
/// contact tracking, overlap query, callbacks); the baseline steps the same bodies in a bare Jitter2 world.
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    /// <summary>
    /// Also handed to the bare world's spring and damping setup, so those values follow the step
    /// length.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int Spheres = 24;
    private const int StaticBoxes = 20;
    private const int Blades = 6;
    private const float Radius = 0.3f;
    private const float Frequency = 4f;
    private const float DampingRatio = 0.5f;

    public string Name => "physics-step";

    public string Baseline => "the same bodies stepped in a bare Jitter2 world";

    public BenchResult Run(IList<string> notes)
    {
        var ours = new OurScene();
        // 240 steps are four simulated seconds.
        var raw = new RawScene();
        // Settle both so the numbers are for a blob resting on the floor, not a blob in free fall.
        for (var i = 0; i < 240; i++)
        {
            ours.Step();
            raw.Step();
        }
        // Read before the timing, so the callback average covers just the settling steps. The
        // floor is the extra static box.
        notes.Add($"physics-step: spheres={Spheres} springs={Spheres * 2} static boxes={StaticBoxes + 1} kinematic blades={Blades} contact pairs={ours.Physics.ContactPairCount} callbacks/step={ours.CallbacksPerStep():0.#}");

        var oursTime = Measure.SecondsPerCall(ours.Step, 2000);
        // Counting bytes also advances each scene by 4000 steps, 2000 to warm up and 2000 counted.
        notes.Add($"physics-step: bytes per step={Measure.BytesPerCall(ours.Step, 2000):0.#} (baseline {Measure.BytesPerCall(raw.Step, 2000):0.#})");
        var baseline = Measure.SecondsPerCall(raw.Step, 2000);
        return new BenchResult(oursTime, baseline, "s/step");
    }

    /// <summary>
    /// A ring of radius 1.5 centred at height 1.8, with odd spheres shifted 0.4 in Z. Sphere 18
    /// sits at the bottom, at 1.8 - 1.5 = 0.3, which equals Radius, so it starts just touching the
    /// floor at height 0.
    /// </summary>
    private static Vector3 SpherePosition(int i)
    {
        var angle = i * MathF.Tau / Spheres;
        return new Vector3(MathF.Cos(angle) * 1.5f, 1.8f + MathF.Sin(angle) * 1.5f, (i % 2) * 0.4f);
    }

    /// <summary>
    /// Five boxes to a row, by integer division: box 7 is column 2 of row 1, at (0, 0.35, -1.5).
    /// Row 0 rests on the floor, as 0.25 is half the box height, and each further row is 0.1
    /// higher.
    /// </summary>
    private static Vector3 BoxPosition(int i) => new((i % 5) * 3f - 6f, 0.25f + (i / 5) * 0.1f, (i / 5) * 3f - 4.5f);

    /// <summary>
    /// Sweeps 4 to either side in X, one sweep and back taking about 314 frames; i shifts the phase
    /// and picks one of three heights.
    /// </summary>
    private static Vector3 BladePosition(int i, int frame) =>
        new(MathF.Sin(frame * 0.02f + i) * 4f, 0.6f + (i % 3) * 0.7f, i * 1.5f - 4f);

    /// <summary>
    /// Turns blade i by 0.01 * (i + 1) radians per frame. RawScene.Step repeats this rate as an
    /// angular velocity, so the two must change together.
    /// </summary>
    private static Quaternion BladeRotation(int i, int frame) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.01f * (i + 1));

    private static readonly Vector3 BoxSize = new(1.5f, 0.5f, 1.5f);
    private static readonly Vector3 BladeSize = new(2f, 0.2f, 0.2f);

    /// <summary>
    /// Sits on each sphere, so the engine's scene has collision callbacks to deliver, and tallies
    /// enter and stay calls together.
    /// </summary>
    private sealed class Counter : Component, ICollisionEnterHandler, ICollisionStayHandler
    {
        public long Calls;

        public void OnCollisionEnter(Collision collision) => Calls++;

        public void OnCollisionStay(Collision collision) => Calls++;
    }

    private sealed class OurScene
    {
        private readonly World _world = new();
        private readonly Transform[] _blades = new Transform[Blades];
        private readonly Counter[] _counters = new Counter[Spheres];
        private int _frame;
        private int _steps;

        public OurScene()
        {
            Physics = PhysicsWorld.Install(_world);
            var ground = _world.CreateGameObject("ground");
            // Half the box's height below zero, which puts the floor's surface at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
            for (var i = 0; i < StaticBoxes; i++)
            {
                var box = _world.CreateGameObject("box");
                box.Transform.Position = BoxPosition(i);
                box.AddComponent<BoxCollider>().Size = BoxSize;
            }
            for (var i = 0; i < Blades; i++)
            {
                var blade = _world.CreateGameObject("blade");
                blade.Transform.SetPositionAndRotation(BladePosition(i, 0), BladeRotation(i, 0));
                blade.AddComponent<Rigidbody>().IsKinematic = true;
                blade.AddComponent<BoxCollider>().Size = BladeSize;
                _blades[i] = blade.Transform;
            }
            var parts = new Rigidbody[Spheres];
            for (var i = 0; i < Spheres; i++)
            {
                var part = _world.CreateGameObject("part");
                part.Transform.Position = SpherePosition(i);
                parts[i] = part.AddComponent<Rigidbody>();
                part.AddComponent<SphereCollider>().Radius = Radius;
                _counters[i] = part.AddComponent<Counter>();
            }
            // The springs need a second loop because a sphere links to ones created after it.
            // Offsets 1 and 5 around a ring of 24 give 48 different pairs; sphere 22 links to 23
            // and, wrapping round, to 3.
            for (var i = 0; i < Spheres; i++)
            {
                foreach (var other in new[] { parts[(i + 1) % Spheres], parts[(i + 5) % Spheres] })
                {
                    var spring = parts[i].GameObject.AddComponent<SpringJoint>();
                    spring.ConnectedBody = other;
                    spring.Frequency = Frequency;
                    spring.DampingRatio = DampingRatio;
                }
            }
        }

        public PhysicsWorld Physics { get; }

        /// <summary>
        /// The blades are moved through their transforms before the physics step, so the step has
        /// new poses to pick up. The physics is stepped directly, without a world frame around it.
        /// </summary>
        public void Step()
        {
            _frame++;
            for (var i = 0; i < Blades; i++)
            {
                _blades[i].SetPositionAndRotation(BladePosition(i, _frame), BladeRotation(i, _frame));
            }
            Physics.Step(Dt);
            _steps++;
        }

        /// <summary>
        /// Averages over the steps since the scene was built; before the first step it returns 0
        /// instead of dividing by zero.
        /// </summary>
        public double CallbacksPerStep()
        {
            long total = 0;
            foreach (var c in _counters)
            {
                total += c.Calls;
            }
            return _steps == 0 ? 0 : total / (double)_steps;
        }
    }

    /// <summary>The same bodies in a bare Jitter2 world: kinematic blades get the velocities that reach their next pose.</summary>
    private sealed class RawScene
    {
        /// <summary>
        /// With deactivation off, settled bodies do not fall asleep, so resting on the floor does
        /// not make later steps cheaper.
        /// </summary>
        private readonly JitterWorld _world = new()
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new Vector3(0, -9.81f, 0),
        };

        private readonly RigidBody[] _blades = new RigidBody[Blades];
        private int _frame;

        public RawScene()
        {
            AddStatic(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            for (var i = 0; i < StaticBoxes; i++)
            {
                AddStatic(BoxPosition(i), BoxSize);
            }
            for (var i = 0; i < Blades; i++)
            {
                var blade = _world.CreateRigidBody();
                blade.AddShape(new BoxShape(BladeSize.X, BladeSize.Y, BladeSize.Z));
                blade.MotionType = MotionType.Kinematic;
                blade.Position = BladePosition(i, 0);
                blade.Orientation = BladeRotation(i, 0);
                _blades[i] = blade;
            }
            var parts = new RigidBody[Spheres];
            // One minus this value equals 1 / (1 + 0.05 * Dt), the share of spin kept when damping
            // at a rate of 0.05 per second is applied implicitly; here the value is about 0.00083.
            var angularDamping = 0.05f * Dt / (1f + 0.05f * Dt);
            for (var i = 0; i < Spheres; i++)
            {
                var part = _world.CreateRigidBody();
                part.AddShape(new SphereShape(Radius));
                // Comes after the shape is added, because the inertia for this mass is worked out
                // from the body's shapes.
                part.SetMassInertia(1f);
                part.Position = SpherePosition(i);
                part.Damping = (0f, angularDamping);
                parts[i] = part;
            }
            for (var i = 0; i < Spheres; i++)
            {
                foreach (var other in new[] { parts[(i + 1) % Spheres], parts[(i + 5) % Spheres] })
                {
                    var spring = _world.CreateConstraint<SpringConstraint>(parts[i], other);
                    // The spheres must already be in place: the anchors are their centres, and the
                    // distance between them becomes the spring's rest length.
                    spring.Initialize(parts[i].Position, other.Position);
                    spring.SetSpringParameters(Frequency, DampingRatio, Dt);
                }
            }
        }

        public void Step()
        {
            _frame++;
            for (var i = 0; i < Blades; i++)
            {
                var blade = _blades[i];
                // Dividing the remaining distance by the step time makes the solver's own
                // integration land the blade on its next position. Starting from the body's actual
                // position keeps rounding errors from piling up.
                blade.Velocity = ((Vector3)BladePosition(i, _frame) - (Vector3)blade.Position) / Dt;
                // Blade 2 turns 0.03 radians per frame, which at 60 steps a second is 1.8 radians
                // per second.
                blade.AngularVelocity = new Vector3(0, 0.01f * (i + 1) / Dt, 0);
            }
            // False keeps the solver on the calling thread.
            _world.Step(Dt, false);
        }

        private void AddStatic(Vector3 position, Vector3 size)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.MotionType = MotionType.Static;
            body.Position = position;
        }
    }
}
