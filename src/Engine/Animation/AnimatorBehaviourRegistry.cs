namespace StickyBlob.Engine.Animation;

/// <summary>
/// The only way a behaviour name in authored content becomes an object: each name is registered with the code
/// that creates it. Content text is never turned into a type by reflection.
/// </summary>
public sealed class AnimatorBehaviourRegistry
{
    private readonly Dictionary<string, Func<AnimatorStateBehaviour>> _factories = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _factories.Keys;

    public AnimatorBehaviourRegistry Register<T>(string name) where T : AnimatorStateBehaviour, new() =>
        Register(name, static () => new T());

    public AnimatorBehaviourRegistry Register(string name, Func<AnimatorStateBehaviour> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        if (!_factories.TryAdd(name, factory))
        {
            throw new ArgumentException($"a behaviour named '{name}' is already registered", nameof(name));
        }
        return this;
    }

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>A new behaviour for the name, or null when the name is not registered.</summary>
    public AnimatorStateBehaviour? Create(string name) => _factories.TryGetValue(name, out var factory) ? factory() : null;
}
