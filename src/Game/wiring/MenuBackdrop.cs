using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Wiring;

/// <summary>
/// What stands behind the menu when no level does: a small diorama of the game under the level's sky (a ceiling
/// with the jelly blob hanging from it, the finish ahead, soft hills), seen by its own camera far away from the
/// levels; and a level pill at the top of the screen that names the level played or about to be played.
/// </summary>
public sealed class MenuBackdrop
{
    /// <summary>Far from every level, so neither the diorama nor a level shows in the other's view.</summary>
    public static readonly Vector3 Origin = new(0f, 0f, -800f);

    private const int SawTeeth = 12;

    private readonly GameObject _root;
    private readonly Text _levelText;
    private readonly GameObject _pill;
    private int _shownLevel = -1;

    private MenuBackdrop(GameObject root, GameObject pill, Text levelText)
    {
        _root = root;
        _pill = pill;
        _levelText = levelText;
    }

    /// <summary>True while the diorama and its camera are on.</summary>
    public bool IsShown => _root.ActiveSelf;

    public static MenuBackdrop Build(World world)
    {
        var root = world.CreateGameObject("MenuBackdrop");
        root.Transform.Position = Origin;
        BuildCamera(world, root.Transform);
        BuildDiorama(world, root.Transform);
        root.SetActive(false);
        var (pill, text) = BuildPill(world);
        return new MenuBackdrop(root, pill, text);
    }

    public void Show(bool show)
    {
        if (_root.ActiveSelf != show)
        {
            _root.SetActive(show);
        }
    }

    /// <summary>Names level <paramref name="number"/> in the pill (1 is the first).</summary>
    public void SetLevel(int number)
    {
        if (number == _shownLevel)
        {
            return;
        }
        _shownLevel = number;
        _levelText.Value = $"LEVEL {number}";
        _pill.SetActive(number > 0);
    }

    private static void BuildCamera(World world, Transform parent)
    {
        var go = world.CreateGameObject("BackdropCamera", parent);
        go.Transform.LocalPosition = new Vector3(-7f, -0.2f, -12f);
        // Looks above the blob, so it hangs in the band below the menu card with the sky behind the card.
        go.Transform.LookAt(Origin + new Vector3(0f, 5.6f, 2f));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 150f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        // Drawn after the game's camera, over whatever it saw.
        camera.Depth = 10f;
    }

