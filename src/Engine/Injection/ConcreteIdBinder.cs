namespace StickyBlob.Engine.Injection;

/// <summary>First step of a binding statement: an optional id the binding is told apart by.</summary>
public class ConcreteIdBinder<TContract> : ConcreteBinder<TContract>
{
    internal ConcreteIdBinder(Binding binding)
        : base(binding)
    {
    }

    /// <summary>Only requests for this id (compared with Equals) get this binding; requests without an id never do.</summary>
    public ConcreteBinder<TContract> WithId(object id)
    {
        Binding.Id = id ?? throw new ArgumentNullException(nameof(id));
        return this;
    }
}
