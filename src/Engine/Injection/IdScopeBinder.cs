namespace StickyBlob.Engine.Injection;

/// <summary>Binding step of an instance binding: an optional id, then scope and eagerness.</summary>
public sealed class IdScopeBinder : ScopeBinder
{
    internal IdScopeBinder(Binding binding)
        : base(binding)
    {
    }

    public ScopeBinder WithId(object id)
    {
        Binding.Id = id ?? throw new ArgumentNullException(nameof(id));
        return this;
    }
}
