/*
 * Turns the parsed JSON of a template or scene into a flat, parent-first list of TemplateObject,
 * collecting problems as it goes. Compile walks the tree through ReadObject, which hands instances
 * to ReadInstance; that opens the other file, reads its root with a ValueCompiler of its own, then
 * lays the instance's flags, transform, overrides and children on top. The compilers of one
 * compile share the error list and the list of pending references. References get their indices in
 * a second pass, because a path may name an object that is read later. An asset comes out only
 * when the error count did not grow.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Content;

/// <summary>
/// Reads a template or scene file into a <see cref="TemplateAsset"/>, checking every key, type, value and reference.
/// <para>Format: {"objects": [object, ...]}; an object is {"name", "active", "layer" (name or 0..31), "tag",
/// "transform": {"position": [x,y,z], "rotation": [x,y,z] degrees, "scale": [x,y,z]},
/// "components": [{"type", "enabled", "fields": {...}}], "children": [object, ...]}.</para>
/// <para>A reference path in a template starts below its root ("" is the root itself, "Body/Upper" a grandchild);
/// in a scene it starts with the name of a root object.</para>
/// <para>An object may instead be an instance of another template: {"name", "template": "&lt;asset id&gt;", "active",
/// "layer", "tag", "transform", "overrides": [{"path", "active", "transform", "component", "enabled", "fields"}], "children"}.
/// The other template's tree is copied in with the instance's name, flags and transform on its root (a transform
/// key left out keeps the template's); each override sets, on the object at "path" below the instance root, its
/// flag, transform, and the enabled flag and named fields of its first component of type "component". Reference paths inside the
/// copied tree and in override fields start below the instance root.</para>
/// </summary>
internal static class TemplateCompiler
{
    /// <summary>
    /// CheckKeys reports a key outside these lists, so a misspelt key becomes an error instead of
    /// being ignored. A new key has to be added here as well as read below.
    /// </summary>
    private static readonly string[] TopKeys = { "objects" };
    private static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "transform", "components", "children" };
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    /// <summary>
    /// There is no "components" here: an instance takes its components from the template it copies
    /// and adjusts them through "overrides".
    /// </summary>
    private static readonly string[] InstanceKeys = { "name", "template", "active", "layer", "tag", "transform", "overrides", "children" };
    private static readonly string[] OverrideKeys = { "path", "active", "transform", "component", "enabled", "fields" };
    /// <summary>
    /// Bounds the length of Open. The check comes before an id is pushed, so Open holds at most 16
    /// ids, the compiled file's own id included when the manifest lists it.
    /// </summary>
    private const int MaxNesting = 16;

    /// <summary>What one compile shares across the files of nested templates.</summary>
    private sealed class Nesting(AssetManifest? manifest, List<ContentError> errors)
    {
        public AssetManifest? Manifest { get; } = manifest;

        /// <summary>
        /// The list the caller gave to Compile, so problems in nested files land beside those of
        /// the outer file.
        /// </summary>
        public List<ContentError> Errors { get; } = errors;

        /// <summary>Template ids being copied in, outermost first: meeting one again is a cycle.</summary>
        public List<string> Open { get; } = new();

        /// <summary>Each nested template's root object, read once per compile; null when its file is broken (reported once).</summary>
        public Dictionary<string, (JObject? Root, AssetLocation Location)> Files { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The caller gets either a complete asset or null with at least one new entry in errors; a
    /// partial tree is not handed out.
    /// </summary>
    public static TemplateAsset? Compile(string file, JToken root, bool isScene, ContentTypeRegistry types, AssetManifest? manifest, List<ContentError> errors)
    {
        // The list may already hold errors from earlier work, so success is judged by growth and
        // not by emptiness. With 3 errors on entry, a clean compile ends at 3 and still yields an
        // asset.
        var before = errors.Count;
        var c = new ValueCompiler(file, errors, types, manifest, allowObjectReferences: true);
        var nesting = new Nesting(manifest, errors);
        // Puts the file's own id on the open list, so a nested template that leads back to this
        // file is caught as a cycle. The file name has to equal the manifest's spelling exactly; a
        // file not listed there as a template starts with an empty list.
        if (manifest?.Locations.FirstOrDefault(l => l.File == file && l.Type == AssetType.Template) is { } self)
        {
            nesting.Open.Add(self.Id);
        }
        // Without the array there is nothing to read, so this problem ends the compile at once.
        // Later ones are recorded and reading goes on, so one run shows as many as it can.
        if (root is not JObject top || top["objects"] is not JArray array)
        {
            c.Error(root, "expected an object with an \"objects\" array");
            return null;
        }
        CheckKeys(c, top, TopKeys);
        var objects = new List<TemplateObject>();
        foreach (var item in array)
        {
            ReadObject(c, item, -1, objects, nesting);
        }
        // Counts the objects that were read, not the array items. A rejected item adds no object,
        // so a template whose only root is malformed gets this error on top of the item's own.
        var rootCount = objects.Count(o => o.Parent < 0);
        if (!isScene && rootCount != 1)
        {
            c.Error(array, $"a template has exactly one root object (found {rootCount})");
        }
        // Resolution needs a sound tree: ResolvePath takes roots[0] for a template, which relies
        // on the count checked above, and paths to rejected objects would produce misleading
        // follow-up errors.
        if (errors.Count == before)
        {
            ResolveReferences(c.References, objects, isScene);
        }
        // Compared again because ResolveReferences can add errors too.
        return errors.Count == before ? new TemplateAsset(file, isScene, objects.ToArray()) : null;
    }

    /// <summary>
    /// Appends one object and then, depth first, its children, so a parent's index is lower than
    /// those of its descendants. For A with children B (holding C) and D the list becomes A 0, B 1,
    /// C 2, D 3. The instantiator relies on this order to find each parent already built.
    /// </summary>
    private static void ReadObject(ValueCompiler c, JToken token, int parent, List<TemplateObject> objects, Nesting nesting)
    {
        if (token is not JObject obj)
        {
            c.Error(token, $"expected an object, found {ContentJson.Describe(token)}");
            return;
        }
        // The presence of the key alone selects the instance form. A bad value, even null, is
        // reported by ReadInstance and the token is not read as a plain object.
        if (obj["template"] is { } templateToken)
        {
            ReadInstance(c, obj, templateToken, parent, objects, nesting);
            return;
        }
        CheckKeys(c, obj, ObjectKeys);
        // A placeholder that lets the rest of the object be checked after a bad name; the recorded
        // error keeps it out of a finished asset.
        var name = "GameObject";
        if (obj["name"] is not { } nameToken)
        {
            c.Error(obj, "missing \"name\"");
        }
        else if (nameToken.Type != JTokenType.String || ((string)nameToken!).Length == 0 || ((string)nameToken!).Contains('/', StringComparison.Ordinal))
        {
            // A slash separates the segments of a reference path, so Walk could not reach a name
            // containing one.
            c.Error(nameToken, $"expected a non-empty name without '/', found {ContentJson.Describe(nameToken)}");
        }
        else
        {
            name = (string)nameToken!;
        }
        // Taken before the children are read: they need it as their parent index, and the list
        // grows while they are read.
        var index = objects.Count;
        var o = new TemplateObject { Name = name, Parent = parent };
        objects.Add(o);
        if (parent >= 0)
        {
            // The link is kept both ways: Parent serves the instantiator, Children serves the path
            // walk.
            objects[parent].Children.Add(index);
        }
        ReadFlags(c, obj, o);
        if (obj["transform"] is { } transform)
        {
            ReadTransform(c, transform, o);
        }
        if (obj["components"] is { } components)
        {
            if (components is JArray list)
            {
                foreach (var component in list)
                {
                    ReadComponent(c, component, o);
                }
            }
            else
            {
                c.Error(components, $"expected an array of components, found {ContentJson.Describe(components)}");
            }
        }
        if (obj["children"] is { } children)
        {
            if (children is JArray list)
            {
                foreach (var child in list)
                {
                    ReadObject(c, child, index, objects, nesting);
                }
            }
            else
            {
                c.Error(children, $"expected an array of objects, found {ContentJson.Describe(children)}");
            }
        }
    }

    /// <summary>
    /// Copies the other template's objects into the same list, its root under the given parent and
    /// the rest at the next free indices. The instance's own settings are applied afterwards and
    /// therefore win over the template's.
    /// </summary>
    private static void ReadInstance(ValueCompiler c, JObject obj, JToken templateToken, int parent, List<TemplateObject> objects, Nesting nesting)
    {
        CheckKeys(c, obj, InstanceKeys);
        if (templateToken.Type != JTokenType.String || ((string)templateToken!).Length == 0)
        {
            c.Error(templateToken, $"expected the asset id of a template, found {ContentJson.Describe(templateToken)}");
            return;
        }
        var id = (string)templateToken!;
        var template = OpenTemplate(c, templateToken, id, nesting);
        if (template is not { } found)
        {
            return;
        }
        // A separate compiler makes errors inside the copied tree name the template's file. The
        // error and reference lists of the outer compiler are passed on, so there is one report
        // and one resolve pass.
        var inner = new ValueCompiler(found.Location.File, c.Errors, c.Types, c.Manifest, allowObjectReferences: true, c.References);
        // The copied root will land at the current end of the list. With 5 objects read so far it
        // gets index 5, and paths written inside the template start below object 5 wherever the
        // instance sits.
        var rootIndex = objects.Count;
        inner.ReferenceBase = rootIndex;
        // The id stays open only while the template's own tree is read. Overrides and children
        // below belong to the enclosing file, so using the same template again there is not a
        // cycle.
        nesting.Open.Add(id);
        try
        {
            ReadObject(inner, found.Root, parent, objects, nesting);
        }
        finally
        {
            // The last entry is this id, because deeper calls remove their own before they return.
            nesting.Open.RemoveAt(nesting.Open.Count - 1);
        }
        // Nothing was added, for example when the template's root is itself an instance whose
        // template could not be opened. That problem is already recorded, and there is no root to
        // modify.
        if (objects.Count == rootIndex)
        {
            return;
        }
        var instanceRoot = objects[rootIndex];
        // Unlike a plain object, an instance may leave out its name; the root then keeps the one
        // from the template.
        if (obj["name"] is { } nameToken)
        {
            if (nameToken.Type == JTokenType.String && ((string)nameToken!).Length > 0 && !((string)nameToken!).Contains('/', StringComparison.Ordinal))
            {
                instanceRoot.Name = (string)nameToken!;
            }
            else
            {
                c.Error(nameToken, $"expected a non-empty name without '/', found {ContentJson.Describe(nameToken)}");
            }
        }
        ReadFlags(c, obj, instanceRoot);
        if (obj["transform"] is { } transform)
        {
            ReadTransform(c, transform, instanceRoot);
        }
        if (obj["overrides"] is { } overrides)
        {
            if (overrides is JArray list)
            {
                // Override fields are written in this file, but their references point into the
                // copied tree, so the base is switched for the loop. The old value is restored
                // rather than reset to -1, since this file may itself be a nested template with a
                // base of its own.
                var previousBase = c.ReferenceBase;
                c.ReferenceBase = rootIndex;
                foreach (var item in list)
                {
                    ReadOverride(c, item, rootIndex, objects);
                }
                c.ReferenceBase = previousBase;
            }
            else
            {
                c.Error(overrides, $"expected an array of overrides, found {ContentJson.Describe(overrides)}");
            }
        }
        // Extra children follow those of the template and are read with the outer compiler, so
        // their references use the enclosing file's base and not the instance root. They come
        // after the overrides, so an override path cannot reach them.
        if (obj["children"] is { } children)
        {
            if (children is JArray list)
            {
                foreach (var child in list)
                {
                    ReadObject(c, child, rootIndex, objects, nesting);
                }
            }
            else
            {
                c.Error(children, $"expected an array of objects, found {ContentJson.Describe(children)}");
            }
        }
    }

    /// <summary>The root object of the template with asset id <paramref name="id"/>, or null with the problem recorded.</summary>
    private static (JObject Root, AssetLocation Location)? OpenTemplate(ValueCompiler c, JToken at, string id, Nesting nesting)
    {
        // Tested before any file is looked up, so a template that contains itself ends here
        // instead of running into the depth limit.
        if (nesting.Open.Contains(id, StringComparer.Ordinal))
        {
            // Shows the loop alone: with A, B and C open and B met again, the text reads B -> C ->
            // B.
            var cycle = nesting.Open.SkipWhile(x => x != id).Append(id);
            c.Error(at, $"template '{id}' contains itself ({string.Join(" -> ", cycle)})");
            return null;
        }
        // Counts the templates open at this moment, so instances side by side do not add up.
        if (nesting.Open.Count >= MaxNesting)
        {
            c.Error(at, $"templates nest deeper than {MaxNesting} levels");
            return null;
        }
        // Also taken when there is no manifest, so instances cannot be compiled without one.
        if (nesting.Manifest?.FindById(id) is not { } location)
        {
            c.Error(at, $"unknown template '{id}': no asset with that id in the manifest");
            return null;
        }
        if (location.Type != AssetType.Template)
        {
            c.Error(at, $"asset '{id}' is a {location.Type.ToString().ToLowerInvariant()}, not a template");
            return null;
        }
        // The null root of a broken file is stored as well; later instances skip the reading and
        // get only the error below, at their own position. A good root is shared as JSON, while
        // each instance builds its own objects from it.
        if (!nesting.Files.TryGetValue(id, out var file))
        {
            file = (ReadTemplateRoot(location, nesting), location);
            nesting.Files[id] = file;
        }
        if (file.Root is null)
        {
            c.Error(at, $"template '{id}' ({location.File}) could not be read");
            return null;
        }
        return (file.Root, location);
    }

    /// <summary>
    /// Returns the single item of the file's "objects" array. Errors are added directly under the
    /// nested file's name, because its ValueCompiler is created only after the root has been found.
    /// </summary>
    private static JObject? ReadTemplateRoot(AssetLocation location, Nesting nesting)
    {
        var errors = nesting.Errors;
        string text;
        try
        {
            // The location was found through the manifest, so the manifest is not null here. When
            // this check fails, its problem text is recorded and the file is not opened.
            if (!ContentLoader.ResolvesInsideRoot(nesting.Manifest!.ContentRoot, location.File, out var problem))
            {
                errors.Add(new ContentError(location.File, string.Empty, problem!));
                return null;
            }
            // IO and access failures become content errors; other exceptions pass on to the
            // caller.
            text = File.ReadAllText(location.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(location.File, string.Empty, $"could not be read: {e.Message}"));
            return null;
        }
        var root = ContentJson.Parse(location.File, text, errors);
        if (root is null)
        {
            return null;
        }
        // Applies the one-root rule before any object is read, because ReadInstance hangs exactly
        // one root under the parent.
        if (root is not JObject { } top || top["objects"] is not JArray { Count: 1 } array || array[0] is not JObject first)
        {
            errors.Add(new ContentError(location.File, "$", "a template has an \"objects\" array with exactly one root object"));
            return null;
        }
        // An unknown key is recorded but the root is still returned, so its contents are checked
        // in the same run.
        foreach (var property in top.Properties().Where(p => p.Name != "objects"))
        {
            errors.Add(new ContentError(location.File, ContentJson.PathOf(property.Value), $"unknown key '{property.Name}' (expected objects)"));
        }
        return first;
    }

    /// <summary>
    /// Changes one object of the copied tree in place. Overrides run in array order, so a later one
    /// wins where two set the same thing.
    /// </summary>
    private static void ReadOverride(ValueCompiler c, JToken token, int rootIndex, List<TemplateObject> objects)
    {
        if (token is not JObject obj)
        {
            c.Error(token, $"expected an override object, found {ContentJson.Describe(token)}");
            return;
        }
        CheckKeys(c, obj, OverrideKeys);
        // Without "path" the override applies to the instance root, since ResolveBelow returns the
        // start object for an empty path.
        var path = string.Empty;
        if (obj["path"] is { } pathToken)
        {
            if (pathToken.Type != JTokenType.String)
            {
                c.Error(pathToken, $"expected a path below the instance root, found {ContentJson.Describe(pathToken)}");
                return;
            }
            path = (string)pathToken!;
        }
        // Can be resolved at once, unlike references, because the template's tree is already
        // complete in the list. The path starts below the root, so renaming the instance does not
        // affect it.
        var target = ResolveBelow(objects, rootIndex, path, out var problem);
        if (target < 0)
        {
            c.Error(obj["path"] ?? obj, problem!);
            return;
        }
        var o = objects[target];
        if (obj["active"] is { } active)
        {
            if (active.Type == JTokenType.Boolean) { o.Active = (bool)active; }
            else { c.Error(active, $"expected true or false, found {ContentJson.Describe(active)}"); }
        }
        if (obj["transform"] is { } transform)
        {
            ReadTransform(c, transform, o);
        }
        var fields = obj["fields"];
        if (obj["component"] is not { } componentToken)
        {
            // Either key lacks a target without "component". When both are present, "fields" is
            // the one reported.
            if ((fields ?? obj["enabled"]) is { } stray)
            {
                c.Error(stray, "fields and enabled need \"component\": the type of the component they belong to");
            }
            return;
        }
        if (componentToken.Type != JTokenType.String)
        {
            c.Error(componentToken, $"expected a component type name, found {ContentJson.Describe(componentToken)}");
            return;
        }
        if (!c.Types.TryGetComponentType((string)componentToken!, out var type, out var typeProblem))
        {
            c.Error(componentToken, typeProblem!);
            return;
        }
        // Takes the first component whose type is the named one or derives from it. Naming a base
        // class therefore hits the earliest match, even if a later component has exactly that
        // type.
        var at = o.Components.FindIndex(x => type!.IsAssignableFrom(x.Type));
        if (at < 0)
        {
            c.Error(componentToken, $"object '{(path.Length == 0 ? o.Name : path)}' has no {type!.Name} component");
            return;
        }
        if (obj["enabled"] is { } enabled)
        {
            // TemplateComponent is a record with init-only properties, so a changed copy replaces
            // the entry in the list.
            if (enabled.Type == JTokenType.Boolean) { o.Components[at] = o.Components[at] with { Enabled = (bool)enabled }; }
            else { c.Error(enabled, $"expected true or false, found {ContentJson.Describe(enabled)}"); }
        }
        if (fields is null)
        {
            return;
        }
        if (fields is not JObject fieldObject)
        {
            c.Error(fields, $"expected an object of fields, found {ContentJson.Describe(fields)}");
            return;
        }
        // Fetched after the enabled flag was written, so the copy stored at the end carries that
        // change as well.
        var component = o.Components[at];
        var members = component.Members.ToList();
        // Fields are checked against the component's actual type, so members of a derived class
        // can be set even when the override names its base. With speed and size in the template
        // and size and color overridden, speed stays, size is replaced in its place and color is
        // appended. A replaced list or object is not merged with the old one.
        foreach (var value in c.CompileMembers(fieldObject, component.Type, typeof(Component)))
        {
            var same = members.FindIndex(m => m.Member == value.Member);
            if (same >= 0) { members[same] = value; }
            else { members.Add(value); }
        }
        o.Components[at] = component with { Members = members.ToArray() };
    }

    /// <summary>
    /// Sets only the keys that are present: a plain object otherwise keeps the TemplateObject
    /// defaults, an instance root the template's values. A bad value is reported and leaves the old
    /// one.
    /// </summary>
    private static void ReadFlags(ValueCompiler c, JObject obj, TemplateObject o)
    {
        if (obj["active"] is { } active)
        {
            if (active.Type == JTokenType.Boolean) { o.Active = (bool)active; }
            else { c.Error(active, $"expected true or false, found {ContentJson.Describe(active)}"); }
        }
        if (obj["layer"] is { } layer)
        {
            ReadLayer(c, layer, o);
        }
        if (obj["tag"] is { } tag)
        {
            if (tag.Type == JTokenType.String && ((string)tag!).Length > 0) { o.Tag = (string)tag!; }
            else { c.Error(tag, $"expected a tag name, found {ContentJson.Describe(tag)}"); }
        }
    }

    private static void ReadLayer(ValueCompiler c, JToken layer, TemplateObject o)
    {
        // The range is tested on the long value, so an oversized number is reported instead of
        // reaching the narrower conversion to int.
        if (layer.Type == JTokenType.Integer && (long)layer is >= 0 and < LayerNames.LayerCount)
        {
            o.Layer = (int)layer;
        }
        else if (layer.Type == JTokenType.String && LayerNames.NameToLayer((string)layer!) is var number and >= 0)
        {
            // A negative result of NameToLayer does not match the pattern and falls through to the
            // unknown-layer error.
            o.Layer = number;
        }
        else
        {
            c.Error(layer, layer.Type == JTokenType.String
                ? $"unknown layer '{(string)layer!}'"
                : $"expected a layer name or a number 0..{LayerNames.LayerCount - 1}, found {ContentJson.Describe(layer)}");
        }
    }

    /// <summary>
    /// Each part is set only when its key is present and compiles. On an instance, {"position": [0,
    /// 2, 0]} moves the object and leaves the template's rotation and scale.
    /// </summary>
    private static void ReadTransform(ValueCompiler c, JToken token, TemplateObject o)
    {
        if (token is not JObject obj)
        {
            c.Error(token, $"expected an object with position, rotation and scale, found {ContentJson.Describe(token)}");
            return;
        }
        CheckKeys(c, obj, TransformKeys);
        // A failed Compile returns null, which does not match the pattern; its error is already
        // recorded.
        if (obj["position"] is { } p && c.Compile(p, typeof(Vector3)) is ValueNode.Constant { Value: Vector3 position })
        {
            o.Position = position;
        }
        if (obj["rotation"] is { } r && c.Compile(r, typeof(Quaternion)) is ValueNode.Constant { Value: Quaternion rotation })
        {
            o.Rotation = rotation;
        }
        if (obj["scale"] is { } s && c.Compile(s, typeof(Vector3)) is ValueNode.Constant { Value: Vector3 scale })
        {
            o.Scale = scale;
        }
    }

    /// <summary>
    /// A missing or unknown type ends the reading, since fields can be checked only against a known
    /// type. A bad flag or field is recorded and the component is still added.
    /// </summary>
    private static void ReadComponent(ValueCompiler c, JToken token, TemplateObject o)
    {
        if (token is not JObject obj)
        {
            c.Error(token, $"expected a component object, found {ContentJson.Describe(token)}");
            return;
        }
        CheckKeys(c, obj, ComponentKeys);
        if (obj["type"] is not { Type: JTokenType.String } typeToken)
        {
            c.Error(obj["type"] ?? obj, "expected \"type\": the name of a component type");
            return;
        }
        if (!c.Types.TryGetComponentType((string)typeToken!, out var type, out var problem))
        {
            c.Error(typeToken, problem!);
            return;
        }
        var enabled = true;
        if (obj["enabled"] is { } enabledToken)
        {
            if (enabledToken.Type == JTokenType.Boolean) { enabled = (bool)enabledToken; }
            else { c.Error(enabledToken, $"expected true or false, found {ContentJson.Describe(enabledToken)}"); }
        }
        var members = Array.Empty<MemberValue>();
        if (obj["fields"] is { } fields)
        {
            if (fields is JObject fieldObject)
            {
                // The member search stops at Component, so what the engine's base class declares
                // cannot be set through "fields".
                members = c.CompileMembers(fieldObject, type!, typeof(Component));
            }
            else
            {
                c.Error(fields, $"expected an object of fields, found {ContentJson.Describe(fields)}");
            }
        }
        // The order of this list matters: references and overrides take the first matching
        // component, and the instantiator creates them in this order.
        o.Components.Add(new TemplateComponent(type!, enabled, members, ContentJson.PathOf(obj)));
    }

    /// <summary>
    /// Writes the indices into the nodes in place. The compiled member values already hold these
    /// same nodes, so this completes them.
    /// </summary>
    private static void ResolveReferences(List<PendingReference> references, List<TemplateObject> objects, bool isScene)
    {
        foreach (var (node, token, baseIndex, compiler) in references)
        {
            // A base of 0 or more was set for an instance, and the path is taken below that
            // object. With -1 the template or scene rule of ResolvePath applies.
            var target = baseIndex >= 0 ? ResolveBelow(objects, baseIndex, node.Path, out var problem) : ResolvePath(objects, isScene, node.Path, out problem);
            if (target < 0)
            {
                // Uses the compiler stored with the reference, so the error names the file in
                // which the path was written.
                compiler.Error(token, problem!);
                continue;
            }
            node.ObjectIndex = target;
            // Without a component type the object index is all the reference needs.
            if (node.ComponentType is null)
            {
                continue;
            }
            // With several matching components the reference goes to the first.
            node.ComponentIndex = objects[target].Components.FindIndex(x => node.ComponentType.IsAssignableFrom(x.Type));
            if (node.ComponentIndex < 0)
            {
                compiler.Error(token, $"object '{node.Path}' has no {node.ComponentType.Name} component");
            }
        }
    }

    /// <summary>The object at <paramref name="path"/> below object <paramref name="start"/> ("" is that object), or -1.</summary>
    private static int ResolveBelow(List<TemplateObject> objects, int start, string path, out string? problem)
    {
        problem = null;
        if (path.Length == 0)
        {
            return start;
        }
        return Walk(objects, objects[start].Children, $"'{objects[start].Name}'", path, out problem);
    }

    /// <summary>
    /// For "Body/Upper" a template starts among the children of its single root, while a scene
    /// looks for a root object named Body. A template must have a root here, which Compile ensures
    /// by checking the count first.
    /// </summary>
    private static int ResolvePath(List<TemplateObject> objects, bool isScene, string path, out string? problem)
    {
        problem = null;
        var roots = Enumerable.Range(0, objects.Count).Where(i => objects[i].Parent < 0).ToList();
        if (path.Length == 0)
        {
            if (isScene)
            {
                problem = "a reference in a scene starts with the name of a root object";
                return -1;
            }
            return roots[0];
        }
        return Walk(objects, isScene ? roots : objects[roots[0]].Children, isScene ? "the scene" : $"'{objects[roots[0]].Name}'", path, out problem);
    }

    /// <summary>
    /// Follows the path one segment at a time, comparing names exactly. Siblings may share a name
    /// as long as no path has to choose between them.
    /// </summary>
    private static int Walk(List<TemplateObject> objects, List<int> candidates, string where, string path, out string? problem)
    {
        problem = null;
        // An empty segment, as in "Body//Upper", matches nothing because empty names are rejected
        // on reading, so it ends as a missing child.
        var segments = path.Split('/');
        var current = -1;
        foreach (var segment in segments)
        {
            var matches = candidates.Where(i => objects[i].Name == segment).ToList();
            if (matches.Count == 0)
            {
                problem = $"no object at '{path}': {where} has no child '{segment}'";
                return -1;
            }
            if (matches.Count > 1)
            {
                problem = $"path '{path}' is ambiguous: {matches.Count} objects named '{segment}' under {where}";
                return -1;
            }
            current = matches[0];
            // The next segment is searched among this object's children, and the message names it:
            // "Body/Uper" gives 'Body' has no child 'Uper'.
            candidates = objects[current].Children;
            where = $"'{segment}'";
        }
        return current;
    }

    /// <summary>
    /// Reports each unknown key and lets the caller go on with the known ones. The comparison is
    /// exact, so "Name" does not count as "name".
    /// </summary>
    private static void CheckKeys(ValueCompiler c, JObject obj, string[] allowed)
    {
        foreach (var property in obj.Properties())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                c.Error(property.Value, $"unknown key '{property.Name}' (expected {string.Join(", ", allowed)})");
            }
        }
    }
}
