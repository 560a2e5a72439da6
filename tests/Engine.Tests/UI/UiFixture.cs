/*
 * Sets up a fresh world with a UI system for each test and builds elements at plain pixel
 * positions. Canvases come first, because the other helpers need a parent; AddButton and AddImage
 * both go through AddRect.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.UI;

/// <summary>A world with a UI system and helpers to build rectangles under a canvas.</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        World = new World();
        Ui = UiSystem.Install(World);
    }

    public World World { get; }

    public UiSystem Ui { get; }

    public Canvas AddCanvas(string name = "canvas", int order = 0)
    {
        var canvas = World.CreateGameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.GameObject.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>A child rectangle placed from its top-left corner, in canvas pixels with y down.</summary>
    public RectTransform AddRect(Component parent, string name, float x, float y, float w, float h)
    {
        var go = World.CreateGameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the parent's top-left corner, so the size is exactly w by h
        // and does not follow the parent's.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        // Layout positions grow upwards, so y is negated: a y of 100 is stored as -100.
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    public Button AddButton(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = AddRect(parent, name, x, y, w, h);
        var image = rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        // The image doubles as the surface the pointer hits and the graphic the button tints.
        button.TargetGraphic = image;
        return button;
    }

    public Image AddImage(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = AddRect(parent, name, x, y, w, h);
        return rt.GameObject.AddComponent<Image>();
    }
}
