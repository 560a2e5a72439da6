using StickyBlob.Engine.Core;

namespace Korvel.Core.Managers;

/// <summary>
/// Base of service managers that exist once for the whole run: the first one becomes <see cref="Instance"/>,
/// moves to the scene root under its class name and survives scene loads; any later one destroys itself.
/// </summary>
public abstract class RootSingletonManager<T> : Component
    where T : RootSingletonManager<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        GameObject.Name = typeof(T).Name;
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }
        Instance = (T)this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A destroyed manager must not stay the instance: a new world (or a restart) makes a fresh one.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
