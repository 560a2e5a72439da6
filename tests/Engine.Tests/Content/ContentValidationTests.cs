/*
 * Checks that validating a content folder goes on after the first fault and collects the errors of
 * all manifest entries in one pass. Four entries are broken in different ways and one is sound.
 */
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Content;

public class ContentValidationTests
{
    [Fact]
    public void The_validator_reports_every_broken_file_at_once()
    {
        using var content = new ContentFixture();
        content.Write("a.json", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Mover\", \"fields\": {\"m_speed\": true}}]}]}");
        content.Write("b.json", "{\"Gravity\": []}");
        content.Write("c.json", "[]");
        content.Write("ok.json", "{\"objects\": [{\"name\": \"Ok\"}]}");
        // Entry c names no class, so its file can be checked only for being an object. Entry d
        // points at a file that was never written.
        content.Manifest(
            ("a", "A", "template", "a.json", ""),
            ("b", "B", "config", "b.json", "\"class\": \"GameTuning\""),
            ("c", "C", "config", "c.json", ""),
            ("d", "D", "text", "missing.txt", ""),
            ("ok", "Ok", "template", "ok.json", ""));

        var errors = ContentValidator.ValidateAll(content.Root, content.Types).Select(e => e.ToString()).ToArray();

        // Comparing whole arrays fixes the number and order of the errors too, so ok.json must add
        // none.
        Assert.Equal(new[]
        {
            "a.json: $.objects[0].components[0].fields.m_speed: expected a number, found true",
            "b.json: $.Gravity: expected a number, found an array",
            "c.json: $: expected an object, found an array",
            "missing.txt: file is missing (manifest entry 'd')",
        }, errors);
    }
}
