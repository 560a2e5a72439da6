/*
 * Runs a chain of asynchronous steps begun in Start: load the stored last good values, check
 * dependencies, initialize the service, get a token, fetch, activate. Each step goes through
 * OnMainThread, and progress is published in IsReady, IsFetched and IsFetchTried. FirebaseWaiter
 * watches IsFetchTried and then calls UpdateConfigs, which lets ConfigMapper write the configs,
 * saves the last good values and raises EventOnConfigUpdated. ConfigMapper calls back into this
 * class for texts, new defaults and issues.
 */
using Korvel.Core.Analytics;
using Newtonsoft.Json;
using R3;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.RemoteConfigs;

/// <summary>
/// Our side of the remote-config service: starts it, fetches and activates the remote values, keeps the
/// last good values, and applies everything once per run when the boot waiter asks.
/// Service continuations come back on the main thread.
/// </summary>
public sealed class FirebaseManager : Component, IRemoteConfigValues
{
    /// <summary>
    /// Last good remote text by key: filled from preferences in Start, updated by ConfigMapper
    /// through SetDefaultValue, and written back in UpdateConfigs.
    /// </summary>
    private Dictionary<string, string> m_defaultConfigs = new(StringComparer.Ordinal);

    public static FirebaseManager? Instance { get; private set; }

    [Inject]
    public FirebaseConfig Config { get; set; } = new();

    [Inject]
    public IRemoteConfigService Service { get; set; } = null!;

    [Inject]
    public PreferencesStore Preferences { get; set; } = null!;

    /// <summary>Where "ab_segment" goes; the process-wide hub unless set.</summary>
    public KorvelAdsAnalytics AnalyticsHub { get; set; } = KorvelAdsAnalytics.Instance;

    public ReactiveProperty<bool> IsReady { get; } = new(false);

    public ReactiveProperty<bool> IsFetched { get; } = new(false);

    public ReactiveProperty<bool> IsFetchTried { get; } = new(false);

    public event Action<bool>? EventOnConfigUpdated;

    public event Action<Dictionary<string, string>>? EventOnConfigIssue;

    /// <summary>The configs the boot apply reaches: every loaded remote-configurable asset unless set.</summary>
    public Func<IEnumerable<RemoteConfig>> ConfigsToApply { get; set; } = RemoteConfig.GetAllLoaded;

    public bool IsRemoteConfigEnable => Config.m_isRemoteConfigEnable;

    public bool IsReadyNow => IsReady.Value;

    public string GroupID => IsReady.Value ? GetConfig(Config.GroupIdKey) : string.Empty;

    public IReadOnlyDictionary<string, string> DefaultConfigs => m_defaultConfigs;

    protected override void Awake()
    {
        Instance = this;
        if (Transform.Parent is null)
        {
            World.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // If a later manager has already taken over Instance, destroying this one must not clear
        // it.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        LoadDefaultConfigs();
        OnMainThread(Service.CheckAndFixDependenciesAsync(), OnDependencies);
    }

    /// <summary>
    /// Empty until IsReady, so the service is not asked for values before its dependency check has
    /// passed.
    /// </summary>
    public string GetConfig(string key) => IsReady.Value ? Service.GetValue(key) ?? string.Empty : string.Empty;

    public string GetDefaultConfig(string key) => m_defaultConfigs.GetValueOrDefault(key, string.Empty);

    public void SetDefaultValue(string key, string value) => m_defaultConfigs[key] = value;

    public void HandleRemoteConfigIssue(string parameterName, string receivedValue, string appliedValue) =>
        SafeCallbacks.InvokeEach(EventOnConfigIssue, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["parameter_name"] = parameterName,
            ["received_value"] = receivedValue,
            ["applied_value"] = appliedValue,
        }, static issue => $"A config-issue listener ({issue["parameter_name"]}) failed");

