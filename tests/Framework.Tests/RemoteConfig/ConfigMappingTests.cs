/*
 * Pins down how ConfigMapper carries remote text into the attributed fields of a config. A
 * readable value applies and becomes the last good text, an unreadable one falls back to the last
 * good text and reports an issue, and with neither the authored value stays. The nested config
 * classes supply the fields, and Remote plays the values service with plain dictionaries. Most
 * tests fill those dictionaries, call SetRemappedData and compare the fields, LastGood and Issues;
 * the others call a field attribute's TryParse or the config's own text methods directly.
 */
using System.Globalization;
using Korvel.Core.RemoteConfigs;
using Korvel.Core.RemoteConfigs.Attributes;

namespace Korvel.Core.Modules.Tests.RemoteConfig;

public class ConfigMappingTests
{
    /// <summary>
    /// NewConfig is zero and so also the value of a field nobody has set; tests that expect a real
    /// change therefore use OldConfig.
    /// </summary>
    public enum CameraConfigType
    {
        NewConfig = 0,
        OldConfig = 1,
    }

    public sealed class LevelEntry
    {
        [Newtonsoft.Json.JsonProperty("level_id")]
        public string? LevelId { get; set; }
    }

    /// <summary>
    /// The mapped field is private and sits on the base class, where reflection over AdConfig does
    /// not return it unless the base type is inspected too. SetRemappedData does reach it, while
    /// GetConfigJson and SetJsonToConfig on an AdConfig pass it by.
    /// </summary>
    public abstract class AdConfigBase : Korvel.Core.RemoteConfigs.RemoteConfig
    {
        [RemoteFloatField("interstitial_timeout")]
        private float m_interstitialTimeout = 30f;

        public float InterstitialTimeout => m_interstitialTimeout;
    }

    public sealed class AdConfig : AdConfigBase
    {
    }

    public sealed class GameConfig : Korvel.Core.RemoteConfigs.RemoteConfig
    {
        [RemoteBoolField("is_finish_catapult")]
        public bool m_isFinishCatapult;

        [RemoteEnumField("camera_config_type", typeof(CameraConfigType))]
        public CameraConfigType m_cameraConfigType;

        [RemoteIntField("show_multiplier_each_level")]
        public int m_showMultiplierEachLevel = 2;

        /// <summary>
        /// The authored list has one recognisable entry, so a test can tell a list that was kept
        /// from one replaced by an empty or parsed list.
        /// </summary>
        [RemoteJSONField("levels_config_list", typeof(List<LevelEntry>))]
        public List<LevelEntry> Levels = new() { new LevelEntry { LevelId = "authored" } };
    }

    private sealed class Remote : IRemoteConfigValues
    {
        public Dictionary<string, string> Values { get; } = new();

        public Dictionary<string, string> LastGood { get; } = new();

        public List<(string Name, string Received, string Applied)> Issues { get; } = new();

        public bool IsReadyNow { get; set; } = true;

        /// <summary>
        /// A missing key reads as an empty string, here and in GetDefaultConfig, so the mapper sees
        /// no difference between an absent value and an empty one.
        /// </summary>
        public string GetConfig(string key) => Values.GetValueOrDefault(key, "");

        public string GetDefaultConfig(string key) => LastGood.GetValueOrDefault(key, "");

        public void SetDefaultValue(string key, string value) => LastGood[key] = value;

        public void HandleRemoteConfigIssue(string parameterName, string receivedValue, string appliedValue) =>
            Issues.Add((parameterName, receivedValue, appliedValue));
    }

    [Theory]
    [InlineData("TRUE", true, "TRUE")]
    [InlineData(" false ", false, " false ")]
    public void A_readable_remote_value_applies_and_becomes_the_last_good_text(string text, bool expected, string stored)
    {
        var remote = new Remote { Values = { ["is_finish_catapult"] = text } };
        // The field starts as the opposite of the expected value, so the test passes only if the
        // mapper really wrote to it.
        var config = new GameConfig { m_isFinishCatapult = !expected };
        ConfigMapper.SetRemappedData(config, remote);
        Assert.Equal(expected, config.m_isFinishCatapult);
        // The last good text is the received text untouched: "TRUE" keeps its case and " false "
        // its spaces.
        Assert.Equal(stored, remote.LastGood["is_finish_catapult"]);
        Assert.Empty(remote.Issues);
    }

