namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A module whose show arguments are typed.</summary>
public class ModuleWithArgs<T> : Module
    where T : BaseModule.AbstractArgs
{
    public T? Args { get; private set; }

    protected virtual T? CreateDefaultModuleArgs() => null;

    protected override AbstractArgs? CreateDefaultArgs() => CreateDefaultModuleArgs();

    protected override void OnShow()
    {
        base.OnShow();
        // Arguments of another type are a caller's fault: the cast names both types.
        Args = BaseArgs is null ? null : (T)BaseArgs;
    }

    protected override void OnHide()
    {
        Args = null;
        base.OnHide();
    }
}
