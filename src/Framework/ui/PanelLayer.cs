using System.Globalization;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>One sorting layer of panels: a canvas whose sorting order is the layer order of every panel in it.</summary>
public sealed class PanelLayer : Component
{
    public const string DefaultName = "Layer";

    // Authored: content sets these by name.
    private Canvas? m_canvas;
    private CanvasScaler? m_canvasScaler;

    private readonly List<UIPanel> m_panels = new();

    public Canvas? Canvas => m_canvas;

    public CanvasScaler? CanvasScaler => m_canvasScaler;

    public IReadOnlyList<UIPanel> Panels => m_panels;

    public int LayerOrder => m_canvas?.SortingOrder ?? 0;

    public bool HasPanel => m_panels.Count > 0;

    /// <summary>Builds an inactive layer object (canvas, scaler, layer) under <paramref name="parent"/>; <see cref="SetLayer"/> activates it.</summary>
    public static PanelLayer Create(World world, Transform? parent, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = world.CreateGameObject(DefaultName, parent);
        go.SetActive(false);
        var layer = go.AddComponent<PanelLayer>();
        layer.m_canvas = go.AddComponent<Canvas>();
        layer.m_canvasScaler = go.AddComponent<CanvasScaler>();
        layer.m_canvasScaler.ReferenceResolution = referenceResolution;
        layer.m_canvasScaler.MatchWidthOrHeight = matchWidthOrHeight;
        return layer;
    }

    /// <summary>Names the object after the order ("Layer" becomes "Layer_3"), sorts the canvas by it and activates the object.</summary>
    public void SetLayer(int order)
    {
        GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", GameObject.Name, order);
        if (m_canvas is not null)
        {
            m_canvas.SortingOrder = order;
        }
        GameObject.SetActive(true);
    }

    public void AddPanel(UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!m_panels.Contains(panel))
        {
            m_panels.Add(panel);
        }
    }

    public bool RemovePanel(UIPanel panel) => m_panels.Remove(panel);
}
