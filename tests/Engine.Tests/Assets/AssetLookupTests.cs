/*
 * Checks that assets are reached through manifest entries and that neither a lookup key nor an
 * entry's file path can lead to a file outside the content root. Each test writes a small content
 * folder with ContentFixture, builds an AssetDatabase over it, and pumps the returned handles
 * before reading their outcome. The FileOpening hook collects the paths that are opened, so a
 * refusal can be told apart from a read that failed. Manifest faults are logged while the database
 * is being built, so log capture has to begin before that.
 */
using System.Collections.Concurrent;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Assets;

public class AssetLookupTests
{
    /// <summary>
    /// Keys are looked up as ids or addresses and are not resolved as paths. "texts/hello.txt"
    /// shows this best: the file exists and the manifest lists it, but under the id "txt-hello" and
    /// the address "Hello", so its path finds nothing.
    /// </summary>
    [Theory]
    [InlineData("../../x")]
    [InlineData("../outside.txt")]
    [InlineData("texts/hello.txt")]
    [InlineData("unknown-id")]
    [InlineData("")]
    public void A_key_that_is_not_in_the_manifest_fails_without_reading_any_file(string key)
    {
        using var content = new ContentFixture();
        content.Write("texts/hello.txt", "hello");
        // A real file outside the root, where "../outside.txt" would lead if keys were paths.
        File.WriteAllText(Path.Combine(content.Root, "..", "outside.txt"), "secret");
        content.Manifest(("txt-hello", "Hello", "text", "texts/hello.txt", ""));
        var db = content.Database();
        // The hook may run on a loading thread while the test thread goes on, hence a concurrent
        // collection.
        var opened = new ConcurrentBag<string>();
        db.FileOpening = opened.Add;
        using var log = Log.Capture();

        // The four ways to ask for an asset must refuse a bad key alike. Typing the array as the
        // base AssetHandle lets one loop check handles of different result types.
        var handles = new AssetHandle[]
        {
            db.LoadById<TextAsset>(key), db.LoadByAddress<TextAsset>(key), db.Load<object>(key), db.InstantiateAsync(key),
        };
        foreach (var h in handles)
        {
            // A failure is delivered through a frame just as a success is, so the status is read
            // after pumping.
            content.Pump(h);
            Assert.Equal(AssetStatus.Failed, h.Status);
            Assert.Contains($"'{key}' in the manifest", h.Error, StringComparison.Ordinal);
        }
        // Checked after all four handles are done, so a read started late by any of them would
        // show up here.
        Assert.Empty(opened);
        Assert.True(log.Contains($"no asset with id '{key}' in the manifest", LogLevel.Error));
    }

    [Fact]
    public void An_absolute_path_as_a_key_is_refused_too()
    {
        using var content = new ContentFixture();
        var file = content.Write("texts/hello.txt", "hello");
        content.Manifest(("txt-hello", "Hello", "text", "texts/hello.txt", ""));
        var db = content.Database();
        var opened = new ConcurrentBag<string>();
        db.FileOpening = opened.Add;

        // The key is the full path that Write returned for a file the manifest does list. It still
        // matches no id or address, so the load fails before any open.
        var handle = db.Load<TextAsset>(file);
        content.Pump(handle);

        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Empty(opened);
        // Loading the same file by its address proves that the hook does record opens; without
        // this, the empty bag above could also mean that the hook was not wired up.
        var ok = db.Load<TextAsset>("Hello");
        content.Pump(ok);
        Assert.Equal("hello", ok.Result!.Text);
        Assert.Equal(new[] { file }, opened);
    }

    /// <summary>
    /// The rule concerns the form of the path, not just where it ends. "./texts/hello.txt" points
    /// at a file that exists inside the root and is refused all the same, while
    /// "texts/../../outside.txt" goes down one level and up two, ending one level above the root.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt", "file '../outside.txt' must be a relative path below the content root")]
    [InlineData("texts/../../outside.txt", "must be a relative path below the content root")]
    [InlineData("/etc/passwd", "must be a relative path below the content root")]
    [InlineData("texts\\\\hello.txt", "must be a relative path below the content root")]
    [InlineData("./texts/hello.txt", "must be a relative path below the content root")]
    public void A_manifest_entry_whose_file_leaves_the_content_root_is_left_out(string file, string expected)
    {
        using var content = new ContentFixture();
        content.Write("texts/hello.txt", "hello");
        content.Manifest(("bad", "Bad", "text", file, ""), ("good", "Good", "text", "texts/hello.txt", ""));
        // Capture starts before Database() because the manifest is read and its errors are logged
        // in that call.
        using var log = Log.Capture();

        var db = content.Database();

        // One bad entry costs just itself: "good", listed after it, must still be found.
        Assert.Null(db.Find("bad"));
        Assert.NotNull(db.Find("good"));
        // The bad entry comes first in the manifest, hence index 0 in the JSON path.
        Assert.True(log.Contains("manifest.json: $.assets[0].file: ", LogLevel.Error));
        Assert.True(log.Contains(expected, LogLevel.Error));
    }

