namespace StickyBlob.Engine.Animation;

/// <summary>
/// An object attached to a state of an <see cref="AnimatorStateGraph"/>: the graph calls it when the state is
/// entered, on every tick while it is current, and when it is left.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, int layer)
    {
    }

    public virtual void OnStateUpdate(Animator animator, int layer)
    {
    }

    public virtual void OnStateExit(Animator animator, int layer)
    {
    }
}
