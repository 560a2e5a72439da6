#if DEBUG
// The debug console exists in development builds only.
using System.ComponentModel;
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Debugging;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Tests.Debugging;

public class DebugConsoleTests
{
    /// <summary>An options object with one member of every kind.</summary>
    private sealed class Knobs : INotifyPropertyChanged
    {
        private int _level = 1;

        public event PropertyChangedEventHandler? PropertyChanged;

        public int Runs { get; private set; }

        [DebugCategory("Tuning")]
        public int Level
        {
            get => _level;
            set => _level = value;
        }

        [DebugCategory("Tuning")]
        [DebugRange(0f, 10f)]
        public float Speed { get; set; } = 5f;

        [DebugCategory("Tuning")]
        public string Name => "level-" + _level;

        [DebugCategory("Tuning")]
        public bool Fever { get; set; }

        [DebugCategory("Actions")]
        public void Go() => Runs++;

        [DebugCategory("Actions")]
        public void Broken() => throw new InvalidOperationException("boom");

        public void Unmarked() => Runs += 100;

        /// <summary>Changes the level behind the console's back and says so, as the game's options do each frame.</summary>
        public void JumpTo(int level)
        {
            _level = level;
            PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(nameof(Level)));
            PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(nameof(Name)));
        }
    }

    /// <summary>A world with the console, queued fingers and a game listener that writes down every finger it hears.</summary>
    private sealed class Rig
    {
        public Rig()
        {
            Touch = TouchService.Install(World, Fingers);
            Console = DebugConsole.Install(World);
            Options = World.Services.GetRequired<DebugOptions>();
            Touch.SubscribeFingerDown(f => Heard.Add(FormattableString.Invariant($"down {f.ScreenPosition.X},{f.ScreenPosition.Y}")));
            Touch.SubscribeFingerUpdate(f => Heard.Add("update"));
            Touch.SubscribeFingerUp(f => Heard.Add("up"));
        }

        public World World { get; } = new();

        public QueuedTouchSource Fingers { get; } = new();

        public TouchService Touch { get; }

        public DebugConsole Console { get; }

        public DebugOptions Options { get; }

        public List<string> Heard { get; } = new();

        public void Frame(int count = 1)
        {
            for (var i = 0; i < count; i++)
            {
                World.Frame(1 / 60.0);
            }
        }

        public void Click(Vector2 at)
        {
            Fingers.Push(0, TouchPhase.Down, at.X, at.Y);
            Frame();
            Fingers.Push(0, TouchPhase.Up, at.X, at.Y);
            Frame();
        }

        /// <summary>The middle of the console's button whose label reads <paramref name="label"/>.</summary>
        public Vector2 Button(string label)
        {
            World.Services.GetRequired<UiSystem>().Refresh();
            var button = Console.Root.GetComponentsInChildren<Button>()
                .FirstOrDefault(b => b.GetComponentInChildren<Text>() is { } t && t.Value == label && b.GameObject.ActiveInHierarchy);
            Assert.True(button is not null, $"no button '{label}' on screen");
            return button.GetComponent<RectTransform>()!.ScreenRect.Center;
        }

        /// <summary>The value shown on the row of the option.</summary>
        public string Shown(string option, bool pinned = false)
        {
            var rows = Console.Root.GetComponentsInChildren<RectTransform>()
                .Where(r => r.GameObject.Name == "Row " + option && r.GameObject.ActiveInHierarchy && (r.Transform.Parent!.GameObject.Name == "Pinned") == pinned)
                .ToList();
            Assert.True(rows.Count == 1, $"{rows.Count} rows of '{option}' on screen");
            var row = rows[0].GameObject;
            var value = row.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "Value") ?? row.GetComponentInChildren<Text>()!;
            return value.Value;
        }
    }

    [Fact]
    public void Each_kind_of_option_reads_and_writes_its_member_and_a_throwing_one_is_logged()
    {
        var knobs = new Knobs();
        var options = DebugOption.Read(knobs).ToDictionary(o => o.Name);

        Assert.Equal(["Level", "Speed", "Name", "Fever", "Go", "Broken"], options.Keys);
        Assert.Equal(
            [DebugOptionKind.Integer, DebugOptionKind.Slider, DebugOptionKind.ReadOnly, DebugOptionKind.Toggle, DebugOptionKind.Action, DebugOptionKind.Action],
            options.Values.Select(o => o.Kind));
        Assert.Equal((0f, 10f), (options["Speed"].Min, options["Speed"].Max));

        Assert.True(options["Level"].SetNumber(3.6f));
        Assert.Equal(4, knobs.Level);
        Assert.Equal("level-4", options["Name"].ValueText());
        Assert.False(options["Name"].SetNumber(1f));
        Assert.False(options["Speed"].SetNumber(float.NaN));
        Assert.Equal(5f, knobs.Speed);
        Assert.True(options["Fever"].SetNumber(1f));
        Assert.Equal("on", options["Fever"].ValueText());
        Assert.True(options["Go"].Invoke());
        Assert.Equal(1, knobs.Runs);

        using var log = Log.Capture();
        Assert.False(options["Broken"].Invoke());
        Assert.True(log.Contains("Debug option Broken failed", LogLevel.Error));
    }

    [Fact]
    public void F1_and_the_backquote_key_open_and_close_the_console()
    {
        var rig = new Rig();
        rig.Options.Add(new Knobs());
        var keys = KeyInput.Of(rig.World);
        void Press(GameKey key)
        {
            keys.SetPressed(key, true);
            rig.Frame();
            keys.SetPressed(key, false);
        }
        Assert.False(rig.Console.IsOpen);

        Press(GameKey.F1);
        Assert.True(rig.Console.IsOpen);
        rig.Frame();
        Assert.Equal("Tuning", rig.Console.SelectedCategory);
        Assert.Equal("1", rig.Shown("Level"));

        Press(GameKey.Backquote);
        rig.Frame();
        Assert.False(rig.Console.IsOpen);
        Assert.DoesNotContain(rig.Console.Root.GetComponentsInChildren<RectTransform>(), r => r.GameObject.Name == "Row Level" && r.GameObject.ActiveInHierarchy);
        Press(GameKey.M);
        Assert.False(rig.Console.IsOpen);
        Press(GameKey.Backquote);
        Assert.True(rig.Console.IsOpen);
    }

    [Fact]
    public void Buttons_and_sliders_on_the_console_change_the_options_and_the_game_hears_none_of_those_touches()
    {
        var rig = new Rig();
        var knobs = new Knobs();
        rig.Options.Add(knobs);
        rig.Console.Open();
        rig.Frame();

        rig.Click(rig.Button("+"));
        rig.Click(rig.Button("+"));
        rig.Click(rig.Button("-"));
        Assert.Equal(2, knobs.Level);
        Assert.Equal("2", rig.Shown("Level"));
        Assert.Equal("level-2", rig.Shown("Name"));

        // A drag along the slider's track: 3/4 of the way is 7.5 of 0..10.
        var track = rig.Console.Root.GetComponentsInChildren<Slider>().Single().GetComponent<RectTransform>()!.ScreenRect;
        rig.Fingers.Push(0, TouchPhase.Down, track.X + track.Width * 0.2f, track.Center.Y);
        rig.Frame();
        rig.Fingers.Push(0, TouchPhase.Move, track.X + track.Width * 0.75f, track.Center.Y);
        rig.Frame();
        rig.Fingers.Push(0, TouchPhase.Up, track.X + track.Width * 0.75f, track.Center.Y);
        rig.Frame();
        Assert.Equal(7.5f, knobs.Speed, 2);
        Assert.Equal("7.5", rig.Shown("Speed"));

        // Empty panel, between the rows and the event list: still the console's, even over a button of the game's.
        var under = rig.World.CreateGameObject("game ui");
        under.AddComponent<Canvas>();
        under.AddComponent<RectTransform>().StretchFull();
        var start = rig.World.CreateGameObject("start", under.Transform);
        start.AddComponent<RectTransform>().StretchFull();
        start.AddComponent<Image>();
        var startClicks = 0;
        start.AddComponent<Button>().OnClick.AddListener(() => startClicks++);
        rig.Click(new Vector2(540, 1160));
        Assert.Equal(0, startClicks);
        rig.Click(rig.Button("Actions"));
        rig.Click(rig.Button("Go"));
        Assert.Equal(1, knobs.Runs);
        Assert.Empty(rig.Heard);

        // Below the panel, and anywhere once it is closed, the touch is the game's.
        rig.Click(new Vector2(540, 1850));
        Assert.Equal(1, startClicks);
        under.SetActive(false);
        rig.Heard.Clear();
        rig.Click(new Vector2(540, 1850));
        Assert.Equal(["down 540,1850", "update", "up"], rig.Heard);
        rig.Console.Close();
        rig.Heard.Clear();
        rig.Click(new Vector2(540, 1160));
        Assert.Equal(["down 540,1160", "update", "up"], rig.Heard);
    }

    [Fact]
    public void A_pinned_category_stays_on_screen_over_play_owns_only_its_own_touches_and_refreshes_on_property_changed()
    {
        var rig = new Rig();
        var knobs = new Knobs();
        rig.Options.Add(knobs);
        rig.Console.Open();
        rig.Frame();
        rig.Click(rig.Button("Pin"));
        Assert.Equal(["Tuning"], rig.Options.PinnedCategories);
        rig.Console.Close();
        rig.Frame();

        Assert.Equal("1", rig.Shown("Level", pinned: true));
        knobs.JumpTo(6);
        Assert.Equal("6", rig.Shown("Level", pinned: true));
        Assert.Equal("level-6", rig.Shown("Name", pinned: true));

        rig.Click(rig.Button("+"));
        Assert.Equal(7, knobs.Level);
        // On the pinned rows' names (nothing interactive there) the touch is still the console's.
        rig.Click(new Vector2(100, 200));
        Assert.Empty(rig.Heard);
        rig.Click(new Vector2(900, 1700));
        Assert.Equal(["down 900,1700", "update", "up"], rig.Heard);

        rig.Options.UnpinCategory("Tuning");
        rig.Frame();
        rig.Heard.Clear();
        rig.Click(new Vector2(540, 200));
        Assert.Equal(["down 540,200", "update", "up"], rig.Heard);
        Assert.False(rig.Options.PinCategory("Nope"));
    }

    [Fact]
    public void Slow_motion_runs_game_time_at_a_quarter_and_back()
    {
        var rig = new Rig();
        rig.Console.Open();
        rig.Frame();
        rig.Click(rig.Button("Slow motion: off"));
        Assert.True(rig.Console.IsSlowMotion);
        rig.Frame();
        Assert.Equal(0.25f / 60f, rig.World.Time.DeltaTime, 5);
        rig.Click(rig.Button("Slow motion: on"));
        rig.Frame();
        Assert.Equal(1f / 60f, rig.World.Time.DeltaTime, 5);
    }

    [Fact]
    public void The_event_list_shows_the_newest_events_first_and_keeps_the_last_eight()
    {
        var rig = new Rig();
        for (var i = 1; i <= 10; i++)
        {
            rig.Console.AddEvent("event " + i);
        }
        Assert.Equal(["event 10", "event 9", "event 8", "event 7", "event 6", "event 5", "event 4", "event 3"], rig.Console.Events);
        var shown = rig.Console.Root.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.GameObject.Name == "Event").Select(t => t.Value);
        Assert.Equal(rig.Console.Events, shown);
    }

    [Fact]
    public void Frame_statistics_give_the_rate_and_the_physics_steps_share_of_the_frame()
    {
        var clock = new ManualClock();
        var world = new World();
        var stats = FrameStats.Install(world, clock);
        // Each fixed step takes 3 ms of the clock, the rest of the frame 10 ms.
        world.AddSystem(FramePhase.FixedStep, new Spend(clock, 0.003), 0);
        world.AddSystem(FramePhase.Update, new Spend(clock, 0.010), 0);

        for (var i = 0; i < 5; i++)
        {
            world.Frame(1 / 30.0); // two fixed steps a frame
        }

        Assert.Equal(30f, stats.FramesPerSecond, 1);
        Assert.Equal(1f / 30f, stats.FrameSeconds(0), 4);
        Assert.Equal(0f, stats.FrameSeconds(5));
        Assert.Equal(6f / 16f, stats.PhysicsShare, 3);
        Assert.Equal(6f / 16f, stats.PhysicsShareOf(0), 3);
        Assert.Equal(6f / 16f, stats.PhysicsShareOf(3), 3);

        stats.Record(0.1f);
        Assert.Equal(0.1f, stats.FrameSeconds(0));
        Assert.Equal(0.1f, stats.MaxFrameSeconds);
    }

    private sealed class Spend(ManualClock clock, double seconds) : IWorldSystem
    {
        public void Run(World world, FramePhase phase) => clock.AdvanceSeconds(seconds);
    }

    [Fact]
    public void Frames_with_the_console_closed_or_only_pinned_allocate_nothing()
    {
        var rig = new Rig();
        rig.Options.Add(new Knobs());
        rig.Frame(5);
        Assert.Equal(0, LeastAllocatedOver(rig));

        rig.Options.PinCategory("Tuning");
        rig.Frame(5);
        Assert.Equal(0, LeastAllocatedOver(rig));
    }

    // A steady per-frame allocation shows in every window of frames; a one-off of the runtime's on a loaded machine does not.
    private static long LeastAllocatedOver(Rig rig)
    {
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frame(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
#endif
