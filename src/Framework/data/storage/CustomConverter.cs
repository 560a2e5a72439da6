using Newtonsoft.Json.Converters;

namespace Korvel.Core.Data;

/// <summary>Creates record members through a resolver (the container); not installed by the storage.</summary>
public sealed class CustomConverter<T> : CustomCreationConverter<T> where T : class
{
    private readonly Func<Type, object?> _resolve;

    public CustomConverter(Func<Type, object?> resolve) => _resolve = resolve;

    public override T Create(Type objectType) => (T)_resolve(objectType)!;
}
