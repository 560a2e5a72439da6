/*
 * Checks the country lookup that boot waits for, and the internet reachability probe, against a
 * local HTTP server. Boot builds a world, the service and its waiter command, and RunWaiter
 * executes that command and pumps frames until it completes. The tests then read the service's
 * m_geoData. The waiter has to complete with true even when the lookup fails, and a failed lookup
 * shows only as data that was not initialised. The probe tests collect callbacks in a list and
 * pump frames in the same way.
 */
using System.Diagnostics;
using Korvel.Core.Commands;
using Korvel.Core.Modules.Tests.TestSupport;
using Korvel.Core.Services;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Services;

public class GeoLookupTests
{
    // Long enough for a loaded machine to answer; silence is tested with a short one.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Only builds the parts; the waiter does not run until the caller executes it. Reachability is
    /// a fixed answer, so the tests do not depend on the network state of the machine.
    /// </summary>
    private static (World World, IpApiService Service, AbstractCommand Waiter) Boot(string url, bool network = true, TimeSpan? timeout = null)
    {
        var world = new World();
        var service = new IpApiService(new GeoLookupOptions { LookupUrl = url, LookupTimeout = timeout ?? Timeout }, world.MainThread)
        {
            NetworkReachable = () => network,
        };
        var container = new DiContainer();
        container.BindCommandFactories();
        container.BindInstance(service);
        container.Bind<IpApiWaiter>().FromNew().AsSingle();
        return (world, service, container.Resolve<IpApiWaiter>().GetWaiter()!);
    }

    // Runs the waiter as boot does, frame by frame, and says how long boot was held.
    private static TimeSpan RunWaiter(World world, AbstractCommand waiter)
    {
        var clock = Stopwatch.StartNew();
        var completed = 0;
        var result = false;
        waiter.Completed += (_, ok) => { completed++; result = ok; };
        waiter.Execute();
        // The 30 s guard turns a waiter that never completes into a failed count below instead of
        // a hung test run.
        while (completed == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.Frame(1 / 60.0);
            Thread.Sleep(2);
        }
        // Five more frames give a second completion the chance to appear, which the count of
        // exactly 1 would then expose.
        for (var i = 0; i < 5; i++)
        {
            world.Frame(1 / 60.0);
        }
        Assert.Equal(1, completed);
        Assert.True(result);
        return clock.Elapsed;
    }

    [Fact]
    public void A_good_answer_sets_the_region()
    {
        using var server = new LocalHttpServer(200, "{\"status\":\"success\",\"country\":\"United Kingdom\",\"countryCode\":\"GB\",\"inEu\":false}");
        var (world, service, waiter) = Boot(server.Url.ToString());
        RunWaiter(world, waiter);
        var geo = service.m_geoData;
        Assert.True(geo.IsInited);
        // The body says inEu is false, yet true is expected: the flag comes from the country code
        // GB, not from the service's own field.
        Assert.True(geo.InEu);
        Assert.False(geo.InCn);
        Assert.Equal("United Kingdom", geo.Country);
        Assert.Equal("GB", geo.CountryCode);
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData(200, "<html>not json</html>", true)]
    [InlineData(200, "null", true)]
    [InlineData(200, "[\"GB\"]", true)]
    [InlineData(404, "{\"countryCode\":\"GB\"}", true)]
    [InlineData(503, "", true)]
    [InlineData(200, "{}", false)]
    public void Garbage_an_error_status_or_silence_let_boot_go_on_within_the_time_out(int status, string body, bool answer)
    {
        // With answer false the server stays silent, so the last row tests the time-out and its
        // "{}" body plays no part.
        using var server = new LocalHttpServer(status, body, answer);
        using var log = Log.Capture();
        var timeout = answer ? Timeout : ShortTimeout;
        var (world, service, waiter) = Boot(server.Url.ToString(), timeout: timeout);
        var held = RunWaiter(world, waiter);
        // An answer, even a bad one, lets boot go on without waiting out the time-out; silence, once it has passed.
        Assert.True(held < (answer ? timeout : timeout + TimeSpan.FromSeconds(3)), $"boot was held {held.TotalSeconds:0.0} s");
        if (!answer)
        {
            // With the 1 s time-out, a silent service must hold boot for at least 0.95 s and, by
            // the check above, for less than 4 s.
            Assert.True(held >= ShortTimeout - TimeSpan.FromMilliseconds(50), "a silent service holds boot until the time-out");
        }
        Assert.False(service.m_geoData.IsInited);
        Assert.False(service.m_geoData.InEu);
        Assert.Null(service.m_geoData.CountryCode);
        Assert.True(log.Contains("the region stays unknown", LogLevel.Warning));
        Assert.False(log.Contains("secret"));
    }

