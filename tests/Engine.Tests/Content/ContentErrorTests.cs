/*
 * Feeds broken templates to the content system and checks that each fault is reported with its
 * file, its JSON path and a readable reason. The main table runs every fault through two routes, a
 * real instantiation and the offline validator, and both must give the same text. The other tests
 * cover files that fail before any object is described, and a property setter that throws while an
 * instance is being filled. Failed instantiations must also leave the world without objects, so a
 * bad file cannot leave half-built ones behind.
 */
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Gives object A a child Body with one child, Upper. With it, 'Body/Lower' fails at the second
    /// path step, while 'Body/Upper' is found but carries no Sticky, so the two reference errors
    /// can be told apart.
    /// </summary>
    private const string Body = "\"children\": [{\"name\": \"Body\", \"children\": [{\"name\": \"Upper\"}]}]";

    /// <summary>
    /// Number limits are checked in two stages. 1e400 becomes Infinity while being read as a double
    /// and is refused as not finite, while 1e300 is a finite double that does not fit a float, so
    /// the whole vector is refused. Likewise 1e39 is beyond Single (about 3.4e38) and 3000000000 is
    /// beyond Int32 (2147483647). The mode "1" must fail although .NET enum parsing would accept
    /// it, because content has to use member names.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_speed\": \"fast\"}}]}",
        "$.objects[0].components[0].fields.m_speed: expected a number, found the string \"fast\"")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_count\": 1.5}}]}",
        "$.objects[0].components[0].fields.m_count: expected an integer")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_count\": 3000000000}}]}",
        "$.objects[0].components[0].fields.m_count: 3000000000 is out of range for Int32")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_mode\": \"Sideways\"}}]}",
        "$.objects[0].components[0].fields.m_mode: expected one of Loop, PingPong")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_mode\": \"1\"}}]}",
        "$.objects[0].components[0].fields.m_mode: expected one of Loop, PingPong")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_startPoint\": [1, 2]}}]}",
        "$.objects[0].components[0].fields.m_startPoint: expected [x, y, z]")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_tint\": \"red\"}}]}",
        "$.objects[0].components[0].fields.m_tint: expected a colour")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_steps\": [1, \"two\"]}}]}",
        "$.objects[0].components[0].fields.m_steps[1]: expected an integer")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_sped\": 1}}]}",
        "$.objects[0].components[0].fields.m_sped: Mover has no field 'm_sped'")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"_enabled\": false}}]}",
        "$.objects[0].components[0].fields._enabled: Mover has no field '_enabled'")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_sound\": {\"asset\": \"../../x\"}}}]}",
        "$.objects[0].components[0].fields.m_sound.asset: asset '../../x' is not in the manifest")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Nope\"}]}",
        "$.objects[0].components[0].type: unknown component 'Nope'")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"System.IO.File\"}]}",
        "$.objects[0].components[0].type: unknown component 'System.IO.File'")]
    [InlineData("{\"name\": \"A\", " + Body + ", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_target\": {\"ref\": \"Body/Lower\"}}}]}",
        "$.objects[0].components[0].fields.m_target.ref: no object at 'Body/Lower': 'Body' has no child 'Lower'")]
    [InlineData("{\"name\": \"A\", " + Body + ", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_partner\": {\"ref\": \"Body/Upper\"}}}]}",
        "$.objects[0].components[0].fields.m_partner.ref: object 'Body/Upper' has no Sticky component")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_partner\": {\"ref\": \"\", \"component\": \"Mover\"}}}]}",
        "$.objects[0].components[0].fields.m_partner.component: component Mover does not fit a field of type Sticky")]
    [InlineData("{\"name\": \"A\", \"layer\": \"Nowhere\"}", "$.objects[0].layer: unknown layer 'Nowhere'")]
    [InlineData("{\"name\": \"A\", \"transform\": {\"postion\": [0, 0, 0]}}", "$.objects[0].transform.postion: unknown key 'postion'")]
    [InlineData("{\"name\": \"A/B\"}", "$.objects[0].name: expected a non-empty name without '/'")]
    [InlineData("{\"name\": \"A\", \"transform\": {\"scale\": [1, 1e400, 1]}}", "$.objects[0].transform.scale[1]: expected a finite number, found Infinity")]
    [InlineData("{\"name\": \"A\", \"transform\": {\"scale\": [1, 1e300, 1]}}", "$.objects[0].transform.scale: expected [x, y, z]")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_speed\": NaN}}]}",
        "$.objects[0].components[0].fields.m_speed: expected a finite number, found NaN")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_speed\": -Infinity}}]}",
        "$.objects[0].components[0].fields.m_speed: expected a finite number, found -Infinity")]
    [InlineData("{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_speed\": 1e39}}]}",
        "$.objects[0].components[0].fields.m_speed: 1E+39 is out of range for Single")]
    [InlineData("{\"name\": \"A\"}, {\"name\": \"B\"}", "$.objects: a template has exactly one root object (found 2)")]
    public void A_bad_template_fails_with_the_file_the_json_path_and_the_problem(string objects, string expected)
    {
        using var content = new ContentFixture();
        // The row text is pasted inside the array, so a row may hold more than one root. The last
        // row does, and yields "found 2".
        content.Write("levels/level1.json", "{\"objects\": [" + objects + "]}");
        content.Manifest(("lvl-1", "Level1", "template", "levels/level1.json", ""));
        var db = content.Database();
        // The capture has to be open before the instantiation starts, or the error logged during
        // the load would be missed.
        using var log = Log.Capture();

        var handle = db.InstantiateAsync("Level1");
        content.Pump(handle);

        Assert.Equal(AssetStatus.Failed, handle.Status);
        // Expected texts are only the start of the message. For example "expected an integer" also
        // matches a longer text that goes on to name the value found, so details can be added at
        // the end without breaking the rows.
        Assert.Contains("levels/level1.json: " + expected, handle.Error, StringComparison.Ordinal);
        Assert.True(log.Contains("levels/level1.json: " + expected, LogLevel.Error));
        // A failure must not leave A or its children in the world.
        Assert.Empty(content.World.Objects);
        // The validator reads the same folder without building an instance. StartsWith makes sure
        // that the file and path come first in its text.
        Assert.Contains(ContentValidator.ValidateAll(content.Root, content.Types), e => e.ToString().StartsWith("levels/level1.json: " + expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These faults concern the file as a whole, so loading the TemplateAsset fails and no
    /// instantiation is needed. In the first row the text ends inside the array, so the path has
    /// already reached $.objects; in the third a complete object is followed by a second one.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\": [", "levels/level1.json: $.objects: invalid JSON")]
    [InlineData("[1, 2]", "levels/level1.json: $: expected an object with an \"objects\" array")]
    [InlineData("{\"objects\": []} {}", "levels/level1.json: $: invalid JSON: Additional text")]
    public void A_file_that_is_not_a_template_fails_its_load(string text, string expected)
    {
        using var content = new ContentFixture();
        content.Write("levels/level1.json", text);
        content.Manifest(("lvl-1", "Level1", "template", "levels/level1.json", ""));
        var handle = content.Database().LoadById<TemplateAsset>("lvl-1");
        content.Pump(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains(expected, handle.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_setter_that_throws_fails_the_instance_and_leaves_nothing_behind()
    {
        using var content = new ContentFixture();
        // The value -1 is a valid float, so the fault appears only when the setter runs. A has a
        // child B, so the empty-world check below covers a small tree and not just one object.
        content.Write("t.json", "{\"objects\": [{\"name\": \"A\", \"children\": [{\"name\": \"B\"}], \"components\": [{\"type\": \"ThrowingSetter\", \"fields\": {\"Value\": -1}}]}]}");
        content.Manifest(("t", "T", "template", "t.json", ""));
        var handle = content.Database().InstantiateAsync("T");
        content.Pump(handle);
        // The message ends with the text of the setter's own exception, and the path leads to the
        // field that was being set.
        Assert.Equal("t.json: $.objects[0].components[0].fields.Value: setting 'Value' failed: no negative values", handle.Error);
        Assert.Empty(content.World.Objects);
    }
}
