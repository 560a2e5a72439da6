/*
 * Checks how the hub routes an event to its managers by mask, how default parameters are merged
 * in, and what a manager does while its service is not ready or sharing is disabled. Most tests
 * use a small recording manager whose type and readiness they set. Others use the real event file
 * manager and read the lines it writes. Managers join the hub when their object is activated, so
 * type and hub must be set before that.
 */
using Korvel.Core.Analytics;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Timing;

namespace Korvel.Core.Modules.Tests.Analytics;

public class AnalyticsHubTests
{
    /// <summary>
    /// Records each event as its name, a colon and the parameter keys in order, so a test can check
    /// merging order but not values. An event without parameters reads "a:".
    /// </summary>
    private sealed class ServiceManager : AnalyticsManager
    {
        public AnalyticsType Type { get; set; }

        public bool Ready { get; set; } = true;

        public List<string> Sent { get; } = new();

        public override AnalyticsType AnalyticsType => Type;

        public override bool IsInitialized => Ready;

        public override void SendEvent(string name, Dictionary<string, object> parameters) =>
            Sent.Add(name + ":" + string.Join(",", parameters.Keys));
    }

    /// <summary>
    /// Makes one active manager per type, in the order given. The types must be distinct: a
    /// repeated one would replace the earlier entry in the dictionary while both managers stayed on
    /// the hub.
    /// </summary>
    private static (World, KorvelAdsAnalytics, Dictionary<AnalyticsType, ServiceManager>) Make(params AnalyticsType[] types)
    {
        var world = new World();
        var hub = new KorvelAdsAnalytics();
        var managers = new Dictionary<AnalyticsType, ServiceManager>();
        foreach (var type in types)
        {
            var go = world.CreateGameObject(type.ToString());
            go.SetActive(false);
            var m = go.AddComponent<ServiceManager>();
            m.Type = type;
            m.Hub = hub;
            go.SetActive(true);
            managers[type] = m;
        }
        return (world, hub, managers);
    }

    private static readonly AnalyticsType[] Services =
        { AnalyticsType.Facebook, AnalyticsType.AppMetrica, AnalyticsType.Firebase, AnalyticsType.Appsflyer, AnalyticsType.Amplitude };

    /// <summary>
    /// Firebase is in both UA and Default, Appsflyer only in UA. A new service needs its place in
    /// these lists as well as in Services.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsType.UA, new[] { AnalyticsType.Firebase, AnalyticsType.Appsflyer })]
    [InlineData(AnalyticsType.Default, new[] { AnalyticsType.Facebook, AnalyticsType.AppMetrica, AnalyticsType.Firebase, AnalyticsType.Amplitude })]
    [InlineData(AnalyticsType.AppMetrica, new[] { AnalyticsType.AppMetrica })]
    public void The_mask_chooses_the_services(AnalyticsType mask, AnalyticsType[] reached)
    {
        var (_, hub, managers) = Make(Services);
        hub.CustomEvent("e", null, mask);
        foreach (var type in Services)
        {
            // Comparing exact counts also catches an event delivered twice to one manager.
            Assert.Equal(reached.Contains(type) ? 1 : 0, managers[type].Sent.Count);
        }
    }

    [Fact]
    public void Fillers_add_defaults_in_order_only_when_asked_and_a_clash_is_an_error()
    {
        var (_, hub, managers) = Make(AnalyticsType.AppMetrica);
        var clock = new ManualClock();
        clock.AdvanceSeconds(12.9);
        IAnalytics proxy = new KorvelAnalyticsProxy(hub, clock);
        // This filler runs after the proxy's own, which adds secs_in_game, so the expected key
        // order is the event's own key, secs_in_game, level_number.
        proxy.ParametersFiller.Add(p =>
        {
            p["level_number"] = 4;
            return p;
        });

        proxy.CustomEvent("game_complete_level", new Dictionary<string, object> { ["attempts_count"] = 3 });
        // With defaults off no filler touches the event, so x stays its only key.
        proxy.CustomEvent("bi_install", new Dictionary<string, object> { ["x"] = 1 }, trackDefaultParams: false);
        Assert.Equal(new[] { "game_complete_level:attempts_count,secs_in_game,level_number", "bi_install:x" }, managers[AnalyticsType.AppMetrica].Sent);
        // An event that already carries a default's key is refused with an exception; neither
        // value silently wins.
        Assert.Throws<ArgumentException>(() => proxy.CustomEvent("e", new Dictionary<string, object> { ["secs_in_game"] = 1 }));
    }

