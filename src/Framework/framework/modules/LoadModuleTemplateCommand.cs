using Korvel.Core.Assets;
using Korvel.Core.Commands;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>
/// Instantiates a module template under a new child container of the project container; its installer binds the
/// module and its <see cref="Registrator"/> registers it. A load or instantiation that fails completes with false.
/// </summary>
public sealed class LoadModuleTemplateCommand : AbstractCommand
{
    private readonly ModuleAssetReference _moduleRef;
    private readonly AssetDatabase _assets;
    private readonly DiContainer _container;

    public LoadModuleTemplateCommand(ModuleAssetReference moduleRef, AssetDatabase assets, DiContainer container)
    {
        _moduleRef = moduleRef ?? throw new ArgumentNullException(nameof(moduleRef));
        _assets = assets;
        _container = container;
    }

    public override void Execute()
    {
        var child = _container.CreateSubContainer();
        AssetOperation<TemplateModuleInstaller>? operation = null;
        operation = _moduleRef.InstantiateAsync(_assets, null, false, root => SetUp(child, root, () => operation?.Release()));
        operation.Completed += op =>
        {
            if (op.Succeeded)
            {
                OnCompleted(true);
                return;
            }
            // A container left over from a failed set-up must not keep a half-registered module.
            if (!child.IsDisposed)
            {
                child.Dispose();
            }
            Log.Error($"LoadModuleTemplateCommand: module template '{_moduleRef.RuntimeKey}' did not load: {op.Error}");
            OnCompleted(false);
        };
    }

    // Runs on the fresh instance before it awakes; anything it throws fails the instantiation.
    private static void SetUp(DiContainer child, GameObject root, Action release)
    {
        var installer = root.GetComponent<TemplateModuleInstaller>()
            ?? throw new InvalidOperationException($"the root '{root.Name}' carries no {nameof(TemplateModuleInstaller)}");
        var context = root.GetComponent<ModuleContext>() ?? root.AddComponent<ModuleContext>();
        context.Container = child;
        context.Release = release;
        child.BindInstance(context);
        installer.InstallBindings(child);
        child.InjectGameObject(root);
        child.Start();
    }

    public override string ToString() => $"{nameof(LoadModuleTemplateCommand)}({_moduleRef.RuntimeKey})";

    public class Factory : Factory<ModuleAssetReference, LoadModuleTemplateCommand>
    {
    }
}
