using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.UI;

/// <summary>
/// Lays out every enabled canvas, builds the frame's <see cref="DrawList"/> and routes pointers to
/// buttons and sliders. It runs in <see cref="FramePhase.Render"/> at <see cref="RenderOrder"/>, so a
/// backend that draws later in the render phase (or after the frame) sees this frame's list.
/// Pointer positions are reference-canvas pixels (top-left origin, y down; see <see cref="UiScreen"/>).
/// In steady state a frame allocates nothing.
/// <para>
/// A layout keeps, for every object laid out, where its subtree's draw commands and hit targets went. What a
/// subtree's walk produces is a function of the rectangle, map, alpha and gates it gets from its parent, the canvas
/// frame, the screen and text measurer, and the subtree's own state: activation, enabling, components, children,
/// the transforms' scales and the UI components' properties. Every writer of that state stamps the object and all
/// objects above it (<see cref="HierarchyVersion"/>; the UI properties only when the value really changes). So a
/// subtree whose stamp is not newer than its last walk and whose inputs are the same bit for bit would be walked to
/// the same result: its commands and targets are copied from the last layout instead (the values the walk wrote
/// into its objects are already there). A value the walk itself changes (a layout group placing a child, a slider
/// moving its fill) stamps anew, so the next refresh walks that part again, as a fresh layout would.
/// </para>
/// </summary>
public sealed class UiSystem : IWorldSystem, IUiPointerInput
{
    /// <summary>Order within the render phase; draw after it.</summary>
    public const int RenderOrder = -1000;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<PointerState> _pointers = new();
    private List<Hit> _hits = new();
    private List<Hit> _previousHits = new();
    private List<LayoutRecord> _records = new();
    private List<LayoutRecord> _previousRecords = new();
    private UiDrawCommand[] _previousDraws = new UiDrawCommand[64];
    private int _previousDrawCount;
    private LayoutSlot _unrecorded;
    private long _sequence;
    private ITextMeasurer _textMeasurer = MonospaceTextMeasurer.Instance;
    private bool _laidOut;
    private bool _reusing;
    private int _pass;
    private long _structureSeen = -1;
    private long _unplacedSeen = -1;

    private readonly HierarchyStamps _stamps;

    private UiSystem(World world)
    {
        _stamps = world.Stamps;
        Screen = new UiScreen { Stamps = world.Stamps };
    }

    public UiScreen Screen { get; }

    /// <summary>Used to size text; the backend sets its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get => _textMeasurer; set => HierarchyVersion.SetUnplacedRef(ref _textMeasurer, value, _stamps); }

    /// <summary>This frame's draw commands, back to front.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The world's UI system, created and scheduled on first use.</summary>
    public static UiSystem Install(World world)
    {
        var existing = world.Services.Get<UiSystem>();
        if (existing is not null)
        {
            return existing;
        }
        var ui = new UiSystem(world);
        world.Services.Set(ui);
        world.AddSystem(FramePhase.Render, ui, RenderOrder);
        return ui;
    }

