namespace StickyBlob.Engine.Assets;

/// <summary>A text asset: the file's UTF-8 text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Name;
}
