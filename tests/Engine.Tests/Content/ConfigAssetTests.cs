/*
 * Writes config JSON into a temporary content tree, loads it through the asset database and checks
 * the typed object or the failure text that comes out. A manifest entry can name the class to
 * build in its "class" key; without one, the type asked for in the load call decides. A load does
 * not finish by itself: Pump has to run on the handle before Result, Status or Error is read. The
 * failing cases compare the message, since that is what points a content author to the file and
 * the JSON path.
 */
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Content;

public class ConfigAssetTests
{
    [Fact]
    public void A_config_fills_its_class_by_member_names()
    {
        using var content = new ContentFixture();
        content.Write("configs/tuning.json", """
            {"Gravity": -20, "m_title": "Hi", "Mode": "PingPong", "Music": {"asset": "snd"}, "Multipliers": {"x2": 2, "x3": 3.5}}
            """);
        content.Write("configs/plain.json", "{\"Volume\": 9}");
        content.Write("snd.wav", "RIFF");
        // The first entry names its class, so it can be loaded as plain object and still come back
        // as GameTuning. The second names none and relies on the PlainSettings type argument.
        content.Manifest(
            ("cfg-tuning", "GameTuning", "config", "configs/tuning.json", "\"class\": \"GameTuning\", \"labels\": [\"Preload\"]"),
            ("cfg-plain", "Plain", "config", "configs/plain.json", ""),
            ("snd", "Music", "sound", "snd.wav", ""));
        // PlainSettings has no ConfigAsset base and is registered by hand here, before the
        // database is created.
        content.Types.Register<PlainSettings>();
        var db = content.Database();

        var tuning = db.Load<object>("GameTuning");
        var plain = db.LoadById<PlainSettings>("cfg-plain");
        content.Pump(tuning);
        content.Pump(plain);

        var t = Assert.IsType<GameTuning>(tuning.Result);
        Assert.Equal(-20f, t.Gravity);
        Assert.Equal("Hi", t.Title);
        Assert.Equal(MoveMode.PingPong, t.Mode);
        Assert.Equal("snd", t.Music!.AssetId);
        Assert.Equal(3.5f, t.Multipliers["x3"]);
        // Name and AssetId come from the manifest entry (address and id), not from the JSON text.
        Assert.Equal("GameTuning", t.Name);
        Assert.Equal("cfg-tuning", t.AssetId);
        Assert.Equal(9, plain.Result!.Volume);
    }

    /// <summary>
    /// Each row breaks one rule: value kind, read-only field, unknown member, wrong root. Name is
    /// refused as a field even though the loaded object has a Name to read.
    /// </summary>
    [Theory]
    [InlineData("{\"Gravity\": \"down\"}", "configs/tuning.json: $.Gravity: expected a number, found the string \"down\"")]
    [InlineData("{\"Fixed\": 3}", "configs/tuning.json: $.Fixed: field 'Fixed' of GameTuning is read-only")]
    [InlineData("{\"Name\": \"other\"}", "configs/tuning.json: $.Name: GameTuning has no field 'Name'")]
    [InlineData("[]", "configs/tuning.json: $: expected an object for GameTuning, found an array")]
    public void A_bad_config_fails_with_the_file_the_json_path_and_the_problem(string text, string expected)
    {
        using var content = new ContentFixture();
        content.Write("configs/tuning.json", text);
        content.Manifest(("cfg", "GameTuning", "config", "configs/tuning.json", "\"class\": \"GameTuning\""));
        var handle = content.Database().LoadByAddress<GameTuning>("GameTuning");
        content.Pump(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains(expected, handle.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("System.Diagnostics.Process", "unknown configuration class 'System.Diagnostics.Process'")]
    [InlineData(null, "config asset 'cfg' names no class")]
    public void Only_registered_classes_are_made_from_content(string? className, string expected)
    {
        using var content = new ContentFixture();
        content.Write("c.json", "{}");
        // A null className leaves the "class" key out of the manifest entry altogether. As the
        // load asks for object, nothing else supplies a type.
        content.Manifest(("cfg", "C", "config", "c.json", className is null ? "" : $"\"class\": \"{className}\""));
        var handle = content.Database().Load<object>("C");
        content.Pump(handle);
        Assert.Contains(expected, handle.Error, StringComparison.Ordinal);
    }
}
