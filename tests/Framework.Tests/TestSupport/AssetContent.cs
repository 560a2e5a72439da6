using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;

namespace Korvel.Core.Modules.Tests.TestSupport;

/// <summary>A content folder in the temp directory with a manifest, a world and an asset database over it.</summary>
internal sealed class AssetContent : IDisposable
{
    public AssetContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "korvel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Types.RegisterAssembly(typeof(AssetContent).Assembly);
    }

    public string Root { get; }

    public World World { get; } = new();

    public ContentTypeRegistry Types { get; } = new();

    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes manifest.json from (id, address, type, file, labels) rows.</summary>
    public void Manifest(params (string Id, string Address, string Type, string File, string[] Labels)[] entries)
    {
        var items = entries.Select(e =>
            $"{{\"id\": \"{e.Id}\", \"address\": \"{e.Address}\", \"type\": \"{e.Type}\", \"file\": \"{e.File}\", \"labels\": [{string.Join(", ", e.Labels.Select(l => $"\"{l}\""))}]}}");
        Write(AssetManifest.FileName, "{\"assets\": [\n" + string.Join(",\n", items) + "\n]}");
    }

    public AssetDatabase Database() => new(World, Root, Types);

    /// <summary>Runs frames until <paramref name="done"/> holds; loads finish on a worker thread, then inside a frame.</summary>
    public void PumpUntil(Func<bool> done)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the load did not complete");
            World.Frame(1 / 60.0);
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
