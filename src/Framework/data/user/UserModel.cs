using Modules.Core.Modules.Scripts.Model.Item;
using Newtonsoft.Json;
using R3;

namespace Modules.Core.Modules.Scripts.Model.User;

/// <summary>The player's persisted record. Member order is the stored order.</summary>
public sealed class UserModel
{
    private readonly List<IItem> m_items = new();
    private readonly List<IItem> m_equippedItems = new();
    private readonly int m_failsCount = 0;
    private IDisposable? m_activeBonusWaiter;

    /// <summary>Where "now" comes from for the bonus; the system clock unless a test sets another.</summary>
    [JsonIgnore]
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>Drives the one-second bonus check; the game loop's provider by default.</summary>
    [JsonIgnore]
    public TimeProvider? TimerClock { get; set; }

    [JsonProperty(Order = 0)]
    private BonusTime CurrentTimeBonus { get; set; } = new();

    [JsonProperty(Order = 1)]
    public ReactiveProperty<bool> IsBonusTimeActive { get; } = new(false);

    [JsonProperty(Order = 2)]
    public int CurrentLevelNumber { get; set; }

    [JsonProperty(Order = 3)]
    public ReactiveProperty<int> CurrentLevelIndex { get; } = new(0);

    [JsonProperty(Order = 4)]
    public ReactiveProperty<int> CurrentSubLevel { get; } = new(0);

    [JsonProperty(Order = 5)]
    public int AttemptsLevel { get; set; }

    [JsonProperty(Order = 6)]
    public int AttemptsCount { get; set; }

    [JsonProperty(Order = 7)]
    public string? Id { get; set; }

    [JsonProperty(Order = 8)]
    public float PlayTime { get; set; }

    [JsonProperty(Order = 9)]
    public bool FirstBonusTimeReceived { get; set; }

    [JsonProperty(Order = 10)]
    public bool SoundEnabled { get; set; } = true;

    [JsonProperty(Order = 11)]
    public bool VibrationEnabled { get; set; } = true;

    [JsonProperty(Order = 12)]
    public List<IItem> Items => m_items;

    [JsonProperty(Order = 13)]
    public List<IItem> EquippedItems => m_equippedItems;

    /// <summary>Written for the stored format; never read back.</summary>
    [JsonProperty(Order = 14)]
    public int FailsCount => m_failsCount;

    [JsonIgnore]
    public float AddPercentes => CurrentTimeBonus.AddPercentes;

    [JsonIgnore]
    public long EndTime => CurrentTimeBonus.EndTime;

    public void SetBonusTime(float multiplierPercents, float durationSeconds)
    {
        FirstBonusTimeReceived = true;
        CurrentTimeBonus.EndTime = (WallClock.GetUtcNow().UtcDateTime + TimeSpan.FromSeconds(durationSeconds)).Ticks;
        CurrentTimeBonus.AddPercentes = multiplierPercents - 100f;
        RefreshBonusTimeActiveState();
        TryStartWaiter();
    }

    public bool GetIsBonusTimeActive() => CurrentTimeBonus.EndTime > WallClock.GetUtcNow().UtcDateTime.Ticks;

    public void RefreshBonusTimeActiveState()
    {
        IsBonusTimeActive.Value = GetIsBonusTimeActive();
        if (!IsBonusTimeActive.Value)
        {
            m_activeBonusWaiter?.Dispose();
            m_activeBonusWaiter = null;
        }
    }

    public void TryStartWaiter()
    {
        if (IsBonusTimeActive.Value && m_activeBonusWaiter is null)
        {
            var clock = TimerClock ?? ObservableSystem.DefaultTimeProvider;
            m_activeBonusWaiter = Observable.Interval(TimeSpan.FromSeconds(1), clock).Subscribe(_ => RefreshBonusTimeActiveState());
        }
    }

    public TimeSpan GetBonusTimeLeft() =>
        IsBonusTimeActive.Value ? new TimeSpan(CurrentTimeBonus.EndTime - WallClock.GetUtcNow().UtcDateTime.Ticks) : TimeSpan.Zero;

    public float GetBonusTime(float gameTime) => IsBonusTimeActive.Value ? CurrentTimeBonus.AddPercentes * gameTime / 100f : 0f;

    public float GetTotalBonusTime(float gameTime) => GetBonusTime(gameTime) + gameTime;

    public float GetBonusMultiplier() => IsBonusTimeActive.Value ? CurrentTimeBonus.AddPercentes / 100f + 1f : 0f;

    /// <summary>The highest level index a record may hold; far beyond any real play, and the level number after it still fits an int.</summary>
    public const int MAX_LEVEL_INDEX = 1_000_000_000;

    /// <summary>
    /// Repairs progress values no game could have written, keeping the rest: the index into 0..MAX_LEVEL_INDEX,
    /// then a level number that is neither the index (after a win, or a fresh record) nor the index + 1 (during a
    /// level) to the index. Returns one line per repaired value.
    /// </summary>
    public List<string> RepairProgress()
    {
        var repairs = new List<string>();
        var index = CurrentLevelIndex.Value;
        if (index is < 0 or > MAX_LEVEL_INDEX)
        {
            var repaired = Math.Clamp(index, 0, MAX_LEVEL_INDEX);
            repairs.Add($"CurrentLevelIndex {index} is outside 0..{MAX_LEVEL_INDEX}; set to {repaired}");
            CurrentLevelIndex.Value = index = repaired;
        }
        if (CurrentLevelNumber != index && CurrentLevelNumber != index + 1)
        {
            repairs.Add($"CurrentLevelNumber {CurrentLevelNumber} is neither the level index {index} nor {index + 1}; set to {index}");
            CurrentLevelNumber = index;
        }
        return repairs;
    }

    public void AfterLoad()
    {
        RefreshBonusTimeActiveState();
        TryStartWaiter();
    }

    public sealed class BonusTime
    {
        public float AddPercentes { get; set; }

        public long EndTime { get; set; }
    }
}