    public void Run(World world, FramePhase phase) => Refresh();

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Sequence = ++_sequence;
            _canvases.Add(canvas);
            HierarchyVersion.StructureChanged(canvas.GameObject);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            HierarchyVersion.StructureChanged(canvas.GameObject);
        }
    }

    /// <summary>
    /// Brings the layout, the draw list and the hit targets up to date: lays out again what changed since the last
    /// time, and keeps the rest.
    /// </summary>
    public void Refresh()
    {
        if (!ReuseLayouts)
        {
            RelayoutFully();
            return;
        }
        if (_laidOut && _stamps.Unplaced == _unplacedSeen && _stamps.Structure == _structureSeen && CanvasesUnchanged())
        {
            return;
        }
        Relayout(reuse: true);
    }

    /// <summary>Off: every refresh lays everything out afresh (to compare against, in tests).</summary>
    internal bool ReuseLayouts { get; set; } = true;

    /// <summary>Lays everything out afresh, reusing nothing, and rebuilds the draw list and the hit targets.</summary>
    internal void RelayoutFully()
    {
        _structureSeen = -1;
        Relayout(reuse: false);
    }

    private void Relayout(bool reuse)
    {
        _reusing = reuse && _laidOut && _stamps.Unplaced == _unplacedSeen;
        _unplacedSeen = _stamps.Unplaced;
        _laidOut = false;
        // The last layout becomes the source of the subtrees that did not change.
        (_records, _previousRecords) = (_previousRecords, _records);
        (_hits, _previousHits) = (_previousHits, _hits);
        _records.Clear();
        _hits.Clear();
        // The last draw list becomes the source of the copies; its buffer is not copied, only handed over.
        DrawList.Swap(ref _previousDraws, ref _previousDrawCount, out var stale);
        _pass++;

        var structure = _stamps.Structure;
        if (structure != _structureSeen)
        {
            SortCanvases();
            _structureSeen = structure;
        }
        for (var i = 0; i < _sorted.Count; i++)
        {
            LayoutCanvas(_sorted[i]);
        }
        DrawList.ClearStale(stale);
        _laidOut = true;
    }

    /// <summary>True when no canvas changed since the last layout (the canvas set and order are known unchanged).</summary>
    private bool CanvasesUnchanged()
    {
        for (var i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            var slot = canvas.LayoutSlot;
            if (slot.Pass != _pass || (uint)slot.Record >= (uint)_records.Count
                || canvas.GameObject.ChangeStamp > CollectionsMarshal.AsSpan(_records)[slot.Record].VisitStamp)
            {
                return false;
            }
        }
        return true;
    }

    // ---- pointers ----

    /// <summary>The topmost graphic that catches pointers at the point, or null.</summary>
    public Graphic? Raycast(Vector2 referencePosition)
    {
        Refresh();
        return RaycastLaidOut(referencePosition);
    }

    private Graphic? RaycastLaidOut(Vector2 referencePosition)
    {
        var p = Screen.ReferenceToWindow(referencePosition);
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            if (_hits[i].WindowRect.Contains(p))
            {
                return _hits[i].Graphic;
            }
        }
        return null;
    }

    public bool IsPointerOverInteractive(float x, float y) => IsPointerOverInteractive(new Vector2(x, y));

    public bool IsPointerOverInteractive(Vector2 referencePosition)
    {
        Refresh();
        var sel = SelectableLaidOut(referencePosition);
        return sel is { IsInteractableInHierarchy: true };
    }

    /// <summary>True when any raycast target is under the point, interactive or not.</summary>
    public bool IsPointerOverUi(Vector2 referencePosition)
    {
        Refresh();
        return RaycastLaidOut(referencePosition) is not null;
    }

    public bool PointerDown(int pointerId, Vector2 referencePosition)
    {
        Refresh();
        var state = Pointer(pointerId);
        Release(state);
        var hit = RaycastLaidOut(referencePosition);
        if (hit is null)
        {
            return false;
        }
        var sel = FindSelectable(hit);
        if (sel is { IsInteractableInHierarchy: true })
        {
            state.Pressed = sel;
            sel.IsPressed = true;
            sel.HandlePointerDown(ToCanvas(sel, referencePosition));
        }
        return true;
    }

    /// <summary>Uses the last layout: moves come every frame and the layout they need has not changed since the press.</summary>
    public void PointerMove(int pointerId, Vector2 referencePosition)
    {
        var state = Find(pointerId);
        if (state?.Pressed is not { } sel)
        {
            return;
        }
        if (sel is Button button)
        {
            button.PressedOver = ReferenceEquals(SelectableLaidOut(referencePosition), button);
        }
        else if (sel.IsInteractableInHierarchy && sel.IsActiveAndEnabled)
        {
            sel.HandleDrag(ToCanvas(sel, referencePosition));
        }
    }

    public void PointerUp(int pointerId, Vector2 referencePosition)
    {
        var state = Find(pointerId);
        if (state?.Pressed is not { } sel)
        {
            return;
        }
        Refresh();
        state.Pressed = null;
        sel.IsPressed = false;
        var over = ReferenceEquals(SelectableLaidOut(referencePosition), sel);
        sel.HandlePointerUp(ToCanvas(sel, referencePosition), over);
    }

    /// <summary>The button or slider that a pointer at the point would reach, interactable or not.</summary>
    public Selectable? SelectableAt(Vector2 referencePosition)
    {
        Refresh();
        return SelectableLaidOut(referencePosition);
    }

    private Selectable? SelectableLaidOut(Vector2 referencePosition)
    {
        var hit = RaycastLaidOut(referencePosition);
        return hit is null ? null : FindSelectable(hit);
    }

    private static Selectable? FindSelectable(Graphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && s.IsActiveAndEnabled)
                {
                    return s;
                }
            }
        }
        return null;
    }

    private Vector2 ToCanvas(Selectable sel, Vector2 referencePosition)
    {
        var window = Screen.ReferenceToWindow(referencePosition);
        var scale = sel.LayoutCanvas?.ScaleFactor ?? 1f;
        return scale > 0 ? window / scale : window;
    }

    private PointerState Pointer(int id)
    {
        var s = Find(id);
        if (s is null)
        {
            s = new PointerState { Id = id };
            _pointers.Add(s);
        }
        return s;
    }

    private PointerState? Find(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id == id)
            {
                return _pointers[i];
            }
        }
        return null;
    }

    private static void Release(PointerState state)
    {
        if (state.Pressed is { } previous)
        {
            previous.IsPressed = false;
            if (previous is Button b)
            {
                b.PressedOver = false;
            }
            state.Pressed = null;
        }
    }

    // ---- layout ----

    private void SortCanvases()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c))
            {
                _sorted.Add(c);
            }
        }
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], item) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortingLayer != b.SortingLayer)
        {
            return a.SortingLayer.CompareTo(b.SortingLayer);
        }
        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder.CompareTo(b.SortingOrder);
        }
        return a.Sequence.CompareTo(b.Sequence);
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private void LayoutCanvas(Canvas canvas)
    {
        var scale = UiScreen.ComputeScaleFactor(Screen.Width, Screen.Height, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        canvas.ScaleFactor = scale;
        var size = new Vector2(Screen.Width, Screen.Height) / scale;
        canvas.Size = size;
        var frame = new Frame(canvas, size, scale);
        var root = new Node(Vector2.Zero, size, Vector2.One, Vector2.Zero, 1f, true, true);
        Visit(canvas.GameObject, in root, in frame, isRoot: true);
    }

    private void Visit(GameObject go, in Node parent, in Frame frame, bool isRoot)
    {
        RectTransform? rt = null;
        var comps = new Items<Component>(go.Components);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform r && !r.IsDestroyed)
            {
                rt = r;
                break;
            }
        }
        // The canvas's own object keeps its record on the canvas; other objects on their rectangle.
        var recorded = isRoot || rt is not null;
        ref var slot = ref isRoot ? ref frame.Canvas.LayoutSlot : ref rt is not null ? ref rt.LayoutSlot : ref _unrecorded;
        // A rectangle or canvas found on this object was on it in the last layout too, or adding it stamped the object.
        var lastIndex = recorded && _reusing ? LastRecordOf(slot, in parent, in frame, isRoot) : -1;
        var ownCandidate = false;
        if (lastIndex >= 0)
        {
            ref readonly var last = ref CollectionsMarshal.AsSpan(_previousRecords)[lastIndex];
            if (go.ChangeStamp <= last.VisitStamp)
            {
                Reuse(in last, ref slot);
                return;
            }
            ownCandidate = last.OwnReusable && go.SelfStamp <= last.VisitStamp;
        }
        var visitStamp = _stamps.Current;
        var recordIndex = _records.Count;
        if (recorded)
        {
            _records.Add(default);
        }
        var drawStart = DrawList.Count;
        var hitStart = _hits.Count;

        // Only something below changed: the object's own output and what it hands its children stand.
        Node node;
        bool ownReusable;
        if (ownCandidate)
        {
            ref readonly var last = ref CollectionsMarshal.AsSpan(_previousRecords)[lastIndex];
            CopyOutput(last.DrawStart, last.OwnDrawEnd, last.HitStart, last.OwnHitEnd);
            node = last.Child;
            ownReusable = true;
        }
        else
        {
            node = LayOutOwn(go, rt, in parent, in frame, isRoot, out ownReusable);
        }
        var ownDrawEnd = DrawList.Count;
        var ownHitEnd = _hits.Count;

        var children = new Items<Transform>(go.Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Visit(child, in node, in frame, isRoot: false);
            }
        }

        if (recorded)
        {
            ref var record = ref CollectionsMarshal.AsSpan(_records)[recordIndex];
            record.VisitStamp = visitStamp;
            record.IsRoot = isRoot;
            record.Parent = parent;
            record.CanvasSequence = frame.Canvas.Sequence;
            record.CanvasSize = frame.CanvasSize;
            record.Scale = frame.Scale;
            record.Child = node;
            record.OwnReusable = ownReusable;
            record.DrawStart = drawStart;
            record.OwnDrawEnd = ownDrawEnd;
            record.DrawEnd = DrawList.Count;
            record.HitStart = hitStart;
            record.OwnHitEnd = ownHitEnd;
            record.HitEnd = _hits.Count;
            slot = new LayoutSlot(_pass, recordIndex);
        }
    }

    /// <summary>
    /// Lays out the object itself (its rectangle, group, button or slider, layout group, graphic) and returns what
    /// its children get. <paramref name="reusable"/>: the result depends on nothing but the inputs and the object's
    /// own state, so it may stand while only its children change (a layout group also reads its children).
    /// </summary>
    private Node LayOutOwn(GameObject go, RectTransform? rt, in Node parent, in Frame frame, bool isRoot, out bool reusable)
    {
        var comps = new Items<Component>(go.Components);
        CanvasGroup? group = null;
        Graphic? graphic = null;
        Selectable? selectable = null;
        LayoutGroup? layout = null;
        SafeArea? safeArea = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            // The engine's own sealed kinds first (one compare each); other components are tested against each base.
            switch (c)
            {
                case RectTransform or Canvas or CanvasScaler:
                    break;
                case Image or Text:
                    graphic ??= Unsafe.As<Graphic>(c);
                    break;
                case Button or Slider:
                    selectable ??= Unsafe.As<Selectable>(c);
                    break;
                case CanvasGroup cg:
                    group ??= cg;
                    break;
                case HorizontalLayoutGroup or VerticalLayoutGroup:
                    layout ??= Unsafe.As<LayoutGroup>(c);
                    break;
                case SafeArea sa:
                    safeArea ??= sa;
                    break;
                case Graphic g:
                    graphic ??= g;
                    break;
                case Selectable sel:
                    selectable ??= sel;
                    break;
                case LayoutGroup l:
                    layout ??= l;
                    break;
            }
        }

        Vector2 min, max;
        if (isRoot || rt is null)
        {
            // The canvas fills the screen; an object without a rectangle shares its parent's.
            min = parent.Min;
            max = parent.Max;
        }
        else
        {
            if (safeArea is { Enabled: true })
            {
                safeArea.Apply(rt, Screen, frame.CanvasSize);
            }
            rt.ComputeLocal(parent.Min, parent.Max, out min, out max);
        }

        // Scale about the pivot, composed with the parents' scales as one affine map per axis.
        var transform = go.Transform;
        var s = transform.LocalScale;
        var scale2 = new Vector2(s.X, s.Y);
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        var pivotPoint = min + (max - min) * pivot;
        var mapA = parent.MapA * scale2;
        var mapB = parent.MapA * pivotPoint * (Vector2.One - scale2) + parent.MapB;
        var a = mapA * min + mapB;
        var b = mapA * max + mapB;
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        var rect = new UiRect(lo.X, frame.CanvasSize.Y - hi.Y, hi.X - lo.X, hi.Y - lo.Y);
        var windowRect = rect.Scaled(frame.Scale);
        if (rt is not null)
        {
            rt.Rect = rect;
            rt.ScreenRect = windowRect;
            rt.LayoutSize = max - min;
            rt.Canvas = frame.Canvas;
        }

        var alpha = parent.Alpha;
        var interactable = parent.Interactable;
        var blocks = parent.BlocksRaycasts;
        if (group is { Enabled: true })
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                interactable = group.Interactable;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }

        if (selectable is { Enabled: true })
        {
            selectable.IsInteractableInHierarchy = interactable && selectable.Interactable;
            selectable.LayoutCanvas = frame.Canvas;
            selectable.OnLayout(rt);
        }
        if (layout is { Enabled: true })
        {
            layout.Arrange(min, max);
        }
        if (graphic is { Enabled: true })
        {
            Emit(graphic, rect, windowRect, alpha, MathF.Min(MathF.Abs(mapA.X), MathF.Abs(mapA.Y)), in frame);
            if (graphic.RaycastTarget && blocks)
            {
                _hits.Add(new Hit(graphic, windowRect));
            }
        }

        reusable = layout is not { Enabled: true };
        return new Node(min, max, mapA, mapB, alpha, interactable, blocks);
    }

    /// <summary>The object's record in the last layout when it was laid out there with the same inputs, else -1.</summary>
    private int LastRecordOf(LayoutSlot slot, in Node parent, in Frame frame, bool isRoot)
    {
        if (slot.Pass != _pass - 1 || (uint)slot.Record >= (uint)_previousRecords.Count)
        {
            return -1;
        }
        ref readonly var last = ref CollectionsMarshal.AsSpan(_previousRecords)[slot.Record];
        return last.IsRoot == isRoot && last.Parent.SameAs(in parent) && last.CanvasSequence == frame.Canvas.Sequence
            && HierarchyVersion.SameBits(last.CanvasSize, frame.CanvasSize) && HierarchyVersion.SameBits(last.Scale, frame.Scale)
            ? slot.Record
            : -1;
    }

    /// <summary>Copies the whole subtree's output from the last layout: nothing in it changed since.</summary>
    private void Reuse(in LayoutRecord last, ref LayoutSlot slot)
    {
        var drawStart = DrawList.Count;
        var hitStart = _hits.Count;
        CopyOutput(last.DrawStart, last.DrawEnd, last.HitStart, last.HitEnd);
        slot = new LayoutSlot(_pass, _records.Count);
        // The stamp stays that of the walk that produced the output; the ranges move to where the copies went.
        _records.Add(last);
        ref var record = ref CollectionsMarshal.AsSpan(_records)[^1];
        record.OwnDrawEnd += drawStart - record.DrawStart;
        record.DrawStart = drawStart;
        record.DrawEnd = DrawList.Count;
        record.OwnHitEnd += hitStart - record.HitStart;
        record.HitStart = hitStart;
        record.HitEnd = _hits.Count;
    }

    private void CopyOutput(int drawStart, int drawEnd, int hitStart, int hitEnd)
    {
        DrawList.AddRange(_previousDraws.AsSpan(drawStart, drawEnd - drawStart));
        for (var i = hitStart; i < hitEnd; i++)
        {
            _hits.Add(_previousHits[i]);
        }
    }

    private void Emit(Graphic graphic, UiRect rect, UiRect windowRect, float alpha, float scale, in Frame frame)
    {
        var tint = graphic.Tint;
        var c = graphic.Color;
        var color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
        if (color.A <= 0f)
        {
            return;
        }
        switch (graphic)
        {
            case Image image:
                DrawList.Add(new UiDrawCommand
                {
                    Kind = image.SpriteId is null ? UiDrawKind.Rect : UiDrawKind.Sprite,
                    Rect = windowRect,
                    Color = color,
                    CornerRadius = image.CornerRadius * scale * frame.Scale,
                    FillMethod = image.FillMethod,
                    FillAmount = image.FillMethod == ImageFillMethod.None ? 1f : image.FillAmount,
                    FillClockwise = image.FillClockwise,
                    SpriteId = image.SpriteId,
                    Source = image,
                });
                break;
            case Text text:
                // Text scales with its rectangle (scale animations), so it is sized in the unscaled rectangle.
                var size = scale > 0f ? text.ResolveFontSize(TextMeasurer, rect.Width / scale, rect.Height / scale) : text.FontSize;
                text.ResolvedFontSize = size;
                if (string.IsNullOrEmpty(text.Value))
                {
                    return;
                }
                DrawList.Add(new UiDrawCommand
                {
                    Kind = UiDrawKind.Text,
                    Rect = windowRect,
                    Color = color,
                    Text = text.Value,
                    FontSize = size * scale * frame.Scale,
                    Alignment = text.Alignment,
                    Wrap = text.Wrap,
                    Clip = text.Overflow == TextOverflow.Truncate,
                    FillAmount = 1f,
                    Source = text,
                });
                break;
        }
    }

    private readonly record struct Node(Vector2 Min, Vector2 Max, Vector2 MapA, Vector2 MapB, float Alpha, bool Interactable, bool BlocksRaycasts)
    {
        public bool SameAs(in Node other) =>
            HierarchyVersion.SameBits(Min, other.Min) && HierarchyVersion.SameBits(Max, other.Max)
            && HierarchyVersion.SameBits(MapA, other.MapA) && HierarchyVersion.SameBits(MapB, other.MapB)
            && HierarchyVersion.SameBits(Alpha, other.Alpha) && Interactable == other.Interactable && BlocksRaycasts == other.BlocksRaycasts;
    }

    private readonly record struct Frame(Canvas Canvas, Vector2 CanvasSize, float Scale);

    /// <summary>
    /// A read-only view of an object's components or children, read through the list behind it when it is one (it
    /// always is): no interface call per element on the walk. Count and items are read afresh at each use, as before.
    /// </summary>
    private readonly struct Items<T>
    {
        private readonly List<T>? _list;
        private readonly IReadOnlyList<T> _view;

        public Items(IReadOnlyList<T> view)
        {
            _view = view;
            _list = view as List<T>;
        }

        public int Count => _list is not null ? _list.Count : _view.Count;

        public T this[int index] => _list is not null ? _list[index] : _view[index];
    }

    /// <summary>
    /// What one object's walk took and produced: its inputs, what it handed its children, and the ranges of its own
    /// output (from the start to the own ends) and of its subtree's (to the ends).
    /// </summary>
    private struct LayoutRecord
    {
        public long VisitStamp;
        public Node Parent;
        public long CanvasSequence;
        public Vector2 CanvasSize;
        public float Scale;
        public Node Child;
        public bool IsRoot;
        public bool OwnReusable;
        public int DrawStart;
        public int OwnDrawEnd;
        public int DrawEnd;
        public int HitStart;
        public int OwnHitEnd;
        public int HitEnd;
    }

    private readonly record struct Hit(Graphic Graphic, UiRect WindowRect);

    private sealed class PointerState
    {
        public int Id { get; init; }

        public Selectable? Pressed { get; set; }
    }
}
