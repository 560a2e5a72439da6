/*
 * Builds type names for messages by recursion: array elements and closed generic arguments go back
 * through Of, and OfBinding adds the id to its result.
 */
using System.Text;

namespace StickyBlob.Engine.Injection;

/// <summary>Readable type names for messages: namespace, nesting with dots, generic arguments spelled out.</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "[]";
        }
        var builder = new StringBuilder();
        if (!string.IsNullOrEmpty(type.Namespace) && !type.IsGenericParameter)
        {
            builder.Append(type.Namespace).Append('.');
        }
        var chain = new List<Type>();
        // Walks outward from the type, inserting at the front so the outermost type is printed
        // first.
        for (var t = type; t is not null; t = t.IsNested ? t.DeclaringType : null)
        {
            chain.Insert(0, t);
        }
        for (var i = 0; i < chain.Count; i++)
        {
            if (i > 0)
            {
                builder.Append('.');
            }
            var name = chain[i].Name;
            // Reflection names carry the arity after a backtick, so List`1 is cut to List.
            var tick = name.IndexOf('`', StringComparison.Ordinal);
            builder.Append(tick < 0 ? name : name[..tick]);
        }
        // A nested type also holds its enclosing types' arguments, so Dictionary<int,
        // string>.KeyCollection ends in Dictionary.KeyCollection<System.Int32, System.String>.
        if (type.IsGenericType)
        {
            builder.Append('<');
            var args = type.GetGenericArguments();
            for (var i = 0; i < args.Length; i++)
            {
                if (i > 0)
                {
                    builder.Append(", ");
                }
                // Of would prefix an open parameter with its declaring type, so its bare name is
                // used.
                builder.Append(args[i].IsGenericParameter ? args[i].Name : Of(args[i]));
            }
            builder.Append('>');
        }
        return builder.ToString();
    }

    /// <summary>A binding's name in messages: its type, and its id when there is one.</summary>
    public static string OfBinding(Type type, object? id) => id is null ? Of(type) : $"{Of(type)} (id: {id})";
}
