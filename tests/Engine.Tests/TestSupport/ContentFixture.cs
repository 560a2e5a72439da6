using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.TestSupport;

/// <summary>A content directory in a temp folder, a world and an asset database over it.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempDirectory _dir = new();

    public ContentFixture()
    {
        Directory.CreateDirectory(Root);
        Types.RegisterAssembly(typeof(ContentFixture).Assembly);
    }

    /// <summary>The content root: a folder inside the fixture's own temp folder, so "../x" stays ours too.</summary>
    public string Root => _dir.File("content");

    public ContentTypeRegistry Types { get; } = new();

    public World World { get; } = new();

    public string Write(string relative, string text) => _dir.Write(Path.Combine("content", relative), text);

    /// <summary>Writes manifest.json from (id, address, type, file) rows; extra JSON members may follow in <c>extra</c>.</summary>
    public void Manifest(params (string Id, string Address, string Type, string File, string Extra)[] entries)
    {
        var items = entries.Select(e => $"{{\"id\": \"{e.Id}\", \"address\": \"{e.Address}\", \"type\": \"{e.Type}\", \"file\": \"{e.File}\"{(e.Extra.Length > 0 ? ", " + e.Extra : string.Empty)}}}");
        Write(AssetManifest.FileName, "{\"assets\": [\n" + string.Join(",\n", items) + "\n]}");
    }

    public AssetDatabase Database() => new(World, Root, Types);

    /// <summary>Runs frames until the handle completes (the worker thread may need a moment).</summary>
    public void Pump(AssetHandle handle)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!handle.IsDone)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), $"{handle.Key} did not complete");
            World.Frame(1 / 60.0);
            if (!handle.IsDone)
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose() => _dir.Dispose();
}
