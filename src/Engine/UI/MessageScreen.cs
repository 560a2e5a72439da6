/*
 * Builds a message as ordinary UI objects in the given world: a root with a canvas and a
 * background, and two labels parented to it. No reference is kept here, so the returned root is
 * the caller's only handle from this call.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.UI;

/// <summary>A whole-screen message (a title and wrapped text), for a run that cannot go on but has a window to say so in.</summary>
public static class MessageScreen
{
    public static GameObject Show(World world, string title, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateGameObject("MessageScreen");
        root.AddComponent<Canvas>().SortingOrder = 1000;
        root.AddComponent<RectTransform>().StretchFull();
        // An image is a raycast target by default, so the background also stops pointers.
        root.AddComponent<Image>().Color = new Color(0.16f, 0.14f, 0.24f);

        // With the default centred pivot, the title spans 60 to 260 pixels below the top.
        Label(root, "Title", title, 72f, new Color(1f, 0.54f, 0.24f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -160f), new Vector2(-120f, 200f));
        // Insets are 380 at the top (520 / 2 + 120) and 140 at the bottom, which clears the title.
        Label(root, "Text", text, 40f, Color.White, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, -120f), new Vector2(-120f, -520f));
        return root;
    }

    private static void Label(GameObject parent, string name, string value, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var go = parent.World.CreateGameObject(name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        var label = go.AddComponent<Text>();
        label.Value = value;
        label.FontSize = size;
        label.Color = color;
        label.Wrap = true;
        // Shrinking stops at the default minimum of 10, so very long text can still overflow.
        label.Overflow = TextOverflow.Shrink;
        label.RaycastTarget = false;
    }
}
