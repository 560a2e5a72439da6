using StickyBlob.Engine.Content;
using StickyBlob.Engine.Tweening;

namespace Modules.Core.Modules.Scripts.UI.Elements;

/// <summary>How items fly into a counter: the flight's time and easing; the subclass makes the flight.</summary>
public abstract class FlyItemLogic : ConfigAsset
{
#pragma warning disable CA1051 // Authored: content sets these by name.
    internal float m_flyTime = 1.1f;
    internal Ease m_animType = Ease.OutSine;
#pragma warning restore CA1051

    public float FlyTime
    {
        get => m_flyTime;
        set => m_flyTime = value;
    }

    /// <summary>Starts the flight; <paramref name="onStepCompleted"/> gets each landed item's share, <paramref name="onCompleted"/> runs once at the end.</summary>
    public abstract void StartFlyItem(FlyItemData flyItemData, Action<double>? onStepCompleted, Action? onCompleted);

    /// <summary>Stops every running flight (its end callback is not called).</summary>
    public virtual void Stop()
    {
    }
}