    [Fact]
    public void An_uninitialised_manager_holds_events_and_sends_them_in_order_when_ready_and_a_late_one_sees_nothing_old()
    {
        var (world, hub, managers) = Make(AnalyticsType.Amplitude);
        var amplitude = managers[AnalyticsType.Amplitude];
        amplitude.Ready = false;
        hub.CustomEvent("a", null, AnalyticsType.All, false);
        hub.CustomEvent("b", null, AnalyticsType.All, false);
        Assert.Empty(amplitude.Sent);

        // This manager joins after a and b were sent. The hub keeps no history, and waiting events
        // belong to the manager that held them.
        var late = world.CreateGameObject("late");
        late.SetActive(false);
        var lateManager = late.AddComponent<ServiceManager>();
        lateManager.Type = AnalyticsType.Facebook;
        lateManager.Hub = hub;
        late.SetActive(true);

        // Ready must be true before OnInitialized, which sends the held events in arrival order
        // and empties the list.
        amplitude.Ready = true;
        amplitude.OnInitialized();
        Assert.Equal(new[] { "a:", "b:" }, amplitude.Sent);
        Assert.Empty(amplitude.AwaitingAnalyticsEvents);
        Assert.Empty(lateManager.Sent);

        amplitude.OnShareAnalyticsDataValueSet(AnalyticsStatus.Disabled);
        hub.CustomEvent("c", null, AnalyticsType.All, false);
        // Still the two earlier events: c was dropped after the status became Disabled.
        Assert.Equal(2, amplitude.Sent.Count);
    }

    [Fact]
    public void The_debug_line_names_the_service_and_masks_device_ids()
    {
        var (_, hub, _) = Make(AnalyticsType.AppMetrica);
        using var log = Log.Capture();
        hub.CustomEvent("game_start_level", new Dictionary<string, object> { ["level_number"] = 2 });
        hub.CustomEvent("bi_install", new Dictionary<string, object> { ["appsflyer_device_id"] = "1234-secret" }, trackDefaultParams: false);
        Assert.True(log.Contains("[event_appmetrica] game_start_level (\"level_number\": \"2\")", LogLevel.Debug));
        // The mask is applied in the log line only. AnalyticsEvent.ToString, checked below, gives
        // the id in full, so its text must not go to a log as it is.
        Assert.True(log.Contains("[event_appmetrica] bi_install (\"appsflyer_device_id\": \"***\")"));
        Assert.False(log.Contains("1234-secret"));
        Assert.Equal("day_1_session ()", new AnalyticsEvent("day_1_session").ToString());
        Assert.Equal("bi_install (\"appsflyer_device_id\": \"1234-secret\")",
            new AnalyticsEvent("bi_install").AddParameter("appsflyer_device_id", "1234-secret").ToString());
    }

    [Fact]
    public void The_event_file_gets_one_json_line_per_event_with_its_mask()
    {
        var world = new World();
        var hub = new KorvelAdsAnalytics();
        // The folder does not exist yet, so the manager has to create it before its first line.
        var path = Path.Combine(Path.GetTempPath(), $"events-{Guid.NewGuid():N}", "events.jsonl");
        var go = world.CreateGameObject("events");
        go.SetActive(false);
        var file = go.AddComponent<EventFileAnalyticsManager>();
        file.Hub = hub;
        file.FilePath = path;
        go.SetActive(true);

        hub.CustomEvent("remote_config_applied", null, AnalyticsType.AppMetrica);
        hub.CustomEvent("game_fail_level", new Dictionary<string, object> { ["attempts_count"] = 2 });
        hub.CustomEvent("bi_install", new Dictionary<string, object> { ["appsflyer_device_id"] = "1234-secret" }, trackDefaultParams: false);
        // The file is read while the manager is still alive, so each event must have reached the
        // disk by the time CustomEvent returns.
        var lines = File.ReadAllLines(path).Select(JObject.Parse).ToArray();
        // The device id is a secret: the file shows the install, not the id.
        Assert.Equal("***", (string?)lines[2]["parameters"]!["appsflyer_device_id"]);
        Assert.DoesNotContain("1234-secret", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal("remote_config_applied", (string?)lines[0]["name"]);
        Assert.Equal(2, (int)lines[0]["mask"]!);
        Assert.Equal(2, (int)lines[1]["parameters"]!["attempts_count"]!);
        // The Default mask as a number: 16 + 4 + 2 + 1 = 23, one bit for each of its four
        // services, with AppMetrica as 2.
        Assert.Equal(23, (int)lines[1]["mask"]!);
        world.DestroyImmediate(go);
    }

    [Fact]
    public void An_unwritable_event_file_is_logged_once_and_the_game_goes_on()
    {
        var world = new World();
        var hub = new KorvelAdsAnalytics();
        var go = world.CreateGameObject("events");
        go.SetActive(false);
        var file = go.AddComponent<EventFileAnalyticsManager>();
        file.Hub = hub;
        // Nothing can be created under /proc on Linux, so the write fails even for a privileged
        // user.
        file.FilePath = "/proc/definitely/not/writable.jsonl";
        go.SetActive(true);
        using var log = Log.Capture();
        hub.CustomEvent("a");
        hub.CustomEvent("b");
        // Two events fail and one error is logged, and neither call throws into the game.
        Assert.Equal(1, log.Count("cannot be written", LogLevel.Error));
    }
}
