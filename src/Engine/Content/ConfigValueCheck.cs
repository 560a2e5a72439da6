using System.Globalization;

namespace StickyBlob.Engine.Content;

/// <summary>Range checks of a configuration asset's values, each problem reported with the file and the field's JSON path.</summary>
public sealed class ConfigValueCheck
{
    private readonly string _file;
    private readonly List<ContentError> _errors;

    internal ConfigValueCheck(string file, List<ContentError> errors)
    {
        _file = file;
        _errors = errors;
    }

    /// <summary><paramref name="value"/> at <paramref name="path"/> (relative to the asset, "a.b") is finite and at least <paramref name="min"/>.</summary>
    public void AtLeast(string path, float value, float min)
    {
        if (!float.IsFinite(value) || value < min)
        {
            Report(path, $"expected a number of at least {Text(min)}, found {Text(value)}");
        }
    }

    /// <summary><paramref name="value"/> is finite and more than <paramref name="bound"/>.</summary>
    public void Above(string path, float value, float bound)
    {
        if (!float.IsFinite(value) || value <= bound)
        {
            Report(path, $"expected a number above {Text(bound)}, found {Text(value)}");
        }
    }

    /// <summary><paramref name="value"/> is finite.</summary>
    public void Finite(string path, float value)
    {
        if (!float.IsFinite(value))
        {
            Report(path, $"expected a finite number, found {Text(value)}");
        }
    }

    public void Report(string path, string problem) => _errors.Add(new ContentError(_file, ContentJson.PathOf(path), problem));

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
