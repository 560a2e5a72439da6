/*
 * Records the concrete type on the shared Binding and hands on a binder for the step that picks
 * the source.
 */
namespace StickyBlob.Engine.Injection;

/// <summary>Binding step that names the concrete type; without one the contract itself is the concrete type.</summary>
public class ConcreteBinder<TContract> : FromBinder<TContract>
{
    internal ConcreteBinder(Binding binding)
        : base(binding)
    {
    }

    public FromBinder<TConcrete> To<TConcrete>()
        where TConcrete : TContract
    {
        Binding.ConcreteType = typeof(TConcrete);
        return new FromBinder<TConcrete>(Binding);
    }

    public FromBinder<TContract> To(Type concreteType)
    {
        ArgumentNullException.ThrowIfNull(concreteType);
        // A runtime Type escapes the generic constraint, so it is checked against each contract
        // before being stored; a rejected type leaves ConcreteType as it was.
        foreach (var contract in Binding.Contracts)
        {
            if (!contract.IsAssignableFrom(concreteType))
            {
                throw new InjectionException($"'{TypeNames.Of(concreteType)}' cannot be bound as '{TypeNames.Of(contract)}'");
            }
        }
        Binding.ConcreteType = concreteType;
        return this;
    }
}