    [Fact]
    public void An_unreadable_value_falls_back_to_the_last_good_text_and_reports_one_issue()
    {
        // Both remote texts are near misses: "1" is not accepted as a bool, and "oldconfig"
        // differs from the member name in case only. Each key has a readable last good text to
        // fall back on.
        var remote = new Remote
        {
            Values = { ["is_finish_catapult"] = "1", ["camera_config_type"] = "oldconfig" },
            LastGood = { ["is_finish_catapult"] = "true", ["camera_config_type"] = "OldConfig" },
        };
        var config = new GameConfig();
        ConfigMapper.SetRemappedData(config, remote);
        Assert.True(config.m_isFinishCatapult);
        Assert.Equal(CameraConfigType.OldConfig, config.m_cameraConfigType);
        Assert.Equal("true", remote.LastGood["is_finish_catapult"]);
        // Enum members are kept by name, so the fallback text stays readable next run.
        Assert.Equal("OldConfig", remote.LastGood["camera_config_type"]);
        // Each issue holds the key, the text received and the text applied, and the issues follow
        // the order in which the fields are declared.
        Assert.Equal(new[] { ("is_finish_catapult", "1", "true"), ("camera_config_type", "oldconfig", "OldConfig") }, remote.Issues);

        // The next run, with the same unreadable remote text, still gets the fallback.
        var nextRun = new GameConfig();
        ConfigMapper.SetRemappedData(nextRun, remote);
        Assert.Equal(CameraConfigType.OldConfig, nextRun.m_cameraConfigType);
    }

    [Fact]
    public void With_nothing_readable_the_authored_value_stays_and_nothing_is_reported()
    {
        // JSON null is no list and 2.5 is no whole number, and LastGood is empty, so there is
        // nothing to fall back on.
        var remote = new Remote { Values = { ["levels_config_list"] = "null", ["show_multiplier_each_level"] = "2.5" } };
        var config = new GameConfig();
        ConfigMapper.SetRemappedData(config, remote);
        Assert.Equal("authored", Assert.Single(config.Levels).LevelId);
        Assert.Equal(2, config.m_showMultiplierEachLevel);
        Assert.Empty(remote.Issues);
        Assert.Empty(remote.LastGood);

        // While the service is not ready even the readable 7 is ignored and the field keeps 2.
        remote.IsReadyNow = false;
        remote.Values["show_multiplier_each_level"] = "7";
        ConfigMapper.SetRemappedData(config, remote);
        Assert.Equal(2, config.m_showMultiplierEachLevel);
    }