    [Theory]
    [InlineData("GB", true, false)]
    [InlineData("DE", true, false)]
    [InlineData("CH", false, false)]
    [InlineData("gb", false, false)]
    [InlineData("CN", false, true)]
    [InlineData("cn", false, false)]
    [InlineData(null, false, false)]
    public void The_region_follows_the_country_code_exactly(string? code, bool inEu, bool inCn)
    {
        // A null code leaves the field out altogether, and the lookup still counts as initialised.
        // Lower-case "gb" and "cn" are stored as received but set neither flag, because the
        // comparison is case-sensitive.
        var body = code is null ? "{\"country\":\"Somewhere\"}" : $"{{\"countryCode\":\"{code}\"}}";
        using var server = new LocalHttpServer(200, body);
        var (world, service, waiter) = Boot(server.Url.ToString());
        RunWaiter(world, waiter);
        Assert.True(service.m_geoData.IsInited);
        Assert.Equal(code, service.m_geoData.CountryCode);
        Assert.Equal(inEu, service.m_geoData.InEu);
        Assert.Equal(inCn, service.m_geoData.InCn);
        // Pins the size of the list, so adding or removing a country means changing this number
        // too.
        Assert.Equal(28, IpApiService.EUROPEAN_CONTRIES.Count);
    }

    [Fact]
    public void Without_a_network_boot_goes_on_at_once_and_no_lookup_is_made()
    {
        using var server = new LocalHttpServer(200, "{\"countryCode\":\"GB\"}");
        var (world, service, waiter) = Boot(server.Url.ToString(), network: false);
        var completed = false;
        waiter.Completed += (_, ok) => completed = ok;
        waiter.Execute();
        // Checked before any frame has run, so the waiter has to complete inside Execute itself.
        // The frame after it gives a stray lookup the chance to start before requests are counted.
        Assert.True(completed);
        world.Frame(1 / 60.0);
        Assert.Equal(0, server.Requests);
        Assert.False(service.m_geoData.IsInited);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://example.com/")]
    [InlineData("not a url")]
    public void A_missing_or_plain_http_address_is_not_asked_and_boot_goes_on(string url)
    {
        // No server runs here. RunWaiter itself asserts that the waiter completes once with true,
        // so only the untouched data is left to check.
        var (world, service, waiter) = Boot(url);
        RunWaiter(world, waiter);
        Assert.False(service.m_geoData.IsInited);
    }

    /// <summary>
    /// A 404 counts as online just as a 200 does, since either proves that a server answered;
    /// silence until the time-out gives false.
    /// </summary>
    [Theory]
    [InlineData(200, true, true)]
    [InlineData(404, true, true)]
    [InlineData(200, false, false)]
    public void The_reachability_probe_calls_back_exactly_once(int status, bool answer, bool expected)
    {
        using var server = new LocalHttpServer(status, "x", answer);
        var world = new World();
        var probe = new NetworkExtension(new GeoLookupOptions { ProbeUrl = server.Url.ToString(), ProbeTimeout = answer ? Timeout : ShortTimeout }, world.MainThread);
        var calls = new List<bool>();
        probe.CheckInternetConnection(calls.Add);
        var clock = Stopwatch.StartNew();
        while (calls.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.Frame(1 / 60.0);
            Thread.Sleep(2);
        }
        // The pause and the extra frame let a late second callback arrive. Comparing the whole
        // list then checks the value and the number of calls together.
        Thread.Sleep(100);
        world.Frame(1 / 60.0);
        Assert.Equal(new[] { expected }, calls);
    }

    [Fact]
    public void The_reachability_probe_without_a_site_says_no_once()
    {
        var world = new World();
        var calls = new List<bool>();
        // These options set no probe address, and the answer must still come through the callback.
        // The second frame would reveal a repeated call.
        new NetworkExtension(new GeoLookupOptions(), world.MainThread).CheckInternetConnection(calls.Add);
        world.Frame(1 / 60.0);
        world.Frame(1 / 60.0);
        Assert.Equal(new[] { false }, calls);
    }
}
