/*
 * Compares a UI that reuses its layout with a twin that lays everything out again. Each test
 * builds one or two Scene objects, changes them, and steps them with World.Frame, which is what
 * brings the layout up to date. Picture turns everything a player could see or touch into text, so
 * two scenes can be compared without sharing any object. The remaining tests guard the point of
 * the reuse: no allocation, no repeated text measuring, and no destroyed object held by a draw
 * buffer.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.UI;

/// <summary>
/// The UI keeps the parts of its layout that did not change. Two identical UIs take the same changes frame by
/// frame: one refreshes as the game does, the other lays everything out afresh every frame; their draw lists,
/// hit targets and laid-out rectangles must agree after every frame.
/// </summary>
public class LayoutReuseTests
{
    private const double Dt = 1 / 60.0;

    /// <summary>One change per frame, in order; each builds on the ones before it.</summary>
    private static readonly (string Name, Action<Scene> Change)[] Changes =
    {
        ("nothing", _ => { }),
        ("slider value", s => s.Slider.Value = 0.7f),
        ("slider value again", s => s.Slider.Value = 0.2f),
        ("leaf position", s => s.Icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30, -12)),
        ("leaf size", s => s.Icon.GetComponent<RectTransform>()!.SizeDelta = new Vector2(64, 20)),
        ("pivot", s => s.Panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.2f, 0.8f)),
        ("anchors", s => s.Panel.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.9f, 0.95f)),
        ("parent scale", s => s.Panel.Transform.LocalScale = new Vector3(0.8f, 0.6f, 1)),
        ("deep scale in an unchanged part", s => s.Icon.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1)),
        ("negative zero scale", s => s.Icon.Transform.LocalScale = new Vector3(-0f, 1, 1)),
        ("scale back", s => s.Icon.Transform.LocalScale = Vector3.One),
        ("group alpha", s => s.Group.Alpha = 0.4f),
        ("group not interactable", s => s.Group.Interactable = false),
        ("group lets pointers through", s => s.Group.BlocksRaycasts = false),
        ("inner group ignores parents", s => s.InnerGroup.IgnoreParentGroups = true),
        ("group back", s => { s.Group.Interactable = true; s.Group.BlocksRaycasts = true; s.Group.Alpha = 1; }),
        ("hide a subtree", s => s.Row.SetActive(false)),
        ("show it again", s => s.Row.SetActive(true)),
        ("text longer (shrinks)", s => s.Label.Value = "a much longer label than before"),
        ("text font size", s => s.Label.FontSize = 50),
        ("text wrap and alignment", s => { s.Label.Wrap = false; s.Label.Alignment = TextAnchor.UpperLeft; }),
        ("image colour", s => s.IconImage.Color = new Color(0.2f, 0.4f, 0.6f, 0.9f)),
        ("image fill", s => { s.IconImage.FillMethod = ImageFillMethod.Radial360; s.IconImage.FillAmount = 0.3f; }),
        ("image sprite and corners", s => { s.IconImage.SpriteId = "coin"; s.IconImage.CornerRadius = 7; }),
        ("image disabled", s => s.IconImage.Enabled = false),
        ("image enabled", s => s.IconImage.Enabled = true),
        ("raycast target off", s => s.IconImage.RaycastTarget = false),
        ("component added", s => s.Bare.AddComponent<Image>().Color = Color.Black),
        ("object created", s => s.World.CreateGameObject("late", s.Row.Transform).AddComponent<RectTransform>().SizeDelta = new Vector2(33, 10)),
        ("layout spacing", s => s.Layout.Spacing = 17),
        ("layout padding and alignment", s => { s.Layout.Padding = UiPadding.All(5); s.Layout.ChildAlignment = TextAnchor.MiddleRight; }),
        ("layout sizes children", s => s.Layout.ControlChildHeight = true),
        ("reparent", s => s.Icon.Transform.SetParent(s.Row.Transform, false)),
        ("reparent to the other canvas", s => s.Icon.Transform.SetParent(s.Front.Transform, false)),
        ("reparent back", s => s.Icon.Transform.SetParent(s.Panel.Transform, false)),
        ("component destroyed", s => s.World.Destroy(s.Bare.GetComponent<Image>())),
        ("object destroyed", s => s.World.Destroy(s.Row.Transform.GetChild(0).GameObject)),
        ("button not interactable", s => s.Button.Interactable = false),
        ("button colours", s => { s.Button.Interactable = true; s.Button.Colors = new ColorBlock(Color.White, new Color(1, 0, 0), Color.Black); }),
        ("button pressed", s => s.Ui.PointerDown(0, s.ButtonCentre)),
        ("button released", s => s.Ui.PointerUp(0, s.ButtonCentre)),
        ("button target", s => s.Button.TargetGraphic = s.IconImage),
        ("canvas order", s => s.Front.SortingOrder = -1),
        ("canvas layer", s => s.Front.SortingLayer = 2),
        ("canvas reference", s => s.Back.ReferenceResolution = new Vector2(720, 1280)),
        ("canvas disabled", s => s.Front.Enabled = false),
        ("canvas enabled", s => s.Front.Enabled = true),
        ("screen size", s => { s.Ui.Screen.Width = 800; s.Ui.Screen.Height = 1600; }),
        ("safe area", s => s.Ui.Screen.SafeArea = new UiRect(0, 40, 800, 1500)),
        ("safe area sides", s => s.Safe.Top = false),
        ("text measurer", s => s.Ui.TextMeasurer = new MonospaceTextMeasurer { CharacterWidth = 0.9f }),
        ("slider range", s => s.Slider.MaxValue = 2),
        ("slider fill moved", s => s.Slider.FillRect = null),
        ("object without a rectangle", s => s.Bare.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Color = Color.Clear),
        ("nothing again", _ => { }),
    };

    /// <summary>
    /// The scenes are never rebuilt between entries, so a mismatch can come from state an earlier
    /// entry left behind. Reordering or removing an entry in Changes alters what the later ones
    /// cover.
    /// </summary>
    [Fact]
    public void A_refreshed_layout_matches_a_fresh_one_after_every_kind_of_change()
    {
        var kept = new Scene();
        var fresh = new Scene();
        // Set before the first frame, so this scene never has a kept layout to start from.
        fresh.Ui.ReuseLayouts = false;
        foreach (var (name, change) in Changes)
        {
            // The change runs once per scene because it reaches its objects through the Scene it
            // is given. A change that captured an object from outside would alter one scene only.
            change(kept);
            change(fresh);
            kept.World.Frame(Dt);
            fresh.World.Frame(Dt);
            // A second frame lets changes the layout itself made (a slider moving its fill) settle, as they would.
            kept.World.Frame(Dt);
            fresh.World.Frame(Dt);
            // The message is built on passing rounds too, so Picture runs four times per entry and
            // has to leave the scene as it found it.
            Assert.True(Picture(kept) == Picture(fresh), $"after '{name}':\n{Picture(kept)}\n---- fresh:\n{Picture(fresh)}");
        }
    }

    /// <summary>
    /// The first loop checks that the result is right, the second that it costs no memory. Anything
    /// the engine sets up on first use during the first thirty frames is already paid for when
    /// counting begins.
    /// </summary>
    [Fact]
    public void A_slider_moving_every_frame_keeps_matching_and_allocates_nothing()
    {
        var kept = new Scene();
        var fresh = new Scene();
        fresh.Ui.ReuseLayouts = false;
        for (var i = 0; i < 30; i++)
        {
            // One expression feeds both scenes, so they get the identical float: 0, 1/30, up to
            // 29/30.
            kept.Slider.Value = fresh.Slider.Value = i / 30f;
            kept.Label.Value = fresh.Label.Value = (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
            kept.World.Frame(Dt);
            fresh.World.Frame(Dt);
            Assert.Equal(Picture(fresh), Picture(kept));
        }

        // The strings are made before counting starts, since calling ToString inside the measured
        // loop would itself allocate and fail the test.
        var labels = new[] { "0", "1", "2" };
        // This counter covers the current thread only and does not go down after a collection, so
        // tests on other threads cannot disturb the difference taken below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Steps of 1/60 give a new slider value in every measured frame, so the layout has a
            // change to handle each time.
            kept.Slider.Value = i / 60f;
            kept.Label.Value = labels[i % 3];
            kept.World.Frame(Dt);
        }
        // The bound is exact: a single boxed value, closure or temporary string in any of the
        // sixty frames fails it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Unchanged_text_is_not_measured_again()
    {
        var scene = new Scene();
        var measurer = new CountingMeasurer();
        // Replaced before the first frame, so all text measuring in this scene passes through the
        // counter.
        scene.Ui.TextMeasurer = measurer;
        scene.World.Frame(Dt);
        // Proves that the counter is really consulted. Without this, the zero expected below would
        // also hold for a measurer nobody calls.
        Assert.True(measurer.Calls > 0);

        measurer.Calls = 0;
        // Three things must leave text alone: a frame with no change, a moved slider, and a press
        // and release at (5, 5), which is outside the panel that starts at (40, 100).
        scene.World.Frame(Dt);
        scene.Slider.Value = 0.9f;
        scene.World.Frame(Dt);
        scene.Ui.PointerDown(0, new Vector2(5, 5));
        scene.Ui.PointerUp(0, new Vector2(5, 5));
        Assert.Equal(0, measurer.Calls);

        // The opposite case: new text must be measured, and it must also reach the draw list, so a
        // stale command with the old string would be caught.
        scene.Label.Value = "changed";
        scene.World.Frame(Dt);
        Assert.True(measurer.Calls > 0);
        Assert.Contains(scene.Ui.DrawList.AsSpan().ToArray(), c => c.Text == "changed");
    }

    [Fact]
    public void A_destroyed_graphic_is_not_kept_alive_by_the_draw_buffers()
    {
        var scene = new Scene();
        scene.World.Frame(Dt);
        // Only a weak reference comes back. A strong local here could keep the object alive until
        // the method ends and make the last assertion fail.
        var gone = AddDoomedImage(scene);
        scene.World.Frame(Dt);
        // Shows that the object survives while the world still owns it, so its later disappearance
        // is due to the destruction.
        Assert.True(gone.IsAlive);

        DestroyTarget(scene, gone);
        scene.World.Frame(Dt);
        // Two more layouts, so both draw buffers have been written since the image went.
        for (var i = 0; i < 2; i++)
        {
            // The values are 0.1 and then 0.2, so the second pass differs from the first and is
            // not skipped as unchanged.
            scene.Slider.Value = 0.1f * (i + 1);
            scene.World.Frame(Dt);
        }
        // Objects with finalizers outlive the first collection. Waiting for the finalizers and
        // collecting again also frees whatever those objects were holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the strong reference read from Target lives in this method's own
    /// stack frame and is gone when it returns.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DestroyTarget(Scene scene, WeakReference target) => scene.World.Destroy((GameObject)target.Target!);

    /// <summary>
    /// Kept out of line for the same reason: the local holding the new object must not linger in
    /// the test's frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference AddDoomedImage(Scene scene)
    {
        // Added last, so it is the last draw command: shrinking the list leaves its slot past the count.
        var go = scene.World.CreateGameObject("doomed", scene.Front.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        go.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.3f);
        // The reference follows the object, not its image. A draw command names its source
        // component, from which the object can be reached, so a leftover command would keep this
        // target alive.
        return new WeakReference(go);
    }

    /// <summary>
    /// Builds the text in a fixed order: draw commands, a grid of hit tests, then rectangles,
    /// interactable states and font sizes per object. Equal text therefore means equal order as
    /// well as equal values.
    /// </summary>
    private static string Picture(Scene s)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in s.Ui.DrawList.AsSpan())
        {
            // The source is written as a path and cleared from the printed command, because
            // matching commands in the two scenes point at different component instances.
            sb.Append(Path(c.Source)).Append(' ').Append(c with { Source = null }).Append('\n');
        }
        // Samples 52 rows by 27 columns, 1404 hit tests. The bounds stay at 1080 by 1920 even
        // after the screen shrinks to 800 by 1600, so points beyond the screen are compared too.
        for (var y = 0; y < 1920; y += 37)
        {
            for (var x = 0; x < 1080; x += 41)
            {
                sb.Append(Path(s.Ui.Raycast(new Vector2(x, y)))).Append(';');
            }
        }
        sb.Append('\n');
        foreach (var go in s.All())
        {
            // Objects without a rectangle, such as the bare one, add no line here but may still
            // add one below.
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                sb.Append(Path(rt)).Append(' ').Append(rt.Rect).Append(' ').Append(rt.ScreenRect).Append('\n');
            }
            // A group can change this state without moving or recolouring anything, so it is
            // recorded separately.
            if (go.GetComponent<Selectable>() is { } sel)
            {
                sb.Append(Path(sel)).Append(" interactable=").Append(sel.IsInteractableInHierarchy).Append('\n');
            }
            if (go.GetComponent<Text>() is { } text)
            {
                sb.Append(Path(text)).Append(" size=").Append(text.ResolvedFontSize).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Walks from the component up to its root, then reverses the names, giving for example
    /// "front/button/label"; null gives "-". Siblings need distinct names, or a mix-up between them
    /// would not show in Picture.
    /// </summary>
    private static string Path(Component? c)
    {
        if (c is null)
        {
            return "-";
        }
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Counts each request and passes it on to the shared monospace measurer, so counting does not
    /// alter the sizes that measurer returns.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        /// <summary>
        /// One total for both methods; the test sets it back to zero between its phases.
        /// </summary>
        public int Calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            Calls++;
            return MonospaceTextMeasurer.Instance.MeasureWidth(text, fontSize);
        }

        public float LineHeight(float fontSize)
        {
            Calls++;
            return MonospaceTextMeasurer.Instance.LineHeight(fontSize);
        }
    }

    /// <summary>Two canvases with groups, a layout row, a slider, a button, shrinking text, a safe area and an object without a rectangle.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Builds the same tree every time from constants alone, which is what lets two instances
        /// be compared. Changes relies on the details, such as which child comes first in the row
        /// and in the bare object.
        /// </summary>
        public Scene()
        {
            // Each scene has its own world and UI system, so a change to one cannot reach the
            // other.
            var f = new UiFixture();
            World = f.World;
            Ui = f.Ui;
            Back = f.AddCanvas("back", order: 0);
            // Starts in front of the back canvas, 3 against 0; a later change to -1 reverses that.
            Front = f.AddCanvas("front", order: 3);
            Safe = f.AddRect(Back, "safe", 0, 0, 1080, 1920).GameObject.AddComponent<SafeArea>();
            Panel = f.AddImage(Safe, "panel", 40, 100, 1000, 900).GameObject;
            Group = Panel.AddComponent<CanvasGroup>();
            Icon = f.AddImage(Panel.GetComponent<RectTransform>()!, "icon", 10, 10, 80, 80).GameObject;
            IconImage = Icon.GetComponent<Image>()!;
            var inner = f.AddRect(Panel.GetComponent<RectTransform>()!, "inner", 100, 10, 600, 300).GameObject;
            InnerGroup = inner.AddComponent<CanvasGroup>();
            InnerGroup.Alpha = 0.5f;
            Label = f.World.CreateGameObject("label", inner.Transform).AddComponent<Text>();
            Label.GameObject.AddComponent<RectTransform>().StretchFull();
            Label.Value = "LEVEL 30";
            Label.FontSize = 120;
            // Shrinking makes the drawn font size a computed result rather than the 120 set above,
            // so Picture reads ResolvedFontSize to compare it.
            Label.Overflow = TextOverflow.Shrink;

            // The track and the slider below take the same rectangle but are siblings: the track
            // is the parent of the fill and handle, and the slider only refers to them.
            var track = f.AddImage(Panel.GetComponent<RectTransform>()!, "track", 10, 400, 800, 40);
            var fill = f.World.CreateGameObject("fill", track.Transform);
            var fillRect = fill.AddComponent<RectTransform>();
            fillRect.Stretch(Vector2.Zero, new Vector2(0, 1));
            fill.AddComponent<Image>().Color = new Color(0, 1, 0);
            var handle = f.World.CreateGameObject("handle", track.Transform).AddComponent<RectTransform>();
            handle.SizeDelta = new Vector2(20, 60);
            handle.GameObject.AddComponent<Image>();
            // The slider sits after its fill, so a value change shows in the next layout.
            Slider = f.AddRect(Panel.GetComponent<RectTransform>()!, "slider", 10, 400, 800, 40).GameObject.AddComponent<Slider>();
            Slider.FillRect = fillRect;
            Slider.HandleRect = handle;

            Row = f.AddRect(Panel.GetComponent<RectTransform>()!, "row", 10, 500, 900, 100).GameObject;
            Layout = Row.AddComponent<HorizontalLayoutGroup>();
            // The group decides the cells' widths, so the 50 passed below does not last; their
            // heights stay their own until a later change turns on ControlChildHeight.
            Layout.ControlChildWidth = true;
            for (var i = 0; i < 4; i++)
            {
                var cell = f.AddButton(Row.GetComponent<RectTransform>()!, $"cell{i}", 0, 0, 50, 50);
                var t = f.World.CreateGameObject("t", cell.Transform).AddComponent<Text>();
                t.GameObject.AddComponent<RectTransform>().StretchFull();
                t.Value = (i * 11).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            // Has no rectangle itself but holds a child that does, so the layout has to cope with
            // a gap in the chain between the panel and that child.
            Bare = f.World.CreateGameObject("bare", Panel.Transform);
            var inBare = f.World.CreateGameObject("inBare", Bare.Transform);
            var inBareRect = inBare.AddComponent<RectTransform>();
            inBareRect.SizeDelta = new Vector2(100, 100);
            inBareRect.AnchoredPosition = new Vector2(-300, -200);
            inBare.AddComponent<Image>().Color = new Color(1, 0, 1);

            Button = f.AddButton(Front, "button", 300, 1500, 400, 160);
            // Worked out from the button's rectangle: 300 + 400 / 2 and 1500 + 160 / 2. It is a
            // constant, so move it along with the button, and use it only while the canvas is at
            // its initial scale.
            ButtonCentre = new Vector2(500, 1580);
            // Unlike the cells' labels, this text gets no rectangle.
            f.World.CreateGameObject("label", Button.Transform).AddComponent<Text>().Value = "Start";
        }

        public World World { get; }

        public UiSystem Ui { get; }

        public Canvas Back { get; }

        public Canvas Front { get; }

        public SafeArea Safe { get; }

        public GameObject Panel { get; }

        public CanvasGroup Group { get; }

        public CanvasGroup InnerGroup { get; }

        public GameObject Icon { get; }

        public Image IconImage { get; }

        public Text Label { get; }

        public Slider Slider { get; }

        public GameObject Row { get; }

        public HorizontalLayoutGroup Layout { get; }

        public GameObject Bare { get; }

        public Button Button { get; }

        public Vector2 ButtonCentre { get; }

        /// <summary>
        /// Walks parents before children in sibling order, reading the live tree, so hidden objects
        /// are included, destroyed ones drop out and new ones appear. Both scenes must yield the
        /// same order for their pictures to match.
        /// </summary>
        public IEnumerable<GameObject> All()
        {
            // The last item given to the stack is popped first, so the back canvas comes before
            // the front one.
            var stack = new Stack<Transform>(new[] { Front.Transform, Back.Transform });
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t.GameObject;
                // Pushed from last to first so that child 0 is popped first.
                for (var i = t.ChildCount - 1; i >= 0; i--)
                {
                    stack.Push(t.GetChild(i));
                }
            }
        }
    }
}
