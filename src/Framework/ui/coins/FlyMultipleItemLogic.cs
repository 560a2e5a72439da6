/*
 * Splits an amount into coin flights: StartFlyItem gets each coin's part from Shares, rents the
 * coins from the caller's pool and gives each a timeline of delay, burst, wait and flight to the
 * target. The timelines run inside one group sequence, whose end calls onCompleted, while each
 * landing reports its own share. Groups stay in _running so that Stop knows which tween managers
 * to kill them in.
 */
using System.Numerics;
using StickyBlob.Engine.Tweening;
using StickyBlob.Engine.UI;

namespace Modules.Core.Modules.Scripts.UI.Elements;

/// <summary>
/// Up to <see cref="MaxItemsCount"/> coins burst out from the start, then fly one after another into the target;
/// each carries a share of the amount (rounded to cents, the last one takes the rest) so the shares add up exactly.
/// </summary>
public class FlyMultipleItemLogic : FlyItemLogic
{
    private const float StartDelay = 0.03f;

#pragma warning disable CA1051 // Authored: content sets these by name.
    internal int m_maxItemsCount = 10;
    internal Vector2 m_explosionRadius = new(200f, 200f);
    internal float m_minFlyInterval = 0.05f;
    internal float m_maxFlyInterval = 0.08f;
    internal float m_waitTime = 0.4f;
#pragma warning restore CA1051

    private readonly List<(TweenManager Manager, Sequence Group)> _running = new();

    public int MaxItemsCount
    {
        get => m_maxItemsCount;
        set => m_maxItemsCount = value;
    }

    /// <summary>Flights started and not yet ended or stopped.</summary>
    public int RunningCount
    {
        get
        {
            // Ended groups stay listed until this read or Stop removes them.
            _running.RemoveAll(r => !r.Group.IsActive);
            return _running.Count;
        }
    }

    /// <summary>The coins of an amount and the share each carries (the last one evens out the rounding).</summary>
    public static double[] Shares(double amount, int maxItemsCount)
    {
        // At least one coin flies, even for 0 or 0.4, and a limit below 1 counts as 1; 3.7 with a
        // limit of 10 gives three coins.
        var n = (int)Math.Clamp(Math.Floor(amount), 1, Math.Max(1, maxItemsCount));
        var share = Math.Round(amount / n, 2, MidpointRounding.AwayFromZero);
        var shares = new double[n];
        for (var i = 0; i < n; i++)
        {
            shares[i] = share;
        }
        // 20 over three coins gives 6.67, 6.67 and 6.67 + (20 - 20.01) = 6.66.
        shares[n - 1] = share + (amount - share * n);
        return shares;
    }

    public override void StartFlyItem(FlyItemData flyItemData, Action<double>? onStepCompleted, Action? onCompleted)
    {
        var pool = flyItemData.Pool ?? throw new ArgumentException("A flight needs a coin pool", nameof(flyItemData));
        var shares = Shares(flyItemData.ItemsCount, m_maxItemsCount);
        TweenManager? manager = null;
        Sequence? group = null;
        var gap = 0f;
        for (var i = 0; i < shares.Length; i++)
        {
            var coin = pool.Rent();
            manager ??= TweenManager.Of(coin.World);
            // The id is this object, shared by its flights, so a single Kill(this) reaches all of
            // them in that manager.
            group ??= manager.Sequence().SetId(this);
            var rect = coin.GetComponent<RectTransform>();
            if (rect is null)
            {
                pool.Return(coin);
                continue;
            }
            var start = new Vector2(flyItemData.StartPosition.X, flyItemData.StartPosition.Y);
            rect.AnchoredPosition = start;
            var u = RandomUnit(manager.Random);
            // The gap adds up over the coins: with the default intervals the first waits 0.05 to
            // 0.08 s after its burst, the tenth 0.5 to 0.8 s.
            gap += (float)(m_minFlyInterval + manager.Random.NextDouble() * (m_maxFlyInterval - m_minFlyInterval));
            var burst = start + new Vector2(u.X * m_explosionRadius.X, u.Y * m_explosionRadius.Y);
            var target = new Vector2(flyItemData.TargetPosition.X, flyItemData.TargetPosition.Y);
            // Copied on each pass because the callback runs after the loop, when i has moved past
            // the end.
            var share = shares[i];
            var timeline = manager.Sequence()
                .AppendInterval(StartDelay)
                .Append(manager.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, burst, m_waitTime).SetEase(Ease.OutCirc))
                .AppendInterval(gap)
                .Append(manager.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, target, m_flyTime).SetEase(m_animType))
                .AppendCallback(() =>
                {
                    pool.Return(coin);
                    onStepCompleted?.Invoke(share);
                });
            // A kill before landing skips the callback above, so the coin goes back to the pool
            // here.
            timeline.OnKill(() => pool.Return(coin));
            // All timelines start at 0; only their gaps stagger the landings.
            group.Insert(0f, timeline);
        }
        if (manager is null || group is null)
        {
            onCompleted?.Invoke();
            return;
        }
        group.OnComplete(onCompleted);
        _running.Add((manager, group));
    }

    public override void Stop()
    {
        foreach (var (manager, _) in _running)
        {
            manager.Kill(this);
        }
        _running.Clear();
    }

    // Uniform on the sphere: z uniform in [-1, 1] and an angle uniform around it.
    private static Vector3 RandomUnit(Random random)
    {
        var z = (float)(random.NextDouble() * 2 - 1);
        var angle = (float)(random.NextDouble() * Math.PI * 2);
        // Radius of the circle at height z, which keeps the vector's length at 1.
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
