namespace StickyBlob.Engine.Animation;

/// <summary>
/// The state graph an <see cref="Animator"/> drives. The animator ticks it every frame with its own speed
/// applied; the graph reads the parameters and consumes the triggers it reacts to.
/// </summary>
public interface IAnimatorController
{
    /// <summary>Advances the graph by <paramref name="deltaTime"/> seconds of the animator's time.</summary>
    void Tick(Animator animator, float deltaTime);

    /// <summary>Name of the state the graph is in on <paramref name="layer"/>, or null when the layer does not exist.</summary>
    string? GetCurrentStateName(int layer);
}
