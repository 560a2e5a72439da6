/*
 * Turns JSON tokens into ValueNode trees, steered by the C# type of the target field.
 * CompileMembers finds the member for each JSON key and calls Compile, which picks a case by type
 * and comes back to itself or to CompileMembers for elements and nested objects. A null result
 * from Compile means an error was recorded, while an authored null is a Constant holding null.
 * Object references cannot be looked up yet, so they are queued in References for the template
 * compiler to resolve.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Content;

/// <summary>
/// Checks authored JSON values against the C# types of the fields they fill and turns them into
/// <see cref="ValueNode"/>s. Every problem is recorded with the file and JSON path; nothing throws.
/// </summary>
internal sealed class ValueCompiler
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one class, so FindMember can climb the base classes itself
    /// and stop where it is told. It thereby also finds private members of base classes, which a
    /// lookup on the derived type would not return.
    /// </summary>
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Passing references makes this compiler add to another one's pending list, as is done for a
    /// nested template; without it a new list is started.
    /// </summary>
    public ValueCompiler(string file, List<ContentError> errors, ContentTypeRegistry types, AssetManifest? manifest, bool allowObjectReferences,
        List<PendingReference>? references = null)
    {
        File = file;
        Errors = errors;
        Types = types;
        Manifest = manifest;
        AllowObjectReferences = allowObjectReferences;
        References = references ?? new();
    }

    public string File { get; }

    public List<ContentError> Errors { get; }

    public ContentTypeRegistry Types { get; }

    public AssetManifest? Manifest { get; }

    public bool AllowObjectReferences { get; }

    /// <summary>References met so far (shared by the files of one nested template); resolved once the whole tree is known.</summary>
    public List<PendingReference> References { get; }

    /// <summary>The object that reference paths start below: an instance's root inside a nested template, else -1 (the file's own rule).</summary>
    public int ReferenceBase { get; set; } = -1;

    public void Error(JToken token, string message) => Errors.Add(new ContentError(File, ContentJson.PathOf(token), message));

    /// <summary>The members of <paramref name="type"/> named in <paramref name="fields"/>, down to (not including) <paramref name="stopAt"/>.</summary>
    public MemberValue[] CompileMembers(JObject fields, Type type, Type stopAt)
    {
        var members = new List<MemberValue>();
        foreach (var property in fields.Properties())
        {
            var member = FindMember(type, property.Name, stopAt, out var memberType, out var problem);
            // A bad member is reported and skipped, so the others are still checked. The result
            // can be shorter than the JSON object, and failure shows in the error list, not in the
            // array.
            if (member is null)
            {
                Error(property.Value, problem!);
                continue;
            }
            var node = Compile(property.Value, memberType!);
            if (node is not null)
            {
                members.Add(new MemberValue(member, node, ContentJson.PathOf(property.Value)));
            }
        }
        return members.ToArray();
    }

    /// <summary>
    /// Picks a case by the target type, and the order of the tests matters. Null and Nullable come
    /// first, because they apply to many types. The composite test comes last: it accepts value
    /// types outside the framework, so an enum of the program would pass it as well.
    /// </summary>
    public ValueNode? Compile(JToken token, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // For an int? field, null gives a Constant holding null, and 5 is checked as a plain
            // int.
            return token.Type == JTokenType.Null ? new ValueNode.Constant(null) : Compile(token, underlying);
        }
        if (token.Type == JTokenType.Null)
        {
            // A field of a reference type accepts null whatever its kind, so the cases below need
            // not consider it.
            if (type.IsValueType)
            {
                return Fail(token, $"expected {Expected(type)}, found null");
            }
            return new ValueNode.Constant(null);
        }
        if (type == typeof(string))
        {
            return token.Type == JTokenType.String ? new ValueNode.Constant((string)token!) : Fail(token, $"expected a string, found {ContentJson.Describe(token)}");
        }
        if (type == typeof(bool))
        {
            return token.Type == JTokenType.Boolean ? new ValueNode.Constant((bool)token) : Fail(token, $"expected true or false, found {ContentJson.Describe(token)}");
        }
        if (IsInteger(type))
        {
            return CompileInteger(token, type);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // Whole numbers are accepted too, so 1 can fill a float field.
            if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                return Fail(token, $"expected a number, found {ContentJson.Describe(token)}");
            }
            // Newtonsoft.Json holds an integer beyond 64 bits as a BigInteger, which
            // Convert.ChangeType refuses with an InvalidCastException. That is why this exception
            // is reported as out of range too.
            try
            {
                var number = Convert.ChangeType(((JValue)token).Value, type, CultureInfo.InvariantCulture);
                // Converting a double such as 1e300 to float gives infinity without an exception,
                // so it needs its own test; for decimal the conversion throws instead.
                if (number is float f && !float.IsFinite(f))
                {
                    return Fail(token, $"{token} is out of range for {type.Name}");
                }
                return new ValueNode.Constant(number);
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                return Fail(token, $"{token} is out of range for {type.Name}");
            }
        }
        if (type.IsEnum)
        {
            return CompileEnum(token, type);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return CompileVector(token, type);
        }
        if (type == typeof(Color))
        {
            return CompileColor(token);
        }
        if (type == typeof(AssetReference))
        {
            return CompileAssetReference(token);
        }
        // Tested before the sequence and composite cases, so a class with such a constructor is
        // written as {"asset": "<id>"} and not as an object of its fields.
        if (AssetReferenceConstructor(type) is { } fromReference)
        {
            // A typed reference (a template reference of the framework) is authored like an asset reference and built from one.
            return CompileAssetReference(token) is ValueNode.Constant { Value: AssetReference reference }
                ? new ValueNode.Constant(fromReference.Invoke(new object[] { reference }))
                : null;
        }
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return CompileObjectReference(token, type);
        }
        if (TryElementType(type, out var elementType))
        {
            return CompileSequence(token, type, elementType);
        }
        if (TryDictionaryValueType(type, out var valueType))
        {
            return CompileMap(token, valueType);
        }
        if (IsComposite(type))
        {
            if (token is not JObject obj)
            {
                return Fail(token, $"expected an object for {type.Name}, found {ContentJson.Describe(token)}");
            }
            // The member search runs up to object, so fields declared in base classes of the
            // composite can be set too.
            return new ValueNode.Composite(type, CompileMembers(obj, type, typeof(object)));
        }
        // Reached by types with no case above, such as char, DateTime, delegates and abstract
        // classes.
        return Fail(token, $"values of type {type.Name} cannot be authored");
    }

    private ValueNode? CompileInteger(JToken token, Type type)
    {
        // Decided by the token's kind, not its value: 3.0 is a Float token and is refused although
        // it is whole.
        if (token.Type != JTokenType.Integer)
        {
            return Fail(token, $"expected an integer, found {ContentJson.Describe(token)}");
        }
        try
        {
            // The conversion checks the range of the target type: 300 for a byte throws an
            // OverflowException and becomes an error.
            return new ValueNode.Constant(Convert.ChangeType(((JValue)token).Value, type, CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return Fail(token, $"{token} is out of range for {type.Name}");
        }
    }

    private ValueNode? CompileEnum(JToken token, Type type)
    {
        var names = Enum.GetNames(type);
        if (token.Type == JTokenType.String)
        {
            var text = (string)token!;
            // Enum.TryParse also takes digits and comma lists; content names members exactly.
            if (Array.IndexOf(names, text) >= 0)
            {
                return new ValueNode.Constant(Enum.Parse(type, text));
            }
            // A flags enum also takes a comma list: "Read, Write" passes when both are member
            // names. One unknown or empty part fails the whole value.
            if (type.IsDefined(typeof(FlagsAttribute)) && text.Split(',').Select(s => s.Trim()).All(s => Array.IndexOf(names, s) >= 0))
            {
                return new ValueNode.Constant(Enum.Parse(type, text));
            }
        }
        return Fail(token, $"expected one of {string.Join(", ", names)}, found {ContentJson.Describe(token)}");
    }

    private ValueNode? CompileVector(JToken token, Type type)
    {
        // A Quaternion falls into the 3 case, because it is written as three angles and not as its
        // four components.
        var count = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        var shape = type == typeof(Quaternion) ? "[x, y, z] in degrees" : count switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };
        // The same number as minimum and maximum demands an exact length.
        if (!TryNumbers(token, count, count, out var v))
        {
            return Fail(token, $"expected {shape}, found {ContentJson.Describe(token)}");
        }
        object value = type == typeof(Vector2) ? new Vector2(v[0], v[1])
            : type == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
            : type == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
            : MathUtil.Euler(v[0], v[1], v[2]);
        return new ValueNode.Constant(value);
    }

    private ValueNode? CompileColor(JToken token)
    {
        // A string that is not a valid hex colour goes on to the number test, fails there as well
        // and ends in the common message.
        if (token.Type == JTokenType.String && Color.TryParseHex((string)token!, out var c))
        {
            return new ValueNode.Constant(c);
        }
        if (TryNumbers(token, 3, 4, out var v))
        {
            // With three numbers alpha becomes 1, so [1, 0, 0] is an opaque red.
            return new ValueNode.Constant(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
        }
        return Fail(token, $"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]), found {ContentJson.Describe(token)}");
    }

    private ValueNode? CompileAssetReference(JToken token)
    {
        // Exactly one key is allowed; an object with anything beside "asset" is refused as a
        // whole.
        if (token is not JObject obj || obj.Count != 1 || obj["asset"] is not JValue { Type: JTokenType.String } idToken)
        {
            return Fail(token, $"expected {{\"asset\": \"<id>\"}}, found {ContentJson.Describe(token)}");
        }
        var id = (string)idToken!;
        // With a manifest the id must be listed in it; without one it is accepted as written.
        if (Manifest is not null && Manifest.FindById(id) is null)
        {
            return Fail(idToken, $"asset '{id}' is not in the manifest");
        }
        return new ValueNode.Constant(new AssetReference(id));
    }

    /// <summary>
    /// Checks now what can be known without the tree: the shape, the keys and whether the named
    /// component type fits the field. The path itself is tested when the reference is resolved.
    /// </summary>
    private ValueNode? CompileObjectReference(JToken token, Type fieldType)
    {
        if (!AllowObjectReferences)
        {
            return Fail(token, "references to objects are allowed only in templates and scenes");
        }
        if (token is not JObject obj || obj["ref"] is not JValue { Type: JTokenType.String } pathToken)
        {
            return Fail(token, $"expected {{\"ref\": \"<path>\"}} for {fieldType.Name}, found {ContentJson.Describe(token)}");
        }
        foreach (var property in obj.Properties())
        {
            if (property.Name is not ("ref" or "component"))
            {
                // Recorded without leaving the method, so a problem in "component" is found in the
                // same run.
                Error(property.Value, $"unknown key '{property.Name}' in a reference (expected \"ref\" and \"component\")");
            }
        }
        Type? componentType = null;
        if (obj["component"] is { } componentToken)
        {
            if (componentToken.Type != JTokenType.String)
            {
                return Fail(componentToken, $"expected a component type name, found {ContentJson.Describe(componentToken)}");
            }
            if (!Types.TryGetComponentType((string)componentToken!, out componentType, out var problem))
            {
                return Fail(componentToken, problem!);
            }
            // The named component has to be the field's type or derive from it. A GameObject or
            // Transform field accepts no component name.
            if (fieldType == typeof(GameObject) || fieldType == typeof(Transform) || !fieldType.IsAssignableFrom(componentType))
            {
                return Fail(componentToken, $"component {componentType!.Name} does not fit a field of type {fieldType.Name}");
            }
        }
        else if (typeof(Component).IsAssignableFrom(fieldType))
        {
            // Without "component" the field's own type decides which component is looked for.
            // Naming one helps when the field has a base type and the first match would not be the
            // wanted one.
            componentType = fieldType;
        }
        var node = new ValueNode.ObjectReference(fieldType, componentType, (string)pathToken!, ContentJson.PathOf(token));
        // The base is copied into the record because it changes while overrides are read, and the
        // reference must keep the value in force now. The compiler goes along so that a later
        // error names the right file.
        References.Add(new PendingReference(node, pathToken, ReferenceBase, this));
        return node;
    }

    private ValueNode? CompileSequence(JToken token, Type type, Type elementType)
    {
        if (token is not JArray array)
        {
            return Fail(token, $"expected an array, found {ContentJson.Describe(token)}");
        }
        var items = new ValueNode[array.Count];
        var ok = true;
        for (var i = 0; i < array.Count; i++)
        {
            // The loop goes on after a failure, so each bad element is reported. The null stored
            // for it does not leave the method, because ok then turns the whole result into null.
            // An empty array gives an empty sequence.
            var node = Compile(array[i], elementType);
            ok &= node is not null;
            items[i] = node!;
        }
        return ok ? new ValueNode.Sequence(type, elementType, items) : null;
    }

    private ValueNode? CompileMap(JToken token, Type valueType)
    {
        if (token is not JObject obj)
        {
            return Fail(token, $"expected an object, found {ContentJson.Describe(token)}");
        }
        var entries = new List<(string, ValueNode)>();
        var ok = true;
        foreach (var property in obj.Properties())
        {
            var node = Compile(property.Value, valueType);
            // As for sequences, a failed entry does not stop the loop but makes the whole map
            // null.
            ok &= node is not null;
            entries.Add((property.Name, node!));
        }
        return ok ? new ValueNode.Map(valueType, entries.ToArray()) : null;
    }

    /// <summary>
    /// Returns null so that a failing case can record its problem and leave in one expression.
    /// </summary>
    private ValueNode? Fail(JToken token, string message)
    {
        Error(token, message);
        return null;
    }

    /// <summary>
    /// Accepts an array of min to max numbers, each finite as a float. On false the output is
    /// empty, so a caller must test the result before indexing.
    /// </summary>
    private static bool TryNumbers(JToken token, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        if (token is not JArray array || array.Count < min || array.Count > max || array.Any(t => t.Type is not (JTokenType.Integer or JTokenType.Float)))
        {
            return false;
        }
        values = array.Select(t => (float)t).ToArray();
        if (values.Any(v => !float.IsFinite(v)))
        {
            // Finite in the text but too large for a float.
            values = Array.Empty<float>();
            return false;
        }
        return true;
    }

    /// <summary>A field or settable property by its exact name, searched from the type up to <paramref name="stopAt"/>.</summary>
    public static MemberInfo? FindMember(Type type, string name, Type stopAt, out Type? memberType, out string? problem)
    {
        // The nearest declaration decides. If a derived class hides a base member with a read-only
        // one of the same name, the search ends with that error and does not go on to the base.
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            // Within one class a field is looked for before a property; private members count, as
            // the flags include them.
            var field = t.GetField(name, DeclaredInstance);
            if (field is not null)
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    memberType = null;
                    problem = $"field '{name}' of {type.Name} is read-only";
                    return null;
                }
                memberType = field.FieldType;
                problem = null;
                return field;
            }
            var property = t.GetProperty(name, DeclaredInstance);
            // An indexer needs arguments and cannot be filled by name, so it is passed over and
            // the search goes on in the base class.
            if (property is not null && property.GetIndexParameters().Length == 0)
            {
                // SetMethod also returns a non-public setter, so a property with a private one
                // counts as settable. Only a property with no setter at all is refused.
                if (property.SetMethod is null)
                {
                    memberType = null;
                    problem = $"property '{name}' of {type.Name} is read-only";
                    return null;
                }
                memberType = property.PropertyType;
                problem = null;
                return property;
            }
        }
        memberType = null;
        problem = $"{type.Name} has no field '{name}'";
        return null;
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    private static bool TryElementType(Type type, out Type elementType)
    {
        // int[] gives int, and int[][] gives int[], which Compile then handles as a sequence
        // again. A multi-dimensional array such as int[,] is not accepted.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            elementType = type.GetElementType()!;
            return true;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            // Only these definitions count, compared exactly. HashSet<T> matches none of them and
            // ends as a type that cannot be authored.
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>) ||
                definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
            {
                elementType = type.GetGenericArguments()[0];
                return true;
            }
        }
        // Fills the out parameter; the caller reads it only when the result is true.
        elementType = typeof(object);
        return false;
    }

    private static bool TryDictionaryValueType(Type type, out Type valueType)
    {
        valueType = typeof(object);
        if (!type.IsGenericType)
        {
            return false;
        }
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        // JSON keys are strings, so only maps keyed by string qualify; Dictionary<int, T> is
        // refused.
        if ((definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
        {
            valueType = args[1];
            return true;
        }
        return false;
    }

    /// <summary>Our own plain classes and structs; never framework types, delegates or components.</summary>
    /// <summary>The public constructor taking one <see cref="AssetReference"/> of a concrete class, else null.</summary>
    private static ConstructorInfo? AssetReferenceConstructor(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters
            ? type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, new[] { typeof(AssetReference) })
            : null;

    /// <summary>
    /// Decides whether a type is written as a JSON object of its members. The types excluded first
    /// cannot be created as plain values or, like components, are written as references.
    /// </summary>
    private static bool IsComposite(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPrimitive || type.IsPointer || type.ContainsGenericParameters ||
            typeof(Delegate).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return false;
        }
        // Keeps framework types out, since FindMember would otherwise reach their private fields.
        // The dot in the prefix matters: a namespace such as "Systems.Core" is not caught.
        var ns = type.Namespace ?? string.Empty;
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
        {
            return false;
        }
        // A struct can exist without a constructor call, while a class needs a parameterless
        // constructor, of whatever visibility.
        return type.IsValueType || type.GetConstructor(DeclaredInstance & ~BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Words the error for null in a field that cannot hold it, so only value types come here. An
    /// int field gives "expected an integer, found null".
    /// </summary>
    private static string Expected(Type type) =>
        type == typeof(bool) ? "true or false"
        : IsInteger(type) ? "an integer"
        : type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "a number"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}"
        : type == typeof(Vector3) ? "[x, y, z]"
        : $"a value of type {type.Name}";
}

/// <summary>A reference waiting for its tree: the path starts below <see cref="Base"/> (-1: the file's own rule).</summary>
internal sealed record PendingReference(ValueNode.ObjectReference Node, JToken Token, int Base, ValueCompiler Compiler);
