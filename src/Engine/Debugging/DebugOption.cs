#if DEBUG
using System.Globalization;
using System.Reflection;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Debugging;

/// <summary>
/// One entry of the debug console: a member of an options object, read and written through reflection (a
/// development tool, used only when a person touches it). A member that throws is logged, never passed on.
/// </summary>
public sealed class DebugOption
{
    private readonly object _owner;
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    private DebugOption(object owner, string category, int sort, PropertyInfo? property, MethodInfo? method, DebugOptionKind kind, float min, float max)
    {
        _owner = owner;
        _property = property;
        _method = method;
        Category = category;
        Sort = sort;
        Kind = kind;
        Min = min;
        Max = max;
        Name = property?.Name ?? method!.Name;
    }

    public string Name { get; }

    public string Category { get; }

    public int Sort { get; }

    public DebugOptionKind Kind { get; }

    /// <summary>The slider's range (sliders only).</summary>
    public float Min { get; }

    public float Max { get; }

    /// <summary>The object whose member this is.</summary>
    public object Owner => _owner;

    /// <summary>The options of an object: every public member marked with <see cref="DebugCategoryAttribute"/>.</summary>
    public static List<DebugOption> Read(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var found = new List<DebugOption>();
        var type = owner.GetType();
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member.GetCustomAttribute<DebugCategoryAttribute>() is not { } category)
            {
                continue;
            }
            switch (member)
            {
                case PropertyInfo p when p.CanRead && p.GetIndexParameters().Length == 0:
                    found.Add(FromProperty(owner, category, p));
                    break;
                case MethodInfo m when m.GetParameters().Length == 0 && !m.IsSpecialName:
                    found.Add(new DebugOption(owner, category.Category, category.Sort, null, m, DebugOptionKind.Action, 0, 0));
                    break;
                default:
                    Log.Warning($"Debug option {type.Name}.{member.Name} is neither a readable property nor a method without parameters; left out");
                    break;
            }
        }
        // By sort key, then values before actions; each kind keeps the order of the source.
        return found.OrderBy(o => o.Sort).ThenBy(o => o.Kind == DebugOptionKind.Action ? 1 : 0).ToList();
    }

    private static DebugOption FromProperty(object owner, DebugCategoryAttribute category, PropertyInfo p)
    {
        var writable = p.CanWrite && p.SetMethod is { IsPublic: true };
        var range = p.GetCustomAttribute<DebugRangeAttribute>();
        var t = p.PropertyType;
        var kind = !writable ? DebugOptionKind.ReadOnly
            : t == typeof(bool) ? DebugOptionKind.Toggle
            : t == typeof(int) && range is null ? DebugOptionKind.Integer
            : (t == typeof(float) || t == typeof(double) || t == typeof(int)) ? DebugOptionKind.Slider
            : DebugOptionKind.ReadOnly;
        if (kind == DebugOptionKind.Slider && range is null)
        {
            Log.Warning($"Debug option {owner.GetType().Name}.{p.Name} has no range; shown read-only");
            kind = DebugOptionKind.ReadOnly;
        }
        return new DebugOption(owner, category.Category, category.Sort, p, null, kind, range?.Min ?? 0, range?.Max ?? 0);
    }

    /// <summary>The current value, or null when the member cannot give one.</summary>
    public object? GetValue()
    {
        if (_property is null)
        {
            return null;
        }
        try
        {
            return _property.GetValue(_owner);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, $"Debug option {Name} could not be read");
            return null;
        }
    }

    /// <summary>The value as the console shows it.</summary>
    public string ValueText() => GetValue() switch
    {
        null => Kind == DebugOptionKind.Action ? string.Empty : "-",
        float f => f.ToString("0.##", CultureInfo.InvariantCulture),
        double d => d.ToString("0.##", CultureInfo.InvariantCulture),
        bool b => b ? "on" : "off",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "-",
    };

    /// <summary>The value as a number (integers, sliders, switches), 0 when it has none.</summary>
    public float GetNumber() => GetValue() switch
    {
        int i => i,
        float f => f,
        double d => (float)d,
        bool b => b ? 1 : 0,
        _ => 0,
    };

    /// <summary>Writes a number to a writable option, converted to its type; false when it is not one.</summary>
    public bool SetNumber(float value)
    {
        if (_property is null || Kind is DebugOptionKind.ReadOnly or DebugOptionKind.Action || !float.IsFinite(value))
        {
            return false;
        }
        var t = _property.PropertyType;
        object boxed = t == typeof(int) ? (int)MathF.Round(value) : t == typeof(double) ? (double)value : t == typeof(bool) ? value != 0 : value;
        try
        {
            _property.SetValue(_owner, boxed);
            return true;
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, $"Debug option {Name} could not be set to {value.ToString(CultureInfo.InvariantCulture)}");
            return false;
        }
    }

    /// <summary>Runs an action option; false when it is not one or it threw.</summary>
    public bool Invoke()
    {
        if (_method is null)
        {
            return false;
        }
        try
        {
            _method.Invoke(_owner, null);
            return true;
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, $"Debug option {Name} failed");
            return false;
        }
    }
}
#endif
