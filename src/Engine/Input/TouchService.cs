using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Input;

/// <summary>
/// Turns raw finger events into finger gestures for the game, at the start of every frame
/// (<see cref="FramePhase.Input"/>). For each finger the game sees <see cref="OnFingerDown"/>, then
/// <see cref="OnFingerUpdate"/> once per frame while it is down (its first frame included, after
/// all of that frame's events), then <see cref="OnFingerUp"/>. Every raw event also goes to the UI;
/// with <see cref="IgnoreTouchesOverUi"/> a touch that begins over an interactive UI element
/// belongs to the UI only, for its whole life.
/// </summary>
public sealed class TouchService : IWorldSystem, IDisposable
{
    private readonly List<ITouchSource> _sources = new();
    private readonly List<TouchEvent> _events = new();
    private readonly List<Finger> _known = new();
    private readonly List<Finger> _gameFingers = new();

    public event Action<Finger>? OnFingerDown;

    public event Action<Finger>? OnFingerUpdate;

    public event Action<Finger>? OnFingerUp;

    /// <summary>A touch that begins over an interactive UI element goes to the UI, not the game.</summary>
    public bool IgnoreTouchesOverUi { get; set; } = true;

    /// <summary>The UI that sees every pointer; null uses the world's <see cref="UiSystem"/> if there is one.</summary>
    public IUiPointerInput? Ui { get; set; }

    /// <summary>When set, every raw event is written to it, with the frame it was handled in.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Fingers down that belong to the game.</summary>
    public IReadOnlyList<Finger> Fingers => _gameFingers;

    /// <summary>The world's touch service, created and scheduled on first use.</summary>
    public static TouchService Install(World world, ITouchSource? source = null)
    {
        var service = world.Services.Get<TouchService>();
        if (service is null)
        {
            service = new TouchService();
            world.Services.Set(service);
            world.AddSystem(FramePhase.Input, service);
        }
        if (source is not null)
        {
            service.AddSource(source);
        }
        return service;
    }

    public void AddSource(ITouchSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(ITouchSource source) => _sources.Remove(source);

    /// <summary>
    /// The world frame that counts as frame 0 for sources and the recorder, so a recording made after a start-up
    /// of varying length replays against the same frames.
    /// </summary>
    public long FrameOrigin { get; set; }

    /// <summary>
    /// While true the sources are not polled and nothing is recorded: their events wait. A run holds input through
    /// start-up frames whose number depends on how long loading took, so that no replayed event lands in them.
    /// </summary>
    public bool IsHolding { get; set; }

    /// <summary>Ends the hold; sources and the recorder count frames from <paramref name="worldFrame"/> on.</summary>
    public void StartCounting(long worldFrame)
    {
        FrameOrigin = worldFrame;
        IsHolding = false;
    }

    public void Run(World world, FramePhase phase)
    {
        if (IsHolding)
        {
            return;
        }
        var frame = world.Time.FrameCount - FrameOrigin;
        var ui = Ui ?? world.Services.Get<UiSystem>();
        for (var i = 0; i < _known.Count; i++)
        {
            _known[i].ScreenDelta = default;
        }
        _events.Clear();
        for (var i = 0; i < _sources.Count; i++)
        {
            try
            {
                _sources[i].Poll(frame, _events);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Touch source {_sources[i].GetType().Name} failed");
            }
        }
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Recorder?.Write(frame, e);
            Handle(e, frame, ui);
        }
        for (var i = 0; i < _gameFingers.Count; i++)
        {
            Raise(OnFingerUpdate, _gameFingers[i], "OnFingerUpdate");
        }
        Recorder?.EndFrame();
    }

    private void Handle(in TouchEvent e, long frame, IUiPointerInput? ui)
    {
        if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y))
        {
            Log.Warning($"Touch event for finger {e.Finger} has no finite position; ignored");
            return;
        }
        var finger = Get(e.Finger);
        switch (e.Phase)
        {
            case TouchPhase.Down:
                if (finger.IsDown)
                {
                    // A source lost an up: end the old touch so the game never sees two downs in a row.
                    Log.Warning($"Finger {e.Finger} went down twice; ending the earlier touch");
                    Lift(finger, finger.ScreenPosition, ui);
                }
                var overUi = IgnoreTouchesOverUi && ui is not null && ui.IsPointerOverInteractive(e.Position);
                finger.IsDown = true;
                finger.StartedOverUi = overUi;
                finger.StartPosition = e.Position;
                finger.ScreenPosition = e.Position;
                finger.ScreenDelta = default;
                finger.StartFrame = frame;
                ui?.PointerDown(e.Finger, e.Position);
                if (!overUi)
                {
                    _gameFingers.Add(finger);
                    Raise(OnFingerDown, finger, "OnFingerDown");
                }
                break;
            case TouchPhase.Move:
                if (!finger.IsDown)
                {
                    return;
                }
                finger.ScreenDelta += e.Position - finger.ScreenPosition;
                finger.ScreenPosition = e.Position;
                ui?.PointerMove(e.Finger, e.Position);
                break;
            case TouchPhase.Up:
                if (finger.IsDown)
                {
                    Lift(finger, e.Position, ui);
                }
                break;
        }
    }

    private void Lift(Finger finger, System.Numerics.Vector2 position, IUiPointerInput? ui)
    {
        finger.ScreenDelta += position - finger.ScreenPosition;
        finger.ScreenPosition = position;
        finger.IsDown = false;
        ui?.PointerUp(finger.Index, position);
        if (_gameFingers.Remove(finger))
        {
            Raise(OnFingerUp, finger, "OnFingerUp");
        }
    }

    private Finger Get(int index)
    {
        for (var i = 0; i < _known.Count; i++)
        {
            if (_known[i].Index == index)
            {
                return _known[i];
            }
        }
        var f = new Finger(index);
        _known.Add(f);
        return f;
    }

    private static void Raise(Action<Finger>? handler, Finger finger, string what)
    {
        try
        {
            handler?.Invoke(finger);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} handler failed");
        }
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Recorder = null;
    }
}
