using System.Globalization;
using System.Numerics;
using Korvel.Core.Pool;
using Korvel.Core.UI;
using Modules.Core.Modules.Scripts.Model.User;
using Modules.Core.Modules.Scripts.UI.Elements;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Effects;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Signals;
using StickyBlob.Engine.UI;

namespace Modules.Core.Modules.Scripts.UI.Panels;

/// <summary>
/// The coin balance. A grant announced by a <see cref="CoinsAwaiter"/> does not jump the number: coins fly from the
/// announced place into the counter, which counts up as each lands, and the awaiter's callback runs after the last.
/// </summary>
public class CoinsPanel : UiPanel<CoinsPanel.CoinsPanelData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal string m_defaultFormat = "0.00";
    internal RectTransform? m_targetTag;
    internal Text? m_coinsValue;
    internal Image? m_coinPrototype;
    internal RectTransform? m_contentRectTransform;
    internal LayoutGroup? m_contentLayoutGroup;
    internal ParticleEffect? m_increaseFxParticleSystem;
#pragma warning restore CS0649

    private FlyItemLogic m_flyItemLogic = new FlyMultipleItemLogic();
    private ComponentPool<Image>? m_coinPool;
    private CoinsAwaiter? m_lastAwaiter;
    private CoinsAwaiter? m_flyingAwaiter;
    private double m_lastCoinsCount;
    private IDisposable? _awaiterSubscription;

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public SignalBus SignalBus { get; set; } = null!;

    public RectTransform? TargetTag => m_targetTag;

    public FlyItemLogic FlyItemLogic
    {
        get => m_flyItemLogic;
        set => m_flyItemLogic = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The text of the balance shown.</summary>
    public string CoinsText => m_coinsValue?.Value ?? string.Empty;

    /// <summary>True while coins are in the air.</summary>
    public bool IsFlying => m_flyingAwaiter is not null;

    public double ShowedCoins
    {
        get => m_lastCoinsCount;
        set
        {
            if (m_increaseFxParticleSystem is { IsPlaying: false } fx && value > m_lastCoinsCount)
            {
                fx.Play();
            }
            m_lastCoinsCount = value;
            if (m_coinsValue is not null)
            {
                m_coinsValue.Value = value.ToString(m_defaultFormat, CultureInfo.InvariantCulture);
            }
        }
    }

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data ?? new CoinsPanelData { AnchorPosition = m_contentRectTransform?.AnchoredPosition ?? Vector2.Zero });
        if (m_contentRectTransform is not null && Data is { } d)
        {
            m_contentRectTransform.AnchoredPosition = d.AnchorPosition;
        }
    }

    public override void UpdatePanel(UIPanelData? data) =>
        base.UpdatePanel(data ?? new CoinsPanelData { AnchorPosition = m_contentRectTransform?.AnchoredPosition ?? Vector2.Zero });

    public override void ShowPanel(bool showInstance)
    {
        // The manager finishes a show it supersedes by showing again at once: that is no new showing.
        var again = State is PanelState.Show or PanelState.Showing;
        base.ShowPanel(showInstance);
        if (again)
        {
            return;
        }
        m_lastCoinsCount = User.CoinsCount;
        ShowedCoins = m_lastCoinsCount;
        _awaiterSubscription?.Dispose();
        _awaiterSubscription = SignalBus.Subscribe<CoinsAwaiter>(OnCoinsAwait);
        Subscribe(User.CoinsCountReactive, OnCoinsChanged);
    }

    /// <summary>
    /// Stops the coins. An awaiter whose coins were in the air still gets its callback, once: the money widget waits
    /// on it to hide, and a result panel left waiting would never close.
    /// </summary>
    public override void HidePanel(bool hideInstance)
    {
        m_flyItemLogic.Stop();
        _awaiterSubscription?.Dispose();
        _awaiterSubscription = null;
        var flying = m_flyingAwaiter;
        m_flyingAwaiter = null;
        var waiting = m_lastAwaiter;
        m_lastAwaiter = null;
        flying?.Callback?.Invoke();
        waiting?.Callback?.Invoke();
        base.HidePanel(hideInstance);
    }

    public void OnCoinsAwait(CoinsAwaiter awaiter)
    {
        ArgumentNullException.ThrowIfNull(awaiter);
        if (m_lastAwaiter is { } earlier)
        {
            Log.Warning("Some awaiter not cleared - mean that you not call User.Coins change. Anim not started. Callback force cellade");
            m_lastAwaiter = null;
            earlier.Callback?.Invoke();
        }
        m_lastAwaiter = awaiter;
    }

    public void OnCoinsChanged(double value)
    {
        if (m_lastAwaiter is not { } awaiter)
        {
            if (m_flyingAwaiter is null)
            {
                ShowedCoins = value;
            }
            return;
        }
        if (value - m_lastCoinsCount <= 0)
        {
            ShowedCoins = value;
            m_lastAwaiter = null;
            awaiter.Callback?.Invoke();
            return;
        }
        m_lastAwaiter = null;
        m_flyingAwaiter = awaiter;
        var pool = m_coinPool ??= m_coinPrototype is null ? null : new ImagePool(m_coinPrototype);
        if (pool is null)
        {
            Log.Warning($"{this}: no coin prototype; the balance is shown at once");
            FinishFlight(awaiter, value);
            return;
        }
        var start = FlyPosition(awaiter.Tag?.GameObject.GetComponent<RectTransform>());
        var target = FlyPosition(m_targetTag);
        var from = m_lastCoinsCount;
        var landed = 0d;
        m_flyItemLogic.StartFlyItem(
            new FlyItemData(value - from, new Vector3(target, 0f), new Vector3(start, 0f), pool),
            share =>
            {
                landed += share;
                ShowedCoins = from + landed;
            },
            () => FinishFlight(awaiter, value));
    }

    /// <summary>Takes 20 from the balance and grants it back from the panel itself, which flies 20 coins in.</summary>
    public void TestValue()
    {
        User.CoinsCount -= 20;
        SignalBus.Fire(new CoinsAwaiter(Transform, 20, null));
        User.CoinsCount += 20;
    }

    private void FinishFlight(CoinsAwaiter awaiter, double value)
    {
        if (!ReferenceEquals(m_flyingAwaiter, awaiter))
        {
            return;
        }
        m_flyingAwaiter = null;
        // The shares add up to the grant; the balance itself is what the counter ends on.
        ShowedCoins = value;
        awaiter.Callback?.Invoke();
    }

    // A place on the canvas as an anchored position in the coins' layer (origin bottom-left, y up).
    private Vector2 FlyPosition(RectTransform? rect)
    {
        var layer = m_coinPrototype?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rect is null || layer is null)
        {
            return Vector2.Zero;
        }
        var center = rect.Rect.Center;
        return new Vector2(center.X - layer.Rect.X, layer.Rect.Bottom - center.Y);
    }

    protected override void OnDestroy()
    {
        _awaiterSubscription?.Dispose();
        m_coinPool?.Clear();
    }

    /// <summary>Where the panel's content sits.</summary>
    public sealed class CoinsPanelData : UIPanelData
    {
        public Vector2 AnchorPosition { get; set; }
    }
}
