namespace Korvel.Core.Data;

/// <summary>A data model whose record is a <typeparamref name="T"/>; it owns a default record from construction.</summary>
public abstract class DataModel<T> : DataModel where T : class, new()
{
    protected DataModel() => Data = new T();

    public T Data { get; set; }

    public override object? Persistence
    {
        get => Data;
        set => Data = (T)value!;
    }
}