    [Fact]
    public void Floats_read_the_same_in_every_culture_and_refuse_nan()
    {
        var previous = CultureInfo.CurrentCulture;
        // German number format uses the comma as decimal sign and the dot for grouping, so a
        // culture-bound parse would read "0.5" as 5 instead of failing. The finally block puts the
        // old culture back, since it would otherwise leak into later code on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var field = new RemoteFloatField("f");
            Assert.True(field.TryParse("0.5", out var half));
            Assert.Equal(0.5f, half);
            Assert.False(field.TryParse("NaN", out _));
            Assert.False(field.TryParse("Infinity", out _));

            // The remote text "soon" cannot be read, so the last good "0.5" has to be parsed, and
            // kept, under the same German culture.
            var remote = new Remote { Values = { ["interstitial_timeout"] = "soon" }, LastGood = { ["interstitial_timeout"] = "0.5" } };
            var ad = new AdConfig();
            ConfigMapper.SetRemappedData(ad, remote);
            Assert.Equal(0.5f, ad.InterstitialTimeout);
            Assert.Equal("0.5", remote.LastGood["interstitial_timeout"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Whole numbers may have a sign and outer spaces but no decimal point, enums are read by name
    /// and not by number, and blank or broken JSON is refused. The last row carries a $type entry
    /// and must still give a plain LevelEntry, so the text does not choose the class that is
    /// created.
    /// </summary>
    [Theory]
    [InlineData(typeof(RemoteBoolField), "1", false)]
    [InlineData(typeof(RemoteBoolField), "True", true)]
    [InlineData(typeof(RemoteIntField), " -12 ", true)]
    [InlineData(typeof(RemoteIntField), "1.0", false)]
    [InlineData(typeof(RemoteEnumField), "1", false)]
    [InlineData(typeof(RemoteEnumField), "NewConfig", true)]
    [InlineData(typeof(RemoteJSONField), "[{\"level_id\":\"a\"}]", true)]
    [InlineData(typeof(RemoteJSONField), "  ", false)]
    [InlineData(typeof(RemoteJSONField), "{not json", false)]
    [InlineData(typeof(RemoteJSONField), "[{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"level_id\":\"a\"}]", true)]
    public void Parsing_rules(Type attribute, string text, bool ok)
    {
        // The enum and JSON attributes need a type besides the key and are built by hand; the
        // others are created by reflection from the key alone.
        RemoteField field = attribute == typeof(RemoteEnumField) ? new RemoteEnumField("k", typeof(CameraConfigType))
            : attribute == typeof(RemoteJSONField) ? new RemoteJSONField("k", typeof(List<LevelEntry>))
            : (RemoteField)Activator.CreateInstance(attribute, "k")!;
        Assert.Equal(ok, field.TryParse(text, out var value));
        // Rows that failed or gave a scalar skip this. IsType asks for exactly LevelEntry, so an
        // instance of another class would fail.
        if (value is List<LevelEntry> list)
        {
            Assert.IsType<LevelEntry>(Assert.Single(list));
        }
    }

    [Fact]
    public void Config_text_lists_own_fields_and_skips_private_base_fields()
    {
        var ad = new AdConfig();
        // The only mapped field is the private one on the base, so the text is empty, and the set
        // below finds nothing to change and leaves 30.
        Assert.Equal("", ad.GetConfigJson());
        ad.SetJsonToConfig("interstitial_timeout", "3");
        Assert.Equal(30f, ad.InterstitialTimeout);

        var game = new GameConfig();
        Assert.Contains("is_finish_catapult - false \n", game.GetConfigJson(), StringComparison.Ordinal);
        game.SetJsonToConfig("show_multiplier_each_level", "5");
        // "five" cannot be read, so the 5 from the call before it stays.
        game.SetJsonToConfig("show_multiplier_each_level", "five");
        Assert.Equal(5, game.m_showMultiplierEachLevel);
        // The list is static and this test never adds the config itself. Other tests create
        // configs too, so only membership is checked, not a count.
        Assert.Contains(game, Korvel.Core.RemoteConfigs.RemoteConfig.GetAllLoaded());
    }

    /// <summary>
    /// The first row spells out the whole tail of the message, with class, field and outcome; the
    /// others give only its start, which is enough for a Contains check.
    /// </summary>
    [Theory]
    [InlineData("show_multiplier_each_level", "abc", "not a whole number (GameConfig.m_showMultiplierEachLevel); the authored value stays")]
    [InlineData("show_multiplier_each_level", "{}", "not a whole number")]
    [InlineData("levels_config_list", "{}", "not JSON of a List`1")]
    [InlineData("levels_config_list", "null", "not JSON of a List`1")]
    [InlineData("camera_config_type", "Sideways", "not one of NewConfig, OldConfig")]
    [InlineData("is_finish_catapult", "NaN", "not true or false")]
    public void A_value_of_the_wrong_type_is_named_with_its_key_and_the_reason(string key, string text, string reason)
    {
        var remote = new Remote { Values = { [key] = text } };
        var config = new GameConfig();
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        ConfigMapper.SetRemappedData(config, remote);
        // Single also proves that one bad value gives exactly one warning.
        var warning = Assert.Single(log.Entries, e => e.Level == StickyBlob.Engine.Logging.LogLevel.Warning);
        Assert.Contains($"'{key}' is \"{text}\", {reason}", warning.Message, StringComparison.Ordinal);
        // The authored values stay, and no issue is reported without a last good value to fall back on.
        Assert.Equal((2, "authored", CameraConfigType.NewConfig, false), (config.m_showMultiplierEachLevel, config.Levels[0].LevelId, config.m_cameraConfigType, config.m_isFinishCatapult));
        Assert.Empty(remote.Issues);
    }

    [Fact]
    public void A_float_that_is_nan_is_named_and_the_last_good_value_applies_with_its_issue_reported()
    {
        var remote = new Remote { Values = { ["interstitial_timeout"] = "NaN" }, LastGood = { ["interstitial_timeout"] = "12" } };
        var ad = new AdConfig();
        using var log = StickyBlob.Engine.Logging.Log.Capture();
        ConfigMapper.SetRemappedData(ad, remote);
        Assert.Equal(12f, ad.InterstitialTimeout);
        Assert.True(log.Contains("'interstitial_timeout' is \"NaN\", not a finite number (AdConfig.m_interstitialTimeout); the last good value is used", StickyBlob.Engine.Logging.LogLevel.Warning));
        // The applied value is written out from the parsed float, not copied from the stored text,
        // so "12" is reported as "12.0".
        Assert.Equal(new[] { ("interstitial_timeout", "NaN", "12.0") }, remote.Issues);
    }
}
