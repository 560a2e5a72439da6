using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Rendering;

/// <summary>
/// A perspective view of the scene from its object's transform, looking along +Z with +Y up.
/// The matrices are in the row-vector convention of System.Numerics with OpenGL clip space (z in −1..1),
/// so the window backend uses them as they are and tests can check projections without a window.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _aspect = 1080f / 1920f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value < 1f || value > 179f)
            {
                Log.Warning($"Camera '{Name}': field of view {value} is outside 1..179; keeping {_fieldOfView}");
                return;
            }
            _fieldOfView = value;
        }
    }

    public float NearClipPlane
    {
        get => _near;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value >= _far)
            {
                Log.Warning($"Camera '{Name}': near clip {value} must be above 0 and below the far clip {_far}; keeping {_near}");
                return;
            }
            _near = value;
        }
    }

    public float FarClipPlane
    {
        get => _far;
        set
        {
            if (!float.IsFinite(value) || value <= _near)
            {
                Log.Warning($"Camera '{Name}': far clip {value} must be above the near clip {_near}; keeping {_far}");
                return;
            }
            _far = value;
        }
    }

    /// <summary>Width over height of the picture; the host sets it from the canvas it draws into.</summary>
    public float Aspect
    {
        get => _aspect;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                _aspect = value;
            }
        }
    }

    /// <summary>Whether the lens is described by physical properties (sensor and focal length); kept for the game's configurations.</summary>
    public bool UsePhysicalProperties { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws: bit n set draws objects on layer n (all by default).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>The main camera: the enabled one tagged <see cref="MainCameraTag"/>, else the first enabled one.</summary>
    public static Camera? Main(World world)
    {
        var cameras = RenderRegistry.For(world).Cameras;
        Camera? first = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.GameObject.CompareTag(MainCameraTag))
            {
                return c;
            }
            first ??= c;
        }
        return first;
    }

    /// <summary>World → view: the camera's pose inverted, with Z mirrored so the view looks down −Z as OpenGL expects.</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(pose, out var inverse);
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>View → clip, OpenGL style.</summary>
    public Matrix4x4 GetProjectionMatrix() => Perspective(_fieldOfView, _aspect, _near, _far);

    /// <summary>A point in viewport space: x and y in 0..1 from the bottom left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, GetViewMatrix());
        var clip = Vector4.Transform(new Vector4(view, 1f), GetProjectionMatrix());
        if (MathF.Abs(clip.W) < 1e-9f)
        {
            return new Vector3(0.5f, 0.5f, 0f);
        }
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>An OpenGL perspective matrix in the row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);
}
