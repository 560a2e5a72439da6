/*
 * Cross-fades two directional lights and turns this object's transform, either at once or over a
 * duration in a routine. Awake records the starting angles and main intensity, which the two
 * restore methods write back, so it has to run before them. Turning and fading each keep their own
 * routine handle, so both can run side by side while a new request replaces only the running one
 * of its kind.
 */
using System.Collections;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Routines;

namespace StickyBlob.Game.Gameplay.Rendering;

/// <summary>Switches from the main light to the finish light on a catapult finish, and restores both at level start.</summary>
public sealed class DirectionLightController : Component
{
    internal DirectionalLight? m_mainLight;
    internal DirectionalLight? m_finishLight;
    internal float m_finishLightIntensity = 1f;

    private Vector3 m_defaultLocalEulerAngles;
    private float m_defaultLightIntensity;
    private RoutineHandle? m_setLocalEulerAnglesRoutine;
    private RoutineHandle? m_showFinishLightRoutine;

    public DirectionalLight? MainLight => m_mainLight;

    public DirectionalLight? FinishLight => m_finishLight;

    protected override void Awake()
    {
        m_defaultLocalEulerAngles = Transform.LocalEulerAngles;
        // Without a main light the 1 only feeds the fade arithmetic, since SetIntensities skips a
        // missing light.
        m_defaultLightIntensity = m_mainLight?.Intensity ?? 1f;
    }

    public void SetLocalEulerAngles(Vector3 localEulerAngles, float duration)
    {
        Stop(ref m_setLocalEulerAnglesRoutine);
        if (duration <= 0f)
        {
            Transform.LocalEulerAngles = localEulerAngles;
            return;
        }
        m_setLocalEulerAnglesRoutine = StartRoutine(Rotate(localEulerAngles, duration));
    }

    public void RestoreDefaultLocalEulerAngles() => Transform.LocalEulerAngles = m_defaultLocalEulerAngles;

    public void ShowFinishLight(float duration)
    {
        Stop(ref m_showFinishLightRoutine);
        if (duration <= 0f)
        {
            SetIntensities(0f, m_finishLightIntensity);
            return;
        }
        m_showFinishLightRoutine = StartRoutine(FadeToFinish(duration));
    }

    public void RestoreMainLightIntensity() => SetIntensities(m_defaultLightIntensity, 0f);

    private IEnumerator FadeToFinish(float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = elapsed / duration;
            // The blend starts from the recorded default, not the light's present value. With a
            // default of 1.2, a finish intensity of 1 and a duration of 2, 0.5 elapsed gives t =
            // 0.25: main 0.9, finish 0.25.
            SetIntensities(MathUtil.Lerp(m_defaultLightIntensity, 0f, t), MathUtil.Lerp(0f, m_finishLightIntensity, t));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        // The loop ends without writing t = 1, so the exact end values are set here.
        SetIntensities(0f, m_finishLightIntensity);
        m_showFinishLightRoutine = null;
    }

    private IEnumerator Rotate(Vector3 target, float duration)
    {
        var from = Transform.LocalRotation;
        var to = MathUtil.Euler(target);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            Transform.LocalRotation = MathUtil.Nlerp(from, to, elapsed / duration);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        // Lands on the exact target, as the last blended step falls short of it.
        Transform.LocalEulerAngles = target;
        m_setLocalEulerAnglesRoutine = null;
    }

    private void SetIntensities(float main, float finish)
    {
        if (m_mainLight is not null)
        {
            m_mainLight.Intensity = main;
        }
        if (m_finishLight is not null)
        {
            m_finishLight.Intensity = finish;
        }
    }

    /// <summary>
    /// Takes the field by reference so it is cleared too; null means no routine to stop.
    /// </summary>
    private void Stop(ref RoutineHandle? handle)
    {
        if (handle is not null)
        {
            StopRoutine(handle);
            handle = null;
        }
    }
}