    /// <summary>Applies the remote values to every loaded config, then keeps them as the last good values.</summary>
    public void UpdateConfigs(bool isTimeOut)
    {
        if (!IsRemoteConfigEnable)
        {
            return;
        }
        foreach (var config in ConfigsToApply())
        {
            ConfigMapper.SetRemappedData(config, this);
        }
        // Saved after the loop because mapping changes the dictionary, and before the event so
        // that listeners run with the values already stored.
        Preferences.SetString(Config.DefaultConfigsKey, JsonConvert.SerializeObject(m_defaultConfigs));
        Preferences.Save();
        SafeCallbacks.InvokeEach(EventOnConfigUpdated, isTimeOut, static t => $"A config-updated listener (time-out {t}) failed");
    }

    /// <summary>Sends an exception to the crash reporter as a non-fatal report.</summary>
    public void ReportNonFatal(Exception exception) => Service.ReportNonFatal(exception);

    private void LoadDefaultConfigs()
    {
        var text = Preferences.GetString(Config.DefaultConfigsKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            // The stored text "null" deserializes to null without throwing; the fallback keeps the
            // dictionary usable.
            m_defaultConfigs = JsonConvert.DeserializeObject<Dictionary<string, string>>(text, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None })
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Error($"Last good remote values under '{Config.DefaultConfigsKey}' are unreadable ({e.Message}); starting without them");
            m_defaultConfigs = new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void OnDependencies(Task<int> check)
    {
        // GetResult would rethrow for a faulted or cancelled check, so both become -1 and take the
        // unavailable path.
        var status = check.IsCompletedSuccessfully ? check.GetAwaiter().GetResult() : -1;
        if (status != 0)
        {
            Log.Warning($"Remote config is not available (status {status})");
            // IsFetchTried stays false here, so a waiting FirebaseWaiter finishes through its
            // time-out.
            IsReady.Value = false;
            return;
        }
        IsReady.Value = true;
        try
        {
            Service.Initialize();
        }
        catch (Exception e)
        {
            Log.Error($"Remote config failed to start: {e.Message}");
            IsReady.Value = false;
            // Counts as tried although nothing was fetched: this releases the waiter at once, and
            // IsFetched being false tells it that no fresh values came.
            IsFetchTried.Value = true;
            return;
        }
        // The token itself is never logged or kept: only its completion matters here.
        OnMainThread(Service.GetInstallationTokenAsync(forceRefresh: true), _ =>
        {
            // The token's task is not examined, so the fetch goes ahead even when getting the
            // token failed.
            if (IsRemoteConfigEnable)
            {
                Fetch();
            }
        });
    }

    private void Fetch()
    {
        OnMainThread(Service.FetchAsync(TimeSpan.Zero), fetch =>
        {
            var faulted = !fetch.IsCompletedSuccessfully;
            if (faulted)
            {
                Log.Warning($"Remote config fetch failed: {fetch.Exception?.GetBaseException().Message ?? "cancelled"}");
            }
            // Activation also runs after a failed fetch; IsFetched below reflects the fetch alone.
            OnMainThread(Service.ActivateAsync(), _ =>
            {
                IsFetched.Value = !faulted;
                var group = IsFetched.Value ? GetConfig(Config.GroupIdKey) : string.Empty;
                if (!string.IsNullOrEmpty(group))
                {
                    AnalyticsHub.CustomEvent("ab_segment", new Dictionary<string, object> { ["name"] = group }, AnalyticsType.Default, trackDefaultParams: false);
                }
                // Must be set last: subscribers are notified during this assignment, and the
                // waiter then reads IsFetched and applies the configs.
                IsFetchTried.Value = true;
            });
        });
    }

    /// <summary>
    /// Runs a step on the main thread once the task ends. Faulted and cancelled tasks reach it too,
    /// so each step has to check the outcome itself if it matters.
    /// </summary>
    private void OnMainThread<T>(T task, Action<T> then) where T : Task
    {
        var world = World;
        task.ContinueWith(t => world.MainThread.Post(() =>
        {
            // Checked when the posted call runs, not when the task ends, since the component may
            // be destroyed in between.
            if (!IsDestroyed)
            {
                then((T)t);
            }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
