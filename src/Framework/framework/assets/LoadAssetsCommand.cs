using Korvel.Core.Commands;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Assets;

/// <summary>Preloads the assets labelled "Preload"; completes with false when any of them cannot be loaded.</summary>
public sealed class LoadAssetsCommand : AbstractCommand
{
    private readonly AssetsProvider _assetsProvider;

    public LoadAssetsCommand(AssetsProvider assetsProvider) => _assetsProvider = assetsProvider;

    public override void Execute()
    {
        _assetsProvider.LoadCompleted += OnLoadCompleted;
        _assetsProvider.LoadFailed += OnLoadFailed;
        _assetsProvider.PreloadAssets();
    }

    private void OnLoadCompleted()
    {
        Unsubscribe();
        OnCompleted(true);
    }

    private void OnLoadFailed(string reason)
    {
        // Without this the command would wait for a completion that never comes.
        Unsubscribe();
        Log.Error($"LoadAssetsCommand failed: {reason}");
        OnCompleted(false);
    }

    private void Unsubscribe()
    {
        _assetsProvider.LoadCompleted -= OnLoadCompleted;
        _assetsProvider.LoadFailed -= OnLoadFailed;
    }

    public class Factory : Factory<LoadAssetsCommand>
    {
    }
}
