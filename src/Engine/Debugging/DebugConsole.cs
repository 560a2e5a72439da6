#if DEBUG
using System.Globalization;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Debugging;

/// <summary>
/// The in-game debug console of development builds: a panel over the top of the game with frames per second, a
/// frame-time graph, the physics steps' share and a slow-motion switch, one tab per options category (pinnable), the
/// selected category's options and the last analytics events. F1 or the backquote key opens and closes it (as
/// the window reports them in <see cref="KeyInput"/>). While it
/// is open it owns every touch that begins on it, and a pinned category's options stay on screen (owning their
/// touches too) while it is closed; the game never hears those touches.
/// </summary>
public sealed class DebugConsole : IWorldSystem, IPointerClaim
{
    // Over everything the game draws, the simulated ad card (30000) included.
    public const int SORTING_ORDER = 32000;
    public const float SLOW_MOTION_SCALE = 0.25f;
    public const int EVENT_LINES = 8;

    private const float Width = 1080f;
    private const float Margin = 20f;
    private const float HeaderY = 10f;
    private const float GraphY = 84f;
    private const float GraphHeight = 110f;
    private const float TabsY = 206f;
    private const float RowsY = 294f;
    private const float RowHeight = 84f;
    private const float RowGap = 8f;
    private const int MaxRows = 9;
    private const float EventsY = RowsY + MaxRows * (RowHeight + RowGap) + 6f;
    private const float EventLineHeight = 40f;
    // Below the level's title on the game panel.
    private const float PinnedY = 180f;
    private const float GraphFullSeconds = 0.05f;
    private const double StatsInterval = 0.5;

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.1f, 0.82f);
    private static readonly Color ButtonColor = new(0.24f, 0.27f, 0.36f, 0.95f);
    private static readonly Color SelectedColor = new(0.95f, 0.55f, 0.2f, 1f);
    private static readonly Color TextColor = new(0.95f, 0.96f, 1f);
    private static readonly Color DimText = new(0.7f, 0.75f, 0.85f);
    private static readonly Color PhysicsColor = new(0.3f, 0.55f, 1f);

    private readonly World _world;
    private readonly DebugOptions _options;
    private readonly FrameStats _stats;
    private readonly GameObject _root;
    private readonly RectTransform _panel;
    private readonly RectTransform _pinnedPanel;
    private readonly Text _statsText;
    private readonly Text _slowText;
    private readonly Image _slowImage;
    private readonly Image[] _bars = new Image[FrameStats.HISTORY];
    private readonly Image[] _physicsBars = new Image[FrameStats.HISTORY];
    private readonly GameObject _tabs;
    private readonly GameObject _rows;
    private readonly GameObject _pinnedRows;
    private readonly Text[] _eventTexts = new Text[EVENT_LINES];
    private readonly string[] _events = new string[EVENT_LINES];
    private readonly List<Binding> _bindings = new();
    private readonly List<DebugOption> _scratch = new();
    private int _eventCount;
    private bool _dirty = true;
    private bool _open;
    private bool _slowMotion;
    private double _nextStats;
    private string? _category;

    private DebugConsole(World world, DebugOptions options, FrameStats stats)
    {
        _world = world;
        _options = options;
        _stats = stats;
        UiSystem.Install(world);
        _root = world.CreateGameObject("DebugConsole");
        world.DontDestroyOnLoad(_root);
        _root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        _root.AddComponent<RectTransform>().StretchFull();

        _panel = Rect(_root, "Panel", 0, 0, Width, EventsY + 36f + EVENT_LINES * EventLineHeight + 12f);
        // The panels catch the pointer, so a click on them never reaches the game's own buttons beneath.
        Fill(_panel.GameObject, PanelColor).RaycastTarget = true;
        _statsText = Label(_panel.GameObject, "Stats", Margin, HeaderY, 700, 64, 34f, TextAnchor.MiddleLeft, TextColor);
        var slow = MakeButton(_panel.GameObject, "SlowMotion", 740, HeaderY, Width - 740 - Margin, 64, "Slow motion: off", () => SetSlowMotion(!_slowMotion));
        _slowText = slow.Label;
        _slowImage = slow.Image;

        var graph = Rect(_panel.GameObject, "Graph", Margin, GraphY, Width - 2 * Margin, GraphHeight);
        Fill(graph.GameObject, new Color(0f, 0f, 0f, 0.45f));
        var barWidth = (Width - 2 * Margin) / FrameStats.HISTORY;
        for (var i = 0; i < _bars.Length; i++)
        {
            var bar = _world.CreateGameObject("Bar", graph.Transform);
            var rt = bar.AddComponent<RectTransform>();
            // Anchored at the bottom: the height grows upwards.
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 0);
            rt.Pivot = new Vector2(0, 0);
            rt.AnchoredPosition = new Vector2(i * barWidth, 0);
            rt.SizeDelta = new Vector2(MathF.Max(1f, barWidth - 2f), 0);
            var image = bar.AddComponent<Image>();
            image.RaycastTarget = false;
            _bars[i] = image;
            // The physics steps' part of the frame, at the foot of its bar.
            var physics = _world.CreateGameObject("Physics", bar.Transform).AddComponent<RectTransform>();
            physics.AnchorMin = Vector2.Zero;
            physics.AnchorMax = new Vector2(1, 0);
            physics.Pivot = Vector2.Zero;
            physics.SizeDelta = Vector2.Zero;
            _physicsBars[i] = Fill(physics.GameObject, PhysicsColor);
        }
        Label(_panel.GameObject, "Budget", Margin + 6, GraphY + 4, 600, 30, 22f, TextAnchor.UpperLeft, DimText).Value = "50 ms (blue: physics)";

        _tabs = _world.CreateGameObject("Tabs", _panel.Transform);
        _tabs.AddComponent<RectTransform>().StretchFull();
        _rows = _world.CreateGameObject("Rows", _panel.Transform);
        _rows.AddComponent<RectTransform>().StretchFull();
        Label(_panel.GameObject, "EventsTitle", Margin, EventsY - 4, 600, 40, 28f, TextAnchor.MiddleLeft, SelectedColor).Value = "Analytics events";
        for (var i = 0; i < EVENT_LINES; i++)
        {
            _eventTexts[i] = Label(_panel.GameObject, "Event", Margin, EventsY + 36 + i * EventLineHeight, Width - 2 * Margin, EventLineHeight, 24f, TextAnchor.MiddleLeft, TextColor);
            _eventTexts[i].Wrap = false;
            _eventTexts[i].Overflow = TextOverflow.Truncate;
        }

        _pinnedPanel = Rect(_root, "Pinned", 0, PinnedY, Width, 0);
        Fill(_pinnedPanel.GameObject, new Color(0.06f, 0.07f, 0.1f, 0.6f)).RaycastTarget = true;
        _pinnedRows = _pinnedPanel.GameObject;

        // The console lives as long as its world.
        TouchService.Install(world).AddClaim(this);
        options.Changed += MarkDirty;
        options.Refreshed += Refresh;
        world.AddSystem(FramePhase.Update, this, int.MaxValue);
        ShowState();
    }

    public bool IsOpen => _open;

    public bool IsSlowMotion => _slowMotion;

    /// <summary>The category whose options the open console shows.</summary>
    public string? SelectedCategory => _category;

    /// <summary>The events listed, newest first.</summary>
    public IEnumerable<string> Events
    {
        get
        {
            for (var i = 0; i < Math.Min(_eventCount, EVENT_LINES); i++)
            {
                yield return _events[(_eventCount - 1 - i) % EVENT_LINES];
            }
        }
    }

    /// <summary>The open panel's object tree (tests find its buttons there).</summary>
    public GameObject Root => _root;

    /// <summary>The world's console, created with its options, frame statistics and keys on first use.</summary>
    public static DebugConsole Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<DebugConsole>() is { } existing)
        {
            return existing;
        }
        var console = new DebugConsole(world, DebugOptions.Install(world), FrameStats.Install(world));
        world.Services.Set(console);
        return console;
    }

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    public void Toggle() => SetOpen(!_open);

    public void SelectCategory(string category)
    {
        _category = category;
        _dirty = true;
    }

    /// <summary>Switches slow motion (time scale 0.25) on or off.</summary>
    public void SetSlowMotion(bool on)
    {
        _slowMotion = on;
        _world.Time.TimeScale = on ? SLOW_MOTION_SCALE : 1f;
        _slowText.Value = on ? "Slow motion: on" : "Slow motion: off";
        _slowImage.Color = on ? SelectedColor : ButtonColor;
    }

    /// <summary>Lists an analytics event, newest at the top.</summary>
    public void AddEvent(string line)
    {
        _events[_eventCount % EVENT_LINES] = line;
        _eventCount++;
        var i = 0;
        foreach (var e in Events)
        {
            _eventTexts[i++].Value = e;
        }
    }

    public bool ClaimsPointer(Vector2 referencePosition)
    {
        if (_open)
        {
            return Contains(_panel, referencePosition);
        }
        return Contains(_pinnedPanel, referencePosition);
    }

    public void Run(World world, FramePhase phase)
    {
        if (world.Services.Get<KeyInput>() is { } keys && (keys.WasPressed(GameKey.F1) || keys.WasPressed(GameKey.Backquote)))
        {
            Toggle();
        }
        if (_dirty)
        {
            _dirty = false;
            Rebuild();
        }
        if (!_open)
        {
            return;
        }
        UpdateGraph();
        if (world.Time.UnscaledTime >= _nextStats)
        {
            _nextStats = world.Time.UnscaledTime + StatsInterval;
            var last = _stats.FrameSeconds(0);
            _statsText.Value = string.Create(CultureInfo.InvariantCulture,
                $"{_stats.FramesPerSecond:0} fps  {last * 1000f:0.0} ms  physics {_stats.PhysicsShare * 100f:0}%");
        }
    }

    private bool Contains(RectTransform rect, Vector2 referencePosition)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return false;
        }
        var ui = _world.Services.Get<UiSystem>();
        var window = ui is null ? referencePosition : ui.Screen.ReferenceToWindow(referencePosition);
        return rect.ScreenRect.Contains(window);
    }


    private void SetOpen(bool open)
    {
        if (_open == open)
        {
            return;
        }
        _open = open;
        _dirty = true;
        _nextStats = 0;
        ShowState();
        // Laid out now, so a touch in this same frame already meets the panel where it is drawn.
        _world.Services.Get<UiSystem>()?.Refresh();
    }

    private void ShowState()
    {
        _panel.GameObject.SetActive(_open);
        _pinnedPanel.GameObject.SetActive(!_open && _pinnedRows.Transform.ChildCount > 0);
    }

    private void MarkDirty() => _dirty = true;

    private void Rebuild()
    {
        _bindings.Clear();
        Clear(_tabs);
        Clear(_rows);
        Clear(_pinnedRows, keep: 0);
        var categories = _options.Categories;
        if (_category is null || !categories.Contains(_category))
        {
            _category = categories.Count > 0 ? categories[0] : null;
        }

        const float pinWidth = 170f;
        var n = Math.Max(1, categories.Count);
        var tabWidth = (Width - 2 * Margin - pinWidth - 10f) / n;
        for (var i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            var tab = MakeButton(_tabs, "Tab " + category, Margin + i * tabWidth, TabsY, tabWidth - 8f, 72, category, () => SelectCategory(category));
            tab.Image.Color = category == _category ? SelectedColor : ButtonColor;
        }
        if (_category is { } selected)
        {
            var pinned = _options.IsPinned(selected);
            var pin = MakeButton(_tabs, "Pin", Width - Margin - pinWidth, TabsY, pinWidth, 72, pinned ? "Unpin" : "Pin", () => TogglePin(selected));
            pin.Image.Color = pinned ? SelectedColor : ButtonColor;
            _options.GetOptions(selected, _scratch);
            for (var i = 0; i < _scratch.Count && i < MaxRows; i++)
            {
                AddRow(_rows, _scratch[i], RowsY + i * (RowHeight + RowGap));
            }
            if (_scratch.Count > MaxRows)
            {
                Log.Warning($"Debug category '{selected}' has {_scratch.Count} options; the console shows the first {MaxRows}");
            }
        }

        var y = 10f;
        foreach (var category in _options.PinnedCategories)
        {
            _options.GetOptions(category, _scratch);
            foreach (var option in _scratch)
            {
                AddRow(_pinnedRows, option, y);
                y += RowHeight + RowGap;
            }
        }
        _pinnedPanel.SizeDelta = new Vector2(Width, y + 2f);
        ShowState();
    }

    private void TogglePin(string category)
    {
        if (_options.IsPinned(category))
        {
            _options.UnpinCategory(category);
        }
        else
        {
            _options.PinCategory(category);
        }
    }

    private void Clear(GameObject parent, int keep = 0)
    {
        for (var i = parent.Transform.ChildCount - 1; i >= keep; i--)
        {
            _world.DestroyImmediate(parent.Transform.GetChild(i).GameObject);
        }
    }

    private void AddRow(GameObject parent, DebugOption option, float y)
    {
        var row = Rect(parent, "Row " + option.Name, 0, y, Width, RowHeight).GameObject;
        const float controlX = 600f;
        const float controlWidth = Width - controlX - Margin;
        switch (option.Kind)
        {
            case DebugOptionKind.Action:
            {
                var button = MakeButton(row, "Run", Margin, 0, Width - 2 * Margin, RowHeight, option.Name, () => Run(option));
                _bindings.Add(new Binding(option, button.Label, null));
                break;
            }
            case DebugOptionKind.ReadOnly:
            {
                Label(row, "Name", Margin, 0, controlX - Margin, RowHeight, 32f, TextAnchor.MiddleLeft, TextColor).Value = option.Name;
                var value = Label(row, "Value", controlX, 0, controlWidth, RowHeight, 32f, TextAnchor.MiddleRight, SelectedColor);
                _bindings.Add(new Binding(option, value, null));
                break;
            }
            case DebugOptionKind.Integer:
            {
                Label(row, "Name", Margin, 0, controlX - Margin, RowHeight, 32f, TextAnchor.MiddleLeft, TextColor).Value = option.Name;
                MakeButton(row, "Less", controlX, 0, 120, RowHeight, "-", () => Step(option, -1));
                var value = Label(row, "Value", controlX + 130, 0, controlWidth - 260, RowHeight, 36f, TextAnchor.MiddleCenter, SelectedColor);
                MakeButton(row, "More", controlX + controlWidth - 120, 0, 120, RowHeight, "+", () => Step(option, 1));
                _bindings.Add(new Binding(option, value, null));
                break;
            }
            case DebugOptionKind.Toggle:
            {
                Label(row, "Name", Margin, 0, controlX - Margin, RowHeight, 32f, TextAnchor.MiddleLeft, TextColor).Value = option.Name;
                var button = MakeButton(row, "Switch", controlX, 0, controlWidth, RowHeight, string.Empty, () => Step(option, 0));
                _bindings.Add(new Binding(option, button.Label, null));
                break;
            }
            case DebugOptionKind.Slider:
            {
                Label(row, "Name", Margin, 0, 380, RowHeight, 32f, TextAnchor.MiddleLeft, TextColor).Value = option.Name;
                var value = Label(row, "Value", 400, 0, controlX - 410, RowHeight, 32f, TextAnchor.MiddleRight, SelectedColor);
                var slider = MakeSlider(row, controlX, controlWidth, option);
                _bindings.Add(new Binding(option, value, slider));
                break;
            }
        }
        Show(_bindings[^1]);
    }

    private void Run(DebugOption option)
    {
        option.Invoke();
        // An action may change any value (a level jump, a save): show them all again.
        Refresh(null);
    }

    private void Step(DebugOption option, int delta)
    {
        option.SetNumber(option.Kind == DebugOptionKind.Toggle ? (option.GetNumber() != 0 ? 0 : 1) : option.GetNumber() + delta);
        Refresh(null);
    }

    private void Refresh(DebugOption? option)
    {
        for (var i = 0; i < _bindings.Count; i++)
        {
            if (option is null || ReferenceEquals(_bindings[i].Option, option))
            {
                Show(_bindings[i]);
            }
        }
    }

    private static void Show(Binding binding)
    {
        if (binding.Option.Kind == DebugOptionKind.Action)
        {
            return;
        }
        binding.Value.Value = binding.Option.ValueText();
        binding.Slider?.SetValueWithoutNotify(binding.Option.GetNumber());
    }

    private void UpdateGraph()
    {
        var budget = 1f / 55f;
        for (var i = 0; i < _bars.Length; i++)
        {
            // The newest frame at the right.
            var age = _bars.Length - 1 - i;
            var seconds = _stats.FrameSeconds(age);
            var rt = _bars[i].RectTransform!;
            var height = Math.Clamp(seconds / GraphFullSeconds, 0f, 1f) * GraphHeight;
            rt.SizeDelta = rt.SizeDelta with { Y = height };
            var physics = _physicsBars[i].RectTransform!;
            physics.SizeDelta = physics.SizeDelta with { Y = height * _stats.PhysicsShareOf(age) };
            _bars[i].Color = seconds <= budget ? new Color(0.3f, 0.85f, 0.4f) : seconds <= 2f * budget ? new Color(0.95f, 0.75f, 0.2f) : new Color(0.95f, 0.3f, 0.25f);
        }
    }

    private Slider MakeSlider(GameObject row, float x, float width, DebugOption option)
    {
        var track = Rect(row, "Slider", x, 18, width, RowHeight - 36);
        Fill(track.GameObject, new Color(0f, 0f, 0f, 0.5f)).RaycastTarget = true;
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = _world.CreateGameObject("Fill", track.Transform).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        Fill(fill.GameObject, SelectedColor).RaycastTarget = false;
        slider.FillRect = fill;
        slider.MinValue = option.Min;
        slider.MaxValue = option.Max;
        slider.SetValueWithoutNotify(option.GetNumber());
        slider.OnValueChanged.AddListener(v =>
        {
            option.SetNumber(v);
            Refresh(option);
        });
        return slider;
    }

    private (Button Button, Image Image, Text Label) MakeButton(GameObject parent, string name, float x, float y, float w, float h, string text, Action click)
    {
        var rt = Rect(parent, name, x, y, w, h);
        var image = Fill(rt.GameObject, ButtonColor);
        image.RaycastTarget = true;
        image.CornerRadius = 10f;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(click);
        var label = Label(rt.GameObject, "Label", 8, 0, w - 16, h, 32f, TextAnchor.MiddleCenter, TextColor);
        label.Value = text;
        return (button, image, label);
    }

    private Image Fill(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private Text Label(GameObject parent, string name, float x, float y, float w, float h, float size, TextAnchor alignment, Color color)
    {
        var text = Rect(parent, name, x, y, w, h).GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        text.RaycastTarget = false;
        return text;
    }

    // A rectangle placed from its top-left corner in canvas pixels (y down) within its parent.
    private RectTransform Rect(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = _world.CreateGameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    private sealed record Binding(DebugOption Option, Text Value, Slider? Slider);
}
#endif
