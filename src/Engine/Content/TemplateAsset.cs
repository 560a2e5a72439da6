namespace StickyBlob.Engine.Content;

/// <summary>
/// A checked template or scene: a tree of object descriptions whose component types, field values and
/// references have all been resolved, so instantiating it cannot meet bad data.
/// </summary>
public sealed class TemplateAsset
{
    internal TemplateAsset(string file, bool isScene, TemplateObject[] objects)
    {
        File = file;
        IsScene = isScene;
        Objects = objects;
        Roots = Enumerable.Range(0, objects.Length).Where(i => objects[i].Parent < 0).ToArray();
    }

    /// <summary>The file it was read from, relative to the content root.</summary>
    public string File { get; }

    /// <summary>True for scenes (any number of roots); a template has exactly one root.</summary>
    public bool IsScene { get; }

    public int ObjectCount => Objects.Length;

    public IReadOnlyList<string> RootNames => Roots.Select(i => Objects[i].Name).ToArray();

    /// <summary>The run-time type of the first component assignable to <paramref name="type"/>, in object order; null when none is.</summary>
    public Type? FindComponentType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var o in Objects)
        {
            foreach (var c in o.Components)
            {
                if (type.IsAssignableFrom(c.Type))
                {
                    return c.Type;
                }
            }
        }
        return null;
    }

    /// <summary>Every object, parents before their children.</summary>
    internal TemplateObject[] Objects { get; }

    internal int[] Roots { get; }

    public override string ToString() => File;
}
