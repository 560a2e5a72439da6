using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>Tweens of a canvas group, made by its world's tween manager and linked to its object.</summary>
public static class CanvasGroupTween
{
    /// <summary>Moves the group's alpha from its current value to <paramref name="endValue"/> in <paramref name="duration"/> seconds.</summary>
    public static Tweener DoAlpha(CanvasGroup group, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return TweenManager.Of(group.World)
            .To(() => group.Alpha, v => group.Alpha = v, endValue, duration)
            .SetTarget(group)
            .SetLink(group.GameObject);
    }
}
