using System.Numerics;

namespace StickyBlob.Engine.Content;

/// <summary>One object of a template: its place in the tree, pose, flags and components.</summary>
internal sealed class TemplateObject
{
    public required string Name { get; set; }

    /// <summary>Index of the parent in the template, or -1 for a root.</summary>
    public required int Parent { get; init; }

    public List<int> Children { get; } = new();

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = Core.GameObject.UntaggedTag;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<TemplateComponent> Components { get; } = new();
}

/// <summary>A component of a template object: its registered type, enabled flag and authored fields.</summary>
internal sealed record TemplateComponent(Type Type, bool Enabled, MemberValue[] Members, string JsonPath);
