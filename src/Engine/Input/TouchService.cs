using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.UI;

namespace StickyBlob.Engine.Input;

/// <summary>
/// Turns raw finger events into finger gestures for the game, at the start of every frame
/// (<see cref="FramePhase.Input"/>). For each finger the game hears a down, then an update once per frame while it
/// is down (its first frame included, after all of that frame's events), then an up; each subscription is a
/// disposable that ends it, and a listener that throws is logged without silencing the others. Every raw event also goes to the UI;
/// with <see cref="IgnoreTouchesOverUi"/> a touch that begins over an interactive UI element
/// belongs to the UI only, for its whole life.
/// </summary>
public sealed class TouchService : IWorldSystem, IDisposable
{
    private readonly List<ITouchSource> _sources = new();
    private readonly List<TouchEvent> _events = new();
    private readonly List<Finger> _known = new();
    private readonly List<Finger> _gameFingers = new();
    private readonly List<IPointerClaim> _claims = new();

    private Action<Finger>? _fingerDown;
    private Action<Finger>? _fingerUpdate;
    private Action<Finger>? _fingerUp;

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

    /// <summary>Listens for fingers that go down; dispose the result to stop.</summary>
    public IDisposable SubscribeFingerDown(Action<Finger> listener) => Add(Gesture.Down, listener);

    /// <summary>Listens for every frame a finger is down; dispose the result to stop.</summary>
    public IDisposable SubscribeFingerUpdate(Action<Finger> listener) => Add(Gesture.Update, listener);

    /// <summary>Listens for fingers that come up; dispose the result to stop.</summary>
    public IDisposable SubscribeFingerUp(Action<Finger> listener) => Add(Gesture.Up, listener);

    /// <summary>Listeners subscribed now, over the three gestures.</summary>
    public int ListenerCount => Count(_fingerDown) + Count(_fingerUpdate) + Count(_fingerUp);

    public void AddSource(ITouchSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(ITouchSource source) => _sources.Remove(source);

    /// <summary>An overlay that owns the pointer where it claims it (the game never hears those touches); dispose to end.</summary>
    public IDisposable AddClaim(IPointerClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        _claims.Add(claim);
        return new ClaimSubscription(this, claim);
    }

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
            SafeCallbacks.InvokeEach(_fingerUpdate, _gameFingers[i], static f => $"Finger {f.Index} update listener failed");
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
                var overUi = Claimed(e.Position) || (IgnoreTouchesOverUi && ui is not null && ui.IsPointerOverInteractive(e.Position));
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
                    SafeCallbacks.InvokeEach(_fingerDown, finger, static f => $"Finger {f.Index} down listener failed");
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
            SafeCallbacks.InvokeEach(_fingerUp, finger, static f => $"Finger {f.Index} up listener failed");
        }
    }

    private bool Claimed(System.Numerics.Vector2 position)
    {
        for (var i = 0; i < _claims.Count; i++)
        {
            if (_claims[i].ClaimsPointer(position))
            {
                return true;
            }
        }
        return false;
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

    private static int Count(Action<Finger>? listeners) => listeners?.GetInvocationList().Length ?? 0;

    private IDisposable Add(Gesture gesture, Action<Finger> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Change(gesture, listener, add: true);
        return new Subscription(this, gesture, listener);
    }

    private void Change(Gesture gesture, Action<Finger> listener, bool add)
    {
        ref var listeners = ref gesture == Gesture.Down ? ref _fingerDown : ref gesture == Gesture.Update ? ref _fingerUpdate : ref _fingerUp;
        listeners = add ? listeners + listener : listeners - listener;
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Recorder = null;
    }

    private enum Gesture
    {
        Down,
        Update,
        Up,
    }

    private sealed class ClaimSubscription(TouchService owner, IPointerClaim claim) : IDisposable
    {
        public void Dispose() => owner._claims.Remove(claim);
    }

    private sealed class Subscription(TouchService owner, Gesture gesture, Action<Finger> listener) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            owner.Change(gesture, listener, add: false);
        }
    }
}
