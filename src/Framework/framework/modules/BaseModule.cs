using Korvel.Core.Subscriptions;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>
/// Common base of a module and its view and UI companions: the shown state, the show arguments, subscriptions
/// filed by stage, and the bindings that make the component resolvable in its module's container.
/// </summary>
public abstract class BaseModule : Component
{
    protected BaseModule() => TypeName = GetType().Name;

    public SubscriptionStage CurrentSubscriptionStage { get; private set; } = SubscriptionStage.None;

    /// <summary>The arguments of the current show; null while hidden.</summary>
    public AbstractArgs? BaseArgs { get; private set; }

    /// <summary>The short class name of the concrete type: the module's name everywhere.</summary>
    public string TypeName { get; }

    public ReactiveProperty<bool> IsShowed { get; } = new(false);

    public SubscribersContainer SubscribersContainer { get; } = new();

    /// <summary>The container this component was bound into.</summary>
    public DiContainer? Container { get; private set; }

    /// <summary>The type under which the component is bound.</summary>
    public abstract Type BaseClass { get; }

    /// <summary>Runs once the container has filled the component's injected members.</summary>
    [Inject]
    public void Init()
    {
        CurrentSubscriptionStage = SubscriptionStage.Inactive;
        OnInit();
    }

    public void Show(AbstractArgs? args)
    {
        CurrentSubscriptionStage = SubscriptionStage.Show;
        args ??= CreateDefaultArgs();
        BaseArgs = args;
        OnShow();
        IsShowed.Value = true;
    }

    public void Hide()
    {
        IsShowed.Value = false;
        SubscribersContainer.FreeSubscribers(SubscriptionStage.Show);
        OnHide();
        BaseArgs = null;
        CurrentSubscriptionStage = SubscriptionStage.Inactive;
    }

    /// <summary>Files the subscription under the current stage: made while shown, it is dropped on hide.</summary>
    public void Subscribe<T>(Observable<T> reactProp, Action<T> callback) =>
        SubscribersContainer.Subscribe(reactProp, callback, CurrentSubscriptionStage);

    public void Subscribe<T>(Observable<T> reactProp, Action<T> callback, object subscriptionKey) =>
        SubscribersContainer.Subscribe(reactProp, callback, subscriptionKey);

    public void FreeSubscribers() => SubscribersContainer.FreeSubscribers(CurrentSubscriptionStage);

    public void FreeSubscribers(object key) => SubscribersContainer.FreeSubscribers(key);

    /// <summary>
    /// Binds this component as <see cref="BaseClass"/>, as <see cref="BaseClass"/> under its <see cref="TypeName"/>,
    /// and as its concrete type with its interfaces and every non-abstract ancestor below <see cref="BaseClass"/>.
    /// </summary>
    public void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        Container = container;
        var baseClass = BaseClass;
        container.Bind(baseClass).FromInstance(this);
        OnBindingBase(container);
        var type = GetType();
        if (type == baseClass)
        {
            var interfaces = baseClass.GetInterfaces();
            if (interfaces.Length > 0)
            {
                container.Bind(interfaces).FromInstance(this);
            }
            OnBindingBaseInterfaces(container);
            return;
        }
        container.Bind(baseClass).WithId(TypeName).FromInstance(this);
        OnBindingBaseWithId(container);
        for (var current = type; current is not null && current != baseClass; current = current.BaseType)
        {
            if (current == type)
            {
                container.Bind(type.GetInterfaces().Prepend(type).ToArray()).FromInstance(this);
            }
            else if (current.IsAbstract)
            {
                continue;
            }
            else
            {
                container.Bind(current).FromInstance(this);
            }
            OnBindingInherited(current, container);
        }
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnDeInit()
    {
    }

    protected virtual AbstractArgs? CreateDefaultArgs() => null;

    protected virtual void OnShow()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnBindingBase(DiContainer container) => OnAnyBindingBase(container);

    protected virtual void OnBindingBaseInterfaces(DiContainer container) => OnAnyBindingBase(container);

    protected virtual void OnBindingBaseWithId(DiContainer container) => OnAnyBindingBase(container);

    protected virtual void OnAnyBindingBase(DiContainer container)
    {
    }

    /// <summary>Called for each class of the chain bound below <see cref="BaseClass"/>.</summary>
    protected abstract void OnBindingInherited(Type boundType, DiContainer container);

    protected override void OnDestroy()
    {
        // A component that was never initialised has nothing to tear down.
        if (CurrentSubscriptionStage == SubscriptionStage.None)
        {
            return;
        }
        try
        {
            OnDeInit();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{TypeName}: OnDeInit failed");
        }
        SubscribersContainer.FreeSubscribers(SubscriptionStage.Inactive);
        CurrentSubscriptionStage = SubscriptionStage.None;
    }

    public override string ToString() => TypeName;

    /// <summary>Base of every module's show arguments.</summary>
#pragma warning disable CA1034 // Show arguments are addressed as BaseModule.AbstractArgs across the framework.
    public abstract class AbstractArgs
#pragma warning restore CA1034
    {
    }
}
