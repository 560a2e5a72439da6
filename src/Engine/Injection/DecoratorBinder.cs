namespace StickyBlob.Engine.Injection;

/// <summary>Names the decorator of a contract; see <see cref="DiContainer.Decorate{TContract}"/>.</summary>
public sealed class DecoratorBinder<TContract>
{
    private readonly DiContainer _container;

    internal DecoratorBinder(DiContainer container)
    {
        _container = container;
    }

    /// <summary>
    /// Wrap every instance of the contract in a TDecorator; the decorator receives the inner instance
    /// through an injection point of the contract's type (usually its constructor).
    /// </summary>
    public void With<TDecorator>()
        where TDecorator : TContract =>
        _container.AddDecorator(typeof(TContract), typeof(TDecorator));
}
