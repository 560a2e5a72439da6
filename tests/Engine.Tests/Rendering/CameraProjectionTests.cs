/*
 * Checks the Camera's projection, its guards on lens values and its layer mask. MakeCamera builds
 * a camera with round numbers, and the tests compare its results with values that can be worked
 * out by hand.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// With a 90 degree field of view and an aspect of 1, the half-width of the view equals the
    /// distance ahead, as tan 45° is 1. At distance 10, x = 10 therefore lands on the right edge
    /// and x = -5 at (-5/10 + 1)/2 = 0.25.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler)
    {
        var go = world.CreateGameObject("Camera");
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(euler);
        var camera = go.AddComponent<Camera>();
        camera.Aspect = 1f;
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 100f;
        return camera;
    }

    [Theory]
    // Ahead, to the right, above, and to the upper left (45° field edges at distance 10).
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(10f, 0f, 10f, 1f, 0.5f)]
    [InlineData(0f, 10f, 10f, 0.5f, 1f)]
    [InlineData(-5f, 5f, 10f, 0.25f, 0.75f)]
    public void Points_land_where_a_camera_looking_along_z_sees_them(float x, float y, float z, float vx, float vy)
    {
        var world = new World();
        var camera = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var v = camera.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        // The third viewport component is the distance ahead of the camera in world units, not a 0
        // to 1 depth.
        Assert.Equal(z, v.Z, 3);
    }

    [Fact]
    public void The_view_follows_the_camera_pose_and_the_clip_planes_bound_depth()
    {
        var world = new World();
        // Turned to look along +X from x = -10: the origin is straight ahead, 10 away.
        var camera = MakeCamera(world, new Vector3(-10f, 0f, 0f), new Vector3(0f, 90f, 0f));
        var v = camera.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, v.X, 3);
        Assert.Equal(0.5f, v.Y, 3);
        Assert.Equal(10f, v.Z, 3);
        // +Z is now on the camera's left.
        Assert.True(camera.WorldToViewportPoint(new Vector3(0f, 0f, 5f)).X < 0.5f);

        var view = camera.GetViewMatrix();
        var projection = camera.GetProjectionMatrix();
        // Gives the depth after the perspective divide for a point the given distance ahead. The
        // camera sits at x = -10 looking along +X, so distance 1 is the world point (-9, 0, 0).
        // Depth runs from -1 at the near plane to 1 at the far plane.
        float Depth(float distance)
        {
            var p = Vector3.Transform(new Vector3(-10f + distance, 0f, 0f), view);
            var clip = Vector4.Transform(new Vector4(p, 1f), projection);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(camera.NearClipPlane), 3);
        Assert.Equal(1f, Depth(camera.FarClipPlane), 3);
    }

    [Fact]
    public void Bad_lens_values_are_refused_with_a_log_line()
    {
        using var log = Log.Capture();
        var world = new World();
        var camera = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 0f;
        camera.FieldOfView = float.NaN;
        // Each clip plane is checked against the other's current value: near 200 lies beyond far
        // 100, and far 0.5 lies before near 1. Both setters must keep the old value.
        camera.NearClipPlane = 200f;
        camera.FarClipPlane = 0.5f;
        Assert.Equal(90f, camera.FieldOfView);
        Assert.Equal(1f, camera.NearClipPlane);
        Assert.Equal(100f, camera.FarClipPlane);
        Assert.True(log.Contains("field of view"));
        Assert.True(log.Contains("near clip"));
        Assert.True(log.Contains("far clip"));
    }

    /// <summary>
    /// Layers run from 0 to 31. C# uses only the low five bits of an int shift count, so a bare 1
    /// &lt;&lt; 32 equals 1 &lt;&lt; 0 and would pass a full mask; layers 32 and -1 therefore need
    /// a range check.
    /// </summary>
    [Theory]
    [InlineData(~0, 0, true)]
    [InlineData(~0, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(~0, 32, false)]
    [InlineData(~0, -1, false)]
    public void The_culling_mask_picks_layers(int mask, int layer, bool seen)
    {
        var world = new World();
        var camera = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        camera.CullingMask = mask;
        Assert.Equal(seen, camera.Sees(layer));
    }
}
