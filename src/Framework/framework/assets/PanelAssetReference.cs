using Korvel.Core.UI;
using StickyBlob.Engine.Assets;

namespace Korvel.Core.Assets;

/// <summary>A reference, by manifest id, to a panel template; the id is the panel's id in the UI manager.</summary>
public sealed class PanelAssetReference : ComponentReference<UIPanel>
{
    public PanelAssetReference(string runtimeKey)
        : base(runtimeKey)
    {
    }

    public PanelAssetReference(AssetReference reference)
        : base(reference)
    {
    }

    /// <summary>The runtime key when it is valid, otherwise null.</summary>
    public string? PanelId => RuntimeKeyIsValid() ? RuntimeKey : null;
}
