namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A validator of typed show arguments; arguments of another type are a cast failure.</summary>
public abstract class ModuleShowValidatorArgs<T> : ModuleShowValidator
    where T : BaseModule.AbstractArgs
{
    public override bool CanShow(BaseModule.AbstractArgs? args) => CanShowArgs(args is null ? null : (T)args);

    protected abstract bool CanShowArgs(T? args);
}
