using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Pool;

// Not Korvel.Meta.*: a Korvel.Meta namespace would hide the panel ids of Meta.UI from code inside Korvel.* namespaces.
/// <summary>A pool of copies of a prototype component, made under the prototype's parent; returned ones are reused.</summary>
public class ComponentPool<T>
    where T : Component
{
    private readonly Stack<T> _idle = new();

    public ComponentPool(T proto) => m_proto = proto ?? throw new ArgumentNullException(nameof(proto));

    protected T m_proto { get; }

    public int IdleCount => _idle.Count;

    /// <summary>An idle copy, active again, or a new one.</summary>
    public T Rent()
    {
        while (_idle.Count > 0)
        {
            var idle = _idle.Pop();
            if (!idle.IsDestroyed)
            {
                idle.GameObject.SetActive(true);
                return idle;
            }
        }
        var copy = Korvel.Core.UI.GameObjectCloner.Clone(m_proto.GameObject, m_proto.Transform.Parent);
        copy.SetActive(true);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"The copy of {m_proto.Name} has no {typeof(T).Name}");
    }

    /// <summary>Puts a copy away, inactive, for the next <see cref="Rent"/>.</summary>
    public void Return(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.IsDestroyed || _idle.Contains(instance))
        {
            return;
        }
        instance.GameObject.SetActive(false);
        _idle.Push(instance);
    }

    /// <summary>Destroys the idle copies.</summary>
    public void Clear()
    {
        while (_idle.Count > 0)
        {
            var idle = _idle.Pop();
            if (!idle.IsDestroyed)
            {
                idle.World.Destroy(idle.GameObject);
            }
        }
    }
}

public sealed class ImagePool(Image proto) : ComponentPool<Image>(proto);

/// <summary>A pool of copies of a prototype object, by its transform (a rectangle stands for it).</summary>
public sealed class TransformPool(RectTransform proto) : ComponentPool<RectTransform>(proto);
