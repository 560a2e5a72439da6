using Modules.Core.Modules.Scripts.Modules;

namespace Korvel.GameCore.Gameplay;

/// <summary>
/// What the result of a level needs from level start until the result screen closes: the outcome, the free
/// restarts left, and the data records of the result widgets. One record lives for the whole run; it is cleared,
/// never replaced.
/// </summary>
public sealed class SessionArgs : BaseModule.AbstractArgs
{
    private readonly List<object> m_widgetArgs = new();

    public bool IsWin { get; set; }

    public int RestartsCount { get; set; }

    /// <summary>The widgets' data records, in the order they were added.</summary>
    public IReadOnlyList<object> WidgetArgs => m_widgetArgs;

    public void Clear()
    {
        IsWin = false;
        RestartsCount = 0;
        m_widgetArgs.Clear();
    }

    /// <summary>Drops the widget records only; the outcome and the free restarts stay.</summary>
    public void ClearWidgetArgs() => m_widgetArgs.Clear();

    /// <summary>The first record whose type is <paramref name="type"/> or one of its bases; null when there is none.</summary>
    public object? GetWidgetArgs(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var args in m_widgetArgs)
        {
            if (args.GetType().IsAssignableFrom(type))
            {
                return args;
            }
        }
        return null;
    }

    public T? GetWidgetArgs<T>() where T : class => GetWidgetArgs(typeof(T)) as T;

    public T GetOrCreateWidgetArgs<T>() where T : class, new()
    {
        if (GetWidgetArgs<T>() is { } existing)
        {
            return existing;
        }
        var created = new T();
        m_widgetArgs.Add(created);
        return created;
    }
}