    private static void BuildDiorama(World world, Transform parent)
    {
        Piece(world, parent, "Ceiling", PrimitiveType.Box, new Vector3(0f, 2.3f, 1f), new Vector3(3f, 0.6f, 9f), Gradient("#C4F2D8", "#7FD3A6", 0.15f));
        Piece(world, parent, "NextCeiling", PrimitiveType.Box, new Vector3(0f, 2.3f, 10.5f), new Vector3(3f, 0.6f, 7f), Gradient("#FFD3E0", "#F29BB6", 0.15f));
        var finish = Piece(world, parent, "Finish", PrimitiveType.Box, new Vector3(0f, 2.3f, 17f), new Vector3(3f, 0.6f, 4.6f), Gradient("#FFF8E8", "#FFC23D", 0.45f));
        for (var i = 0; i < 7; i++)
        {
            var x = i % 2 == 0 ? -0.75f : 0.75f;
            Piece(world, finish.Transform, $"Check{i}", PrimitiveType.Box, new Vector3(x / 3f, -0.55f, (-2f + i * 0.6f) / 4.6f), new Vector3(0.5f, 0.1f, 0.6f / 4.6f), Lit("#3A2E5C", 0.2f));
        }

        // The blob: four sticky spheres (two stuck, mint) inside a glossy jelly.
        var blob = world.CreateGameObject("Blob", parent);
        blob.Transform.LocalPosition = new Vector3(0f, 1.35f, 0.5f);
        var mint = Lit("#5CEB8F", 0.9f);
        var pearl = Lit("#F4F1FF", 0.9f);
        Piece(world, blob.Transform, "UpLeft", PrimitiveType.Sphere, new Vector3(-0.26f, 0.3f, -0.1f), new Vector3(0.4f, 0.4f, 0.4f), mint);
        Piece(world, blob.Transform, "UpRight", PrimitiveType.Sphere, new Vector3(0.26f, 0.3f, 0.1f), new Vector3(0.4f, 0.4f, 0.4f), mint);
        Piece(world, blob.Transform, "DownLeft", PrimitiveType.Sphere, new Vector3(-0.24f, -0.22f, 0.05f), new Vector3(0.4f, 0.4f, 0.4f), pearl);
        Piece(world, blob.Transform, "DownRight", PrimitiveType.Sphere, new Vector3(0.24f, -0.2f, -0.05f), new Vector3(0.4f, 0.4f, 0.4f), pearl);
        var jelly = new Material(BuiltinShaders.Lit) { Color = new Color(0.22f, 0.74f, 1f, 0.58f), Transparent = true, Name = "Jelly" };
        jelly.SetFloat(Material.GlossinessProperty, 1f);
        Piece(world, blob.Transform, "Skin", PrimitiveType.Sphere, Vector3.Zero, new Vector3(1.05f, 1.1f, 1f), jelly);

        // A saw under the next ceiling, facing along the path as in the levels: red core and dark hub in a
        // steel disc with a ring of dark-steel teeth (squares on the rim with a corner pointing out).
        var saw = Piece(world, parent, "Saw", PrimitiveType.Cylinder, new Vector3(0f, 1.3f, 8f), new Vector3(1.2f, 0.18f, 1.2f), Gradient("#C9D2E0", "#FFFFFF", 0.95f));
        saw.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Piece(world, saw.Transform, "Core", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.55f, 1.3f, 0.55f), Gradient("#E8334A", "#FF7D8B", 0.85f));
        Piece(world, saw.Transform, "Hub", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.2f, 1.6f, 0.2f), Lit("#2F2A45", 0.3f));
        var steel = Gradient("#4B5468", "#8D97AC", 0.8f);
        for (var i = 0; i < SawTeeth; i++)
        {
            var angle = i * 360f / SawTeeth;
            var radians = angle * MathF.PI / 180f;
            var tooth = Piece(world, saw.Transform, $"Tooth{i}", PrimitiveType.Box, new Vector3(0.5f * MathF.Cos(radians), 0f, 0.5f * MathF.Sin(radians)), new Vector3(0.135f, 0.9f, 0.135f), steel);
            tooth.Transform.LocalRotation = MathUtil.Euler(0f, 45f - angle, 0f);
        }

        Piece(world, parent, "Floor", PrimitiveType.Box, new Vector3(0f, -5f, 15f), new Vector3(60f, 1f, 80f), Gradient("#C9F0DA", "#A6DDBE", 0f));
        string[] hills = ["#FFD3B6", "#FFB9B3", "#CFEBC0"];
        for (var i = 0; i < 6; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            var c = hills[i % 3];
            Piece(world, parent, $"Hill{i}", PrimitiveType.Capsule, new Vector3(side * (24f + (i % 3) * 5f), -3f + (i % 3) * 2f, 4f + i * 8f), new Vector3(6f, 14f + (i % 3) * 4f, 6f), Gradient(c, c, 0.05f));
        }
        for (var i = 0; i < 3; i++)
        {
            Piece(world, parent, $"Cloud{i}", PrimitiveType.Sphere, new Vector3(14f + i * 3f, 10f + (i % 2) * 3f, 6f + i * 12f), new Vector3(6f + i * 2f, 1.8f, 3.5f), Gradient("#F3EEFF", "#FFFFFF", 0f));
        }
    }

    private static (GameObject Pill, Text Text) BuildPill(World world)
    {
        var canvasGo = world.CreateGameObject("HudCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        // Above the game's panels, so the level stays named over the menu too.
        canvas.SortingOrder = 100;
        canvasGo.AddComponent<RectTransform>().StretchFull();

        var pill = world.CreateGameObject("LevelPill", canvasGo.Transform);
        var rect = pill.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -120f);
        rect.SizeDelta = new Vector2(340f, 100f);
        var image = pill.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.88f);
        image.CornerRadius = 50f;
        image.RaycastTarget = false;

        var label = world.CreateGameObject("LevelText", pill.Transform);
        label.AddComponent<RectTransform>().StretchFull();
        var text = label.AddComponent<Text>();
        text.FontSize = 50f;
        text.Color = Hex("#5B4B8A");
        text.Wrap = false;
        text.RaycastTarget = false;
        pill.SetActive(false);
        return (pill, text);
    }

    private static GameObject Piece(World world, Transform parent, string name, PrimitiveType type, Vector3 localPosition, Vector3 localScale, Material material)
    {
        var go = Primitives.Create(world, type, material, name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        return go;
    }

    private static Material Gradient(string bottom, string top, float gloss)
    {
        var m = Material.Gradient(Hex(bottom), Hex(top));
        m.SetFloat(Material.GlossinessProperty, gloss);
        return m;
    }

    private static Material Lit(string color, float gloss)
    {
        var m = new Material(BuiltinShaders.Lit) { Color = Hex(color) };
        m.SetFloat(Material.GlossinessProperty, gloss);
        return m;
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
