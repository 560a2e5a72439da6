using StickyBlob.Engine.Core;

namespace Korvel.Core.UI;

/// <summary>
/// The UI manager's layer objects, one per panel order: each has a canvas that sorts its panels, is made when the
/// first panel of its order arrives and goes when the last one leaves.
/// </summary>
internal sealed class UIPanelLayers
{
    private readonly UIManager m_owner;
    private readonly Dictionary<int, PanelLayer> m_layers = new();

    public UIPanelLayers(UIManager owner) => m_owner = owner;

    /// <summary>Where layers (and panels while they are built) go: the authored root, else the manager's object.</summary>
    public Transform Parent => m_owner.LayersRoot is { GameObject.IsDestroyed: false } root ? root : m_owner.Transform;

    public PanelLayer GetOrCreate(int order)
    {
        if (m_layers.TryGetValue(order, out var existing))
        {
            return existing;
        }
        var layer = PanelLayer.Create(m_owner.World, Parent, m_owner.ReferenceResolution, m_owner.MatchWidthOrHeight);
        m_owner.Container?.InjectGameObject(layer.GameObject);
        layer.SetLayer(order);
        m_layers[order] = layer;
        return layer;
    }

    /// <summary>Removes <paramref name="layer"/> once it holds no panel.</summary>
    public void TryDestroy(PanelLayer layer)
    {
        if (layer.HasPanel)
        {
            return;
        }
        if (m_layers.TryGetValue(layer.LayerOrder, out var stored) && ReferenceEquals(stored, layer))
        {
            m_layers.Remove(layer.LayerOrder);
        }
        if (!layer.GameObject.IsDestroyed)
        {
            layer.GameObject.SetActive(false);
            m_owner.World.Destroy(layer.GameObject);
        }
    }
}
