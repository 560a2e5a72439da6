namespace StickyBlob.Engine.Core;

/// <summary>Engine subsystems a world carries, looked up by type (one of each).</summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetRequired<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} '{typeof(T).FullName}' not found");
}
