using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Logging;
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

    private const string DIORAMA_TEMPLATE = "tpl-menu-diorama";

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

    public static MenuBackdrop Build(World world, AssetDatabase assets)
    {
        var root = world.CreateGameObject("MenuBackdrop");
        root.Transform.Position = Origin;
        BuildCamera(world, root.Transform);
        LoadDiorama(assets, root.Transform);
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

    // The diorama is authored content (the level's own ceiling, finish deck, saw disc and decorations); it waits
    // under the inactive root, so it never wakes before the menu is shown.
    private static void LoadDiorama(AssetDatabase assets, Transform parent)
    {
        if (assets.Find(DIORAMA_TEMPLATE) is null)
        {
            Log.Warning($"No menu diorama '{DIORAMA_TEMPLATE}' in the content; the menu shows only the sky");
            return;
        }
        assets.InstantiateAsync(DIORAMA_TEMPLATE, parent).Completed += h =>
        {
            if (h.Result is null)
            {
                Log.Error($"The menu diorama did not load ({h.Error})");
            }
        };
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

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
