/*
 * Builds two engine worlds and compares the cost of a frame in each. The first holds the
 * obstacles, the tween manager and an active camera rig; it is timed, then run on for the
 * allocation count. The second holds one bare object per obstacle target, placed by a loop before
 * each frame, so the gap shows what the components add over moving objects by hand. Add collects
 * the targets, and the length of that list sets the size of the second world.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Tweening;
using StickyBlob.Game.Gameplay.Cameras;
using StickyBlob.Game.Gameplay.Obstacles;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Bench;

/// <summary>
/// A world frame with 70 running obstacles (ten of each kind) and the camera rig following, against a frame of
/// the same world shape where one loop moves the 70 targets straight between their two points.
/// </summary>
public sealed class ObstacleFrameBenchmark : IBenchmark
{
    private const int PerKind = 10;
    private const double Dt = 1.0 / 60.0;

    public string Name => "obstacle-frame";

    public BenchResult Run(IList<string> notes)
    {
        var world = new World();
        TweenManager.Install(world, seed: 1);
        var targets = new List<Transform>();
        // Each pass adds one obstacle of each of the seven kinds, so ten passes make 70.
        for (var i = 0; i < PerKind; i++)
        {
            Add<BladeGuillotine>(world, i, 0, targets, o => o.m_startDelay = 0.5f);
            Add<BladePingPongMove>(world, i, 1, targets, _ => { });
            Add<BladePingPongRotate>(world, i, 2, targets, o => o.m_rotateAngle = 90f);
            Add<BladeRotor>(world, i, 3, targets, _ => { });
            Add<Saw>(world, i, 4, targets, _ => { });
            Add<MovingPlatform>(world, i, 5, targets, _ => { });
            Add<MoveAndRotateLoopedSequence>(world, i, 6, targets, o => o.m_rotationAngle = new Vector3(0, 90, 0));
        }
        var rigObject = world.CreateGameObject("Cameras");
        // The rig stays inactive until its camera, config and player are assigned, so it is not
        // switched on half set up.
        rigObject.SetActive(false);
        var camera = world.CreateGameObject("Camera", rigObject.Transform).AddComponent<Engine.Rendering.Camera>();
        var rig = rigObject.AddComponent<CamerasManager>();
        rig.m_camera = camera;
        rig.m_cameraRemoteConfig = new CameraRemoteConfig();
        rig.m_player = world.CreateGameObject("Player").AddComponent<StickyPlayer>();
        rigObject.SetActive(true);
        rig.SetFollowAllowed(true, true, new Vector3(1, 0, 1));
        world.Frame(Dt);

        var ours = Measure.SecondsPerCall(() => world.Frame(Dt), 1000);
        notes.Add($"obstacle-frame: bytes per frame={Measure.BytesPerCall(() => world.Frame(Dt), 1000):0.#}, obstacles={targets.Count}");

        var plain = new World();
        var moved = new List<(Transform T, Vector3 A, Vector3 B)>();
        for (var i = 0; i < targets.Count; i++)
        {
            var t = plain.CreateGameObject("t").Transform;
            moved.Add((t, new Vector3(i, 3, 0), new Vector3(i, 0, 0)));
        }
        // Captured by the lambda, so the motion runs on through the warm-up and the rounds instead
        // of restarting.
        var time = 0f;
        var baseline = Measure.SecondsPerCall(
            () =>
            {
                time += (float)Dt;
                // At time 0, k is 0 and the height 3; about 94 frames later k is 1 and the height
                // 0, then it swings back.
                var k = MathF.Abs(MathF.Sin(time));
                foreach (var (t, a, b) in moved)
                {
                    t.Position = Vector3.Lerp(a, b, k);
                }
                plain.Frame(Dt);
            },
            1000);
        return new BenchResult(ours, baseline, "s/frame");
    }

    /// <summary>
    /// Puts the target 3 above its end point, on a grid spaced by 3: i=2, kind=4 gives (6, 3, 12)
    /// and (6, 0, 12). The tuning runs last, once both points are assigned.
    /// </summary>
    private static void Add<T>(World world, int i, int kind, List<Transform> targets, Action<T> tune) where T : PointedSequence, new()
    {
        var root = world.CreateGameObject(typeof(T).Name);
        var target = world.CreateGameObject("Target", root.Transform).Transform;
        target.Position = new Vector3(i * 3, 3, kind * 3);
        var end = world.CreateGameObject("End", root.Transform).Transform;
        end.Position = new Vector3(i * 3, 0, kind * 3);
        var obstacle = root.AddComponent<T>();
        obstacle.m_moveTarget = target;
        obstacle.m_endPoint = end;
        tune(obstacle);
        targets.Add(target);
    }
}
