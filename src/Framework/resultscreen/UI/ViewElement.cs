using StickyBlob.Engine.Animation;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Routines;

namespace Korvel.ResultScreen.UI;

/// <summary>Two looks, active and inactive: switching it switches the first list on and the second off, or the other way.</summary>
public class ViewElement : Component
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal List<GameObject> m_activeObjects = new();
    internal List<GameObject> m_inactiveObjects = new();
#pragma warning restore CS0649

    public bool IsActive
    {
        get => m_activeObjects.Count > 0 && m_activeObjects[0] is { } first && first.ActiveSelf;
        set
        {
            foreach (var go in m_activeObjects)
            {
                go?.SetActive(value);
            }
            foreach (var go in m_inactiveObjects)
            {
                go?.SetActive(!value);
            }
        }
    }
}

/// <summary>One star of the stars widget, played by its animation graph's triggers.</summary>
public class UIStarElement : ViewElement
{
    public const string SHOW = "show";
    public const string SHOW_FORCE = "showForce";
    public const string HIDE_FORCE = "hideForce";

    private RoutineHandle? _delayed;

    public Animator? StarAnimator => GetComponent<Animator>();

    /// <summary>The trigger set last (for a look without an animator, and for tests).</summary>
    public string? LastTrigger { get; private set; }

    public void Show(float delay)
    {
        if (delay <= 0f)
        {
            Trigger(SHOW);
            return;
        }
        if (_delayed is not null)
        {
            StopRoutine(_delayed);
        }
        _delayed = StartRoutine(ShowAfter(delay));
    }

    public void ShowForce() => Trigger(SHOW_FORCE);

    public void HideForce() => Trigger(HIDE_FORCE);

    private System.Collections.IEnumerator ShowAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        _delayed = null;
        Trigger(SHOW);
    }

    private void Trigger(string name)
    {
        LastTrigger = name;
        StarAnimator?.SetTrigger(name);
    }
}
