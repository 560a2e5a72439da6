using System.Runtime.InteropServices;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Animation;

/// <summary>
/// Named parameters (floats, integers, bools and triggers) that gameplay writes and an optional
/// <see cref="IAnimatorController"/> reads. A parameter is created by its first write, which fixes its type;
/// writing an existing parameter allocates nothing. Triggers stay pending until reset or consumed by the graph.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, Parameter> _parameters = new();
    private float _speed = 1f;

    /// <summary>Playback speed the controller's time is multiplied by.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Animator '{Name}': speed {value} ignored");
                return;
            }
            _speed = value;
        }
    }

    /// <summary>The state graph ticked every frame; none leaves the animator a plain parameter store.</summary>
    public IAnimatorController? Controller { get; set; }

    public int ParameterCount => _parameters.Count;

    /// <summary>Counts every write to the parameters (a value set, a parameter added, a trigger used), so a graph can tell they stood still.</summary>
    internal int ParameterVersion { get; private set; }

    /// <summary>A stable id for a parameter name, the same in every run and on every machine (FNV-1a over the characters).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ (byte)c) * 16777619u;
            hash = (hash ^ (byte)(c >> 8)) * 16777619u;
        }
        return unchecked((int)hash);
    }

    public void SetTrigger(string name) => SetTrigger(Id(name), name);

    public void SetTrigger(int id) => SetTrigger(id, null);

    public void ResetTrigger(string name) => ResetTrigger(Id(name), name);

    public void ResetTrigger(int id) => ResetTrigger(id, null);

    /// <summary>True while the trigger is set and neither reset nor consumed.</summary>
    public bool GetTrigger(string name) => GetTrigger(StringToHash(name));

    public bool GetTrigger(int id) => TryRead(id, AnimatorParameterType.Trigger, out var p) && p.Bool;

    /// <summary>For the state graph: true if the trigger was pending, and it is cleared.</summary>
    public bool ConsumeTrigger(int id)
    {
        ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_parameters, id);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref p) || p.Type != AnimatorParameterType.Trigger || !p.Bool)
        {
            return false;
        }
        p.Bool = false;
        ParameterVersion++;
        return true;
    }

    public void SetFloat(string name, float value) => SetFloat(Id(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id) => TryRead(id, AnimatorParameterType.Float, out var p) ? p.Float : 0f;

    public void SetInteger(string name, int value) => SetInteger(Id(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => TryRead(id, AnimatorParameterType.Int, out var p) ? p.Int : 0;

    public void SetBool(string name, bool value) => SetBool(Id(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => TryRead(id, AnimatorParameterType.Bool, out var p) && p.Bool;

    public bool HasParameter(int id) => _parameters.ContainsKey(id);

    public bool TryGetParameterType(int id, out AnimatorParameterType type)
    {
        var found = _parameters.TryGetValue(id, out var p);
        type = found ? p.Type : default;
        return found;
    }

    /// <summary>The controller's current state on <paramref name="layer"/>, or null without a controller.</summary>
    public string? GetCurrentStateName(int layer) => Controller?.GetCurrentStateName(layer);

    protected internal override void Update()
    {
        Controller?.Tick(this, Time.DeltaTime * _speed);
    }

    // State behaviours undo their subscriptions on exit; a destroyed animator must not leave them entered.
    protected internal override void OnDestroy()
    {
        if (Controller is AnimatorStateGraph graph)
        {
            graph.Stop(this);
        }
    }

    private static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return StringToHash(name);
    }

    private void SetTrigger(int id, string? name)
    {
        ref var p = ref Slot(id, name, AnimatorParameterType.Trigger, out var ok);
        if (ok)
        {
            p.Bool = true;
        }
    }

    private void ResetTrigger(int id, string? name)
    {
        ref var p = ref Slot(id, name, AnimatorParameterType.Trigger, out var ok);
        if (ok)
        {
            p.Bool = false;
        }
    }

    private void SetFloat(int id, float value, string? name)
    {
        ref var p = ref Slot(id, name, AnimatorParameterType.Float, out var ok);
        if (ok)
        {
            p.Float = value;
        }
    }

    private void SetInteger(int id, int value, string? name)
    {
        ref var p = ref Slot(id, name, AnimatorParameterType.Int, out var ok);
        if (ok)
        {
            p.Int = value;
        }
    }

    private void SetBool(int id, bool value, string? name)
    {
        ref var p = ref Slot(id, name, AnimatorParameterType.Bool, out var ok);
        if (ok)
        {
            p.Bool = value;
        }
    }

    /// <summary>The parameter's storage, created with <paramref name="type"/> on first use; a type clash is logged and refused.</summary>
    private ref Parameter Slot(int id, string? name, AnimatorParameterType type, out bool ok)
    {
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_parameters, id, out var exists);
        if (!exists)
        {
            ParameterVersion++;
            p.Type = type;
            p.Name = name;
        }
        else if (p.Type != type)
        {
            Log.Warning($"Animator '{Name}': parameter '{p.Name ?? name ?? "#" + id}' is a {p.Type}, not a {type}; write ignored");
            ok = false;
            return ref p;
        }
        else if (name is not null && p.Name is null)
        {
            p.Name = name;
        }
        else if (name is not null && !string.Equals(p.Name, name, StringComparison.Ordinal))
        {
            Log.Warning($"Animator '{Name}': parameters '{p.Name}' and '{name}' share the id {id}; they are one parameter");
        }
        ok = true;
        ParameterVersion++;
        return ref p;
    }

    private bool TryRead(int id, AnimatorParameterType type, out Parameter parameter)
    {
        if (_parameters.TryGetValue(id, out parameter) && parameter.Type == type)
        {
            return true;
        }
        parameter = default;
        return false;
    }

    private struct Parameter
    {
        public AnimatorParameterType Type;
        public string? Name;
        public float Float;
        public int Int;
        public bool Bool;
    }
}
