/*
 * Times instantiating a loaded template against building the same tree in code. Run writes a
 * template and its manifest to a temporary folder, loads the template while pumping world frames,
 * then measures both sides in the same world. TemplateText and BuildByHand describe one tree, a
 * root with a row of Part children, so names, positions and field values must be changed in both
 * together. The folder is removed even when loading or measuring throws.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;

namespace StickyBlob.Bench;

/// <summary>Instantiating a checked 40-object template against code building the same tree by hand.</summary>
public sealed class TemplateInstantiateBenchmark : IBenchmark
{
    /// <summary>
    /// Counts the children only; the root makes it 41 objects.
    /// </summary>
    private const int Parts = 40;

    public string Name => "template-instantiate";

    public string Baseline => "code building the same object tree by hand";

    public BenchResult Run(IList<string> notes)
    {
        // The GUID keeps simultaneous runs out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "stickyblob-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "blob.json"), TemplateText());
            File.WriteAllText(Path.Combine(root, AssetManifest.FileName),
                "{\"assets\": [{\"id\": \"blob\", \"address\": \"Blob\", \"type\": \"template\", \"file\": \"blob.json\"}]}");
            var types = new ContentTypeRegistry();
            // The template text refers to its component as "Part", so the type is registered
            // before the load starts.
            types.Register<Part>();
            var world = new World();
            var db = new AssetDatabase(world, root, types);
            var load = db.Load<TemplateAsset>("Blob");
            var wait = Stopwatch.StartNew();
            // The load is given world frames to complete in, with a 1 ms sleep between them. After
            // 10 seconds the loop gives up, and a missing result then throws with the load's
            // error.
            while (!load.IsDone && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                world.Frame(0);
                Thread.Sleep(1);
            }
            var template = load.Result ?? throw new InvalidOperationException(load.Error);

            // Each side destroys its tree and runs a frame, which compacts the world's lists, so neither side inherits the other's leftovers.
            void Ours() { world.DestroyImmediate(db.Instantiate(template)!); world.Frame(0); }
            void ByHand() { world.DestroyImmediate(BuildByHand(world)); world.Frame(0); }
            var ours = Measure.SecondsPerCall(Ours, 300);
            var baseline = Measure.SecondsPerCall(ByHand, 300);
            notes.Add($"template-instantiate: bytes per instance={Measure.BytesPerCall(Ours, 100):0}, by hand={Measure.BytesPerCall(ByHand, 100):0}");
            return new BenchResult(ours, baseline, "s/instance");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string TemplateText()
    {
        var children = new StringBuilder();
        for (var i = 0; i < Parts; i++)
        {
            if (i > 0)
            {
                children.Append(',');
            }
            var previous = i == 0 ? "" : $"P{i - 1}";
            // Each child refers to its predecessor by name, so P5 carries a ref to "P4". The
            // numbers must stay equal to those BuildByHand assigns.
            children.Append("{\"name\": \"P" + i + "\", \"transform\": {\"position\": [" + i + ", 0, 0]}, \"components\": [{\"type\": \"Part\", \"fields\": {")
                .Append("\"m_speed\": 2.5, \"m_count\": " + i + ", \"m_offset\": [0, 1, 0], \"m_steps\": [1, 2, 3], \"m_previous\": {\"ref\": \"" + previous + "\"}}}]}");
        }
        return "{\"objects\": [{\"name\": \"Blob\", \"children\": [" + children + "]}]}";
    }

    /// <summary>
    /// Objects, components and field values are all set between the begin and end calls, which must
    /// stay paired around the whole build.
    /// </summary>
    private static GameObject BuildByHand(World world)
    {
        world.BeginDormantLoad();
        var blob = new GameObject(world, "Blob");
        GameObject? previous = null;
        for (var i = 0; i < Parts; i++)
        {
            var go = new GameObject(world, "P" + i, blob.Transform);
            go.Transform.LocalPosition = new Vector3(i, 0, 0);
            var part = go.AddComponent<Part>();
            part.m_speed = 2.5f;
            part.m_count = i;
            part.m_offset = new Vector3(0, 1, 0);
            // A new list per part, so no two parts share one and its allocation counts towards the
            // hand-built side.
            part.m_steps = new List<int> { 1, 2, 3 };
            // P0 has no earlier sibling and points at the root; P1 points at P0, and so on.
            part.m_previous = previous ?? blob;
            previous = go;
        }
        world.EndDormantLoad();
        return blob;
    }

#pragma warning disable CA1051, SA1401 // Public fields stand in for authored fields so the hand-built side sets them directly.
    /// <summary>
    /// The field names are also the keys in the template's "fields" objects, so renaming one here
    /// means renaming it in TemplateText.
    /// </summary>
    private sealed class Part : Component
    {
        public float m_speed;
        public int m_count;
        public Vector3 m_offset;
        public List<int> m_steps = new();
        public GameObject? m_previous;
    }
#pragma warning restore CA1051, SA1401
}
