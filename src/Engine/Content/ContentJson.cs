/*
 * Turns the text of a content file into a JSON token tree, or returns null after adding the reason
 * to the caller's error list. Parse reads one document, makes sure that only comments follow it,
 * then walks the tree to refuse numbers that are not finite. PathOf and Describe word the place
 * and the value found, so code that checks the tree later reports problems in the same form as the
 * parser.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace StickyBlob.Engine.Content;

/// <summary>Reading content JSON strictly (no dates, no duplicate keys) and naming places in it.</summary>
internal static class ContentJson
{
    /// <summary>
    /// By default a repeated key silently replaces the earlier value; with Error the load throws,
    /// and Parse turns that into a reported problem.
    /// </summary>
    private static readonly JsonLoadSettings LoadSettings = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    /// <summary>
    /// A null result comes with at least one new entry in errors. The JSON literal null is a valid
    /// document and returns a token, so callers still have to check the token's type.
    /// </summary>
    public static JToken? Parse(string file, string text, List<ContentError> errors)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            var token = JToken.ReadFrom(reader, LoadSettings);
            // ReadFrom stops after the first complete value, so without this loop "{} {}" would
            // load as an empty object and the rest would go unnoticed.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    errors.Add(new ContentError(file, "$", $"invalid JSON: text after the end of the document (line {reader.LineNumber})"));
                    return null;
                }
            }
            return RefuseNonFinite(file, token, errors) ? token : null;
        }
        catch (JsonReaderException e)
        {
            errors.Add(new ContentError(file, PathOf(e.Path), $"invalid JSON: {e.Message}"));
            return null;
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(file, "$", $"invalid JSON: {e.Message}"));
            return null;
        }
    }

    // NaN, Infinity and numbers too large for a double (1e400) would reach transforms, colliders and timers.
    private static bool RefuseNonFinite(string file, JToken token, List<ContentError> errors)
    {
        var ok = true;
        var pending = new Stack<JToken>();
        pending.Push(token);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (next is JValue { Type: JTokenType.Float, Value: double d } && !double.IsFinite(d))
            {
                errors.Add(new ContentError(file, PathOf(next), $"expected a finite number, found {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
                ok = false;
            }
            else if (next is JContainer container)
            {
                // Children are pushed last to first so that they pop in document order, which
                // lists the errors as they appear in the file: [1e400, 1, NaN] reports $[0], then
                // $[2].
                for (var child = container.Last; child is not null; child = child == container.First ? null : child.Previous)
                {
                    pending.Push(child);
                }
            }
        }
        return ok;
    }

    public static string PathOf(JToken token) => PathOf(token.Path);

    /// <summary>"$" for the document, "$.a.b[2]" below it.</summary>
    public static string PathOf(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "$";
        }
        // An index follows the "$" directly and a name needs a dot: "[2].x" becomes "$[2].x" and
        // "layers.Stick" becomes "$.layers.Stick".
        return path[0] == '[' ? "$" + path : "$." + path;
    }

    /// <summary>
    /// Strings keep their JSON quotes, so a message can tell the number 5 from the string "5".
    /// </summary>
    public static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.Integer or JTokenType.Float => $"the number {token.ToString(Formatting.None)}",
        JTokenType.String => $"the string {token.ToString(Formatting.None)}",
        JTokenType.Boolean => $"{token.ToString(Formatting.None)}",
        JTokenType.Null => "null",
        _ => token.Type.ToString(),
    };
}
