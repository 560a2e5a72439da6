namespace StickyBlob.Engine.Injection;

/// <summary>
/// Values handed to one construction (factory arguments, a decorator's inner instance); each is used
/// once, by the first injection point without an id whose type accepts it, before the container is asked.
/// </summary>
internal sealed class ExtraArgs
{
    private readonly Type[] _types;
    private readonly object?[] _values;
    private readonly bool[] _used;

    public ExtraArgs(Type[] types, object?[] values)
    {
        _types = types;
        _values = values;
        _used = new bool[types.Length];
    }

    public static ExtraArgs? FromObjects(object[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return null;
        }
        var types = new Type[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            types[i] = (args[i] ?? throw new ArgumentNullException(nameof(args), "An extra argument is null; its type cannot be matched")).GetType();
        }
        return new ExtraArgs(types, (object?[])args.Clone());
    }

    public static ExtraArgs Of(Type type, object? value) => new(new[] { type }, new[] { value });

    public bool TryTake(Type memberType, out object? value)
    {
        for (var i = 0; i < _types.Length; i++)
        {
            if (!_used[i] && memberType.IsAssignableFrom(_types[i]))
            {
                _used[i] = true;
                value = _values[i];
                return true;
            }
        }
        value = null;
        return false;
    }

    public void EnsureAllUsed(Type createdType)
    {
        for (var i = 0; i < _types.Length; i++)
        {
            if (!_used[i])
            {
                throw new InjectionException($"Argument of type '{TypeNames.Of(_types[i])}' was not used when creating '{TypeNames.Of(createdType)}'");
            }
        }
    }
}
