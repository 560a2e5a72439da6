/*
 * Draws a countdown card for a simulated ad. Create builds the whole object tree while it is
 * inactive, gives the card its clock and deadline, and only then activates it. From there Update
 * calls Refresh, which rewrites the label when SecondsLeft changes. Reaching the deadline only
 * leaves the label at 0; the owner of the card has to call Close.
 */
using System.Globalization;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Ads;

/// <summary>
/// The simulator's stand-in for an ad: a full-screen card reading "Advertisement" with the seconds left, above
/// every panel, taking every pointer. It needs no click: the simulator closes it when the simulated length ends.
/// </summary>
public sealed class AdsSimulatorCard : Component
{
    public const string TITLE = "Advertisement";
    public const int SORTING_ORDER = 30000;

    /// <summary>
    /// Ready-made texts for 0 to 99, so the usual countdown creates no new strings; Refresh formats
    /// larger values itself.
    /// </summary>
    private static readonly string[] s_seconds = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private TimeProvider _clock = TimeProvider.System;
    private long _deadline;
    /// <summary>
    /// SecondsLeft is never negative, so -1 makes the first Refresh write the label.
    /// </summary>
    private int _shownSeconds = -1;
    private Text? _seconds;

    public enum Kind
    {
        Interstitial = 0,
        Rewarded = 1,
    }

    public Kind AdKind { get; private set; }

    /// <summary>Whole seconds left, rounded up, as the card shows them.</summary>
    public int SecondsLeft
    {
        get
        {
            var left = (double)(_deadline - _clock.GetTimestamp()) / _clock.TimestampFrequency;
            // With 0.3 s left this gives 1, and past the deadline 0. The small subtraction absorbs
            // rounding noise: 2.0000005 s reads as 2, not 3.
            return left <= 0 ? 0 : (int)Math.Ceiling(left - 1e-6);
        }
    }

    /// <summary>The text the seconds label reads now.</summary>
    public string SecondsText => _seconds?.Value ?? string.Empty;

    /// <summary>
    /// The deadline is a timestamp of the same clock, in its own ticks: the current timestamp plus
    /// the length in seconds times TimestampFrequency.
    /// </summary>
    public static AdsSimulatorCard Create(World world, Kind kind, TimeProvider clock, long deadline)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clock);
        var root = world.CreateGameObject("AdsSimulatorCard");
        // Kept inactive until the fields are set, so the card does not run or show half built.
        root.SetActive(false);
        world.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = UiScreen.DefaultReferenceResolution;

        var backdrop = Child(world, root.Transform, "Backdrop");
        backdrop.StretchFull();
        backdrop.SizeDelta = Vector2.Zero;
        backdrop.GameObject.AddComponent<Image>().Color = Hex(0x2A, 0x23, 0x50);

        var window = Child(world, backdrop.Transform, "Window");
        window.SizeDelta = new Vector2(860, 1100);
        var windowImage = window.GameObject.AddComponent<Image>();
        windowImage.Color = Hex(0xFF, 0xF6, 0xE8);
        windowImage.CornerRadius = 56;

        Label(world, window.Transform, "Title", TITLE, 110, Hex(0x3A, 0x2E, 0x5C), new Vector2(0, 330), 220);
        Label(world, window.Transform, "Kind", kind == Kind.Rewarded ? "Rewarded video" : "Interstitial", 52, Hex(0x7A, 0x6E, 0x92), new Vector2(0, 170), 100);

        var badge = Child(world, window.Transform, "Badge");
        badge.SizeDelta = new Vector2(360, 360);
        badge.AnchoredPosition = new Vector2(0, -120);
        var badgeImage = badge.GameObject.AddComponent<Image>();
        badgeImage.Color = Hex(0xFF, 0x8A, 0x3D);
        // Half of the 360 side, which turns the square badge into a circle.
        badgeImage.CornerRadius = 180;
        var seconds = Label(world, badge.Transform, "Seconds", string.Empty, 190, Hex(0xFF, 0xFF, 0xFF), Vector2.Zero, 300);
        Label(world, window.Transform, "Caption", "seconds left", 48, Hex(0x7A, 0x6E, 0x92), new Vector2(0, -400), 100);

        var card = root.AddComponent<AdsSimulatorCard>();
        card.AdKind = kind;
        card._clock = clock;
        card._deadline = deadline;
        card._seconds = seconds;
        // Fills the empty seconds label before activation, so the card first appears with its
        // number.
        card.Refresh();
        root.SetActive(true);
        return card;
    }

    /// <summary>Takes the card off screen; the object goes at the end of the frame.</summary>
    public void Close()
    {
        // Makes a call on an already destroyed card do nothing.
        if (IsDestroyed)
        {
            return;
        }
        // Hides the card at once, since destruction waits for the end of the frame.
        GameObject.SetActive(false);
        World.Destroy(GameObject);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var left = SecondsLeft;
        if (left == _shownSeconds || _seconds is null)
        {
            return;
        }
        _shownSeconds = left;
        // The index cannot be negative because SecondsLeft stops at 0; from 100 up the number is
        // formatted on the spot.
        _seconds.Value = left < s_seconds.Length ? s_seconds[left] : left.ToString(CultureInfo.InvariantCulture);
    }

    private static RectTransform Child(World world, Transform parent, string name) =>
        world.CreateGameObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(World world, Transform parent, string name, string value, float size, Color color, Vector2 position, float height)
    {
        var rect = Child(world, parent, name);
        // The anchors span the parent's width at mid-height, so the negative width below is a
        // margin: in the 860-wide window a label is 800 wide. Positions count from the parent's
        // middle.
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(-60, height);
        rect.AnchoredPosition = position;
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Overflow = TextOverflow.Shrink;
        return text;
    }

    /// <summary>
    /// Scales channels from 0–255 to 0–1, so 0xFF becomes 1.
    /// </summary>
    private static Color Hex(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
