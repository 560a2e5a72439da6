/*
 * Places one model under this component's transform and sizes it to a border box. Setup and
 * SetupInstance first remove the present children, then parent the new model, set its starting
 * pose and hand it to Fit. Fit measures the model's bounds, scales it and shifts it so the bounds'
 * centre meets the box's centre; a model without size is destroyed instead. The pose has to be set
 * before Fit, because the measurement depends on it.
 */
using System.Numerics;
using Korvel.Core.Utils;
using Modules.Core.Modules.Scripts.Model.Item;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace Korvel.Core.UI;

/// <summary>Fits a 3D model into a frame of the UI: scaled to fit the border box and centred on it.</summary>
public sealed class UI3DObject : Component
{
    // Authored: content sets these by name.
    private Bounds m_BorderBounds = new(Vector3.Zero, Vector3.One);
    private Vector3 m_EulerAngles;

    /// <summary>
    /// Bounds as measured before Fit scales and moves the model, not those of the fitted result.
    /// </summary>
    private Bounds m_NewObjectBounds;
    private Transform? m_TargetTransform;
    private Transform? m_CachedTransform;
    private Vector3 m_LastEulerAngles;

    /// <summary>
    /// In this transform's local space; Fit converts it to world space. Setting it does not refit a
    /// model already shown, only the next one.
    /// </summary>
    public Bounds BorderBounds
    {
        get => m_BorderBounds;
        set => m_BorderBounds = value;
    }

    public Vector3 EulerAngles
    {
        get => m_EulerAngles;
        set => m_EulerAngles = value;
    }

    /// <summary>
    /// Null once the model's object has been destroyed, even while the field still refers to it.
    /// </summary>
    public Transform? TargetTransform => m_TargetTransform is { GameObject.IsDestroyed: false } target ? target : null;

    public Bounds NewObjectBounds => m_NewObjectBounds;

    private Transform Cached => m_CachedTransform ??= Transform;

    /// <summary>
    /// Puts <paramref name="template"/> (a copy when <paramref name="instantiate"/>, else the object itself) in the
    /// frame; a model with no renderer box of any size is removed, and then nothing is shown and none returned.
    /// </summary>
    public Transform? Setup(GameObject? template, bool instantiate)
    {
        TransformTools.RemoveAllChildren(Cached);
        if (template is null)
        {
            return TargetTransform;
        }
        GameObject model;
        if (instantiate)
        {
            model = GameObjectCloner.Clone(template, Cached);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            model = template;
            model.Transform.SetParent(Cached, worldPositionStays: true);
        }
        m_TargetTransform = model.Transform;
        // For a template used directly this writes its own value back, keeping the scale SetParent
        // worked out; a clone gets the source's local scale.
        model.Transform.LocalScale = template.Transform.LocalScale;
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = MathUtil.Euler(m_EulerAngles);
        m_LastEulerAngles = m_EulerAngles;
        return Fit(model, 1f) ? m_TargetTransform : null;
    }

    /// <summary>Puts an existing model in the frame with its item view's scale and rotation.</summary>
    public Transform? SetupInstance(GameObject? instance, IItemView? itemView)
    {
        TransformTools.RemoveAllChildren(Cached);
        if (instance is null)
        {
            return TargetTransform;
        }
        instance.Transform.SetParent(Cached, worldPositionStays: false);
        m_TargetTransform = instance.Transform;
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        // The item view's rotation replaces the component's own angles only when it asks for that;
        // a null view uses m_EulerAngles.
        var euler = itemView is { NeedOverrideRotation: true } ? itemView.OverrideRotation : m_EulerAngles;
        instance.Transform.LocalRotation = MathUtil.Euler(euler);
        m_LastEulerAngles = euler;
        if (!Fit(instance, itemView?.MultipleScale ?? 1f))
        {
            Log.Error($"Not found any renderer on {instance.Name} - so just remove it");
            return null;
        }
        return m_TargetTransform;
    }

    public void ClearModel()
    {
        TransformTools.RemoveAllChildren(Cached);
        m_TargetTransform = null;
    }

    private bool Fit(GameObject model, float multiplier)
    {
        var bounds = SceneObjectTools.GetSceneObjectBounds(model);
        m_NewObjectBounds = new Bounds(bounds.Center, Vector3.Abs(bounds.Size));
        var size = m_NewObjectBounds.Size;
        // All three axes must be zero: a flat model, such as one of size (2, 1, 0), is still
        // fitted.
        if (size.X == 0f && size.Y == 0f && size.Z == 0f)
        {
            // Hidden first, so it is not shown even if the destruction takes effect later.
            model.SetActive(false);
            World.Destroy(model);
            m_TargetTransform = null;
            return false;
        }
        var borderCenter = Cached.TransformPoint(m_BorderBounds.Center);
        var borderSize = Vector3.Abs(m_BorderBounds.Size * Cached.LossyScale);
        // The multiplier applies on top of the fit, so 2 makes the model twice its fitted size and
        // it may exceed the box.
        var scale = TransformTools.Calculate3DObjectScale(m_NewObjectBounds, new Bounds(borderCenter, borderSize)) * multiplier;
        model.Transform.LocalScale *= scale;
        var own = Cached.Position;
        // The model's origin sits at own, so scaling moves its bounds' centre to own + scale *
        // (centre - own); the offset covers the rest of the way. With own at 0, a border centre at
        // 1, a bounds centre at 2 and a scale of 0.25, the scaled centre is 0.5 and the offset
        // 0.5.
        var worldOffset = (borderCenter - own) - scale * (m_NewObjectBounds.Center - own);
        model.Transform.LocalPosition = InverseTransformVector(worldOffset);
        return true;
    }

    private Vector3 InverseTransformVector(Vector3 world)
    {
        // The direction call undoes the rotation, and the divisions below undo the scale, giving
        // an offset usable as LocalPosition.
        var local = Cached.InverseTransformDirection(world);
        var scale = Cached.LossyScale;
        return new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
    }

    /// <summary>
    /// An axis scaled to zero yields no offset instead of an infinite or NaN position.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