    [Fact]
    public void A_link_inside_the_content_root_that_leads_outside_is_not_followed()
    {
        using var content = new ContentFixture();
        using var outside = new TempDirectory();
        var secret = outside.Write("secret.txt", "secret");
        Directory.CreateDirectory(Path.Combine(content.Root, "texts"));
        // Two ways out are tried: a link that is itself the file, and a linked directory with an
        // ordinary file below it. Checking the last path segment alone would miss the second.
        File.CreateSymbolicLink(Path.Combine(content.Root, "texts", "link.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "linked"), outside.Path);
        content.Write("texts/inner.txt", "inner");
        // This link stays inside the root and must keep working, so links as such are not
        // forbidden.
        File.CreateSymbolicLink(Path.Combine(content.Root, "texts", "inner-link.txt"), Path.Combine(content.Root, "texts", "inner.txt"));
        // As text, these are proper relative paths, so the entries pass the manifest check and the
        // links are refused later, when the asset is loaded.
        content.Manifest(
            ("a", "A", "text", "texts/link.txt", ""),
            ("b", "B", "text", "linked/secret.txt", ""),
            ("c", "C", "text", "texts/inner-link.txt", ""));
        var db = content.Database();
        var opened = new ConcurrentBag<string>();
        db.FileOpening = opened.Add;

        var a = db.Load<TextAsset>("A");
        var b = db.Load<TextAsset>("B");
        var c = db.Load<TextAsset>("C");
        content.Pump(a);
        content.Pump(b);
        content.Pump(c);

        Assert.Equal("texts/link.txt: 'texts/link.txt' leads outside the content root through a link", a.Error);
        Assert.Contains("leads outside the content root", b.Error, StringComparison.Ordinal);
        Assert.Equal("inner", c.Result!.Text);
        // The one open belongs to "C"; the two escaping links are turned down before the hook is
        // called.
        Assert.Single(opened);
    }

    /// <summary>
    /// The null row stands for a content root that does not exist; the other rows are manifest
    /// texts, each with one fault and the message it must log.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("not json", "manifest.json: $: invalid JSON")]
    [InlineData("{\"assets\": {}}", "expected an object with an \"assets\" array")]
    [InlineData("{\"assets\": [{\"id\": \"a\", \"address\": \"A\", \"type\": \"movie\", \"file\": \"a\"}]}", "$.assets[0].type: unknown asset type 'movie'")]
    [InlineData("{\"assets\": [{\"id\": \"a b\", \"address\": \"A\", \"type\": \"text\", \"file\": \"a\"}]}", "$.assets[0].id: id 'a b' may hold only letters")]
    [InlineData("{\"assets\": [{\"id\": \"a\", \"address\": \"A\", \"type\": \"text\", \"file\": \"a\"}, {\"id\": \"a\", \"address\": \"B\", \"type\": \"text\", \"file\": \"b\"}]}", "$.assets[1].id: id 'a' is used twice")]
    [InlineData("{\"assets\": [{\"id\": \"a\", \"type\": \"text\", \"file\": \"a\"}]}", "$.assets[0]: missing \"address\"")]
    public void A_missing_root_or_bad_manifest_is_logged_and_never_crashes(string? manifest, string expected)
    {
        using var content = new ContentFixture();
        var root = manifest is null ? Path.Combine(content.Root, "missing") : content.Root;
        if (manifest is not null)
        {
            content.Write(AssetManifest.FileName, manifest);
        }
        using var log = Log.Capture();

        // Built directly rather than through the fixture's Database(), so that the root can be the
        // missing directory.
        var db = new AssetDatabase(content.World, root, content.Types);

        // Matters for the duplicate id row, where the second entry has address "B": the later user
        // of an id is dropped.
        Assert.DoesNotContain(db.Manifest.Locations, l => l.Address == "B");
        Assert.True(log.Contains(expected, LogLevel.Error), string.Join("\n", log.Entries));
        // No row defines this address, so the load must end as Failed; the point is that a
        // database with a broken manifest still answers requests instead of throwing.
        var handle = db.Load<object>("A-missing");
        content.Pump(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        // The validator, run separately over the same root and types, must report at least one
        // problem too.
        Assert.NotEmpty(ContentValidator.ValidateAll(root, content.Types));
    }
}
