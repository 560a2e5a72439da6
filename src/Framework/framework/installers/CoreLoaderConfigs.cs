using Korvel.Core.Waiters;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Installers;

/// <summary>
/// The boot waiters and the extra installer templates of the project container (built-in asset "CoreLoaderConfigs",
/// order -100), and how long boot holds for each waiter. Waiters and templates are named by asset id, so a
/// service adds its waiter by listing its asset here.
/// </summary>
public sealed class CoreLoaderConfigs : ConfigInstaller
{
    public const string RESOURCE_NAME = "CoreLoaderConfigs";
    public const int ORDER = -100;

    // Authored.
    private List<AssetReference> m_waiters = new();
    private List<AssetReference> m_templateInstallers = new();
    private float m_waiterTimeout = 15f;
    private Dictionary<string, float> m_waiterTimeouts = new();

    private readonly List<Waiting> _waiters = new();

    public override int Order => ORDER;

    /// <summary>The waiter assets read from <c>m_waiters</c> (and any added since).</summary>
    public IReadOnlyList<Waiting> Waiters => _waiters;

    public IReadOnlyList<AssetReference> TemplateInstallers => m_templateInstallers;

    /// <summary>Seconds boot holds for a waiter that names no time-out of its own.</summary>
    public float WaiterTimeout
    {
        get => m_waiterTimeout;
        set => m_waiterTimeout = value;
    }

    /// <summary>Seconds boot holds for a waiter, by the waiter's class name.</summary>
    public Dictionary<string, float> WaiterTimeouts => m_waiterTimeouts;

    /// <summary>Reads the built-in asset; a missing or broken one stops the build of the container.</summary>
    public static CoreLoaderConfigs? Load(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.LoadBuiltIn<CoreLoaderConfigs>(RESOURCE_NAME, required: true);
    }

    public void AddWaiter(Waiting waiting)
    {
        ArgumentNullException.ThrowIfNull(waiting);
        if (!_waiters.Contains(waiting))
        {
            _waiters.Add(waiting);
        }
    }

    public void RemoveWaiter(Waiting waiting) => _waiters.Remove(waiting);

    /// <summary>The time-out for a waiter of this class: its entry in the table, else the common one.</summary>
    public float TimeoutFor(Type waiterType)
    {
        ArgumentNullException.ThrowIfNull(waiterType);
        return m_waiterTimeouts.TryGetValue(waiterType.Name, out var seconds) ? seconds : m_waiterTimeout;
    }

    public override void ResolveAssets(ProjectContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var reference in m_waiters)
        {
            if (context.LoadReferenced<Waiting>(reference, RESOURCE_NAME) is { } waiting)
            {
                AddWaiter(waiting);
            }
        }
    }

    public override void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.BindInstance(this);
        foreach (var waiting in _waiters)
        {
            container.Bind<IWaiter>().FromInstance(waiting).AsCached();
            container.QueueForInject(waiting);
        }
    }
}
