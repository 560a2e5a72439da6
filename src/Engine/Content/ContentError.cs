namespace StickyBlob.Engine.Content;

/// <summary>One problem in authored content: the file (relative to the content root), the JSON path and what is wrong.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => JsonPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {JsonPath}: {Message}";
}
