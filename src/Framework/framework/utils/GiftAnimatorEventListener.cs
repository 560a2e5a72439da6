using StickyBlob.Engine.Core;

namespace Korvel.Core.Utils;

/// <summary>Relays the gift animation's "open finished" animation event.</summary>
public sealed class GiftAnimatorEventListener : Component
{
    public event Action? OnGiftOpenFinishedEvent;

    /// <summary>Called by the animation event.</summary>
    public void OnGiftOpenFinished() => OnGiftOpenFinishedEvent?.Invoke();
}
