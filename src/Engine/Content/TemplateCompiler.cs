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
/// </summary>
internal static class TemplateCompiler
{
    private static readonly string[] TopKeys = { "objects" };
    private static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "transform", "components", "children" };
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };

    public static TemplateAsset? Compile(string file, JToken root, bool isScene, ContentTypeRegistry types, AssetManifest? manifest, List<ContentError> errors)
    {
        var before = errors.Count;
        var c = new ValueCompiler(file, errors, types, manifest, allowObjectReferences: true);
        if (root is not JObject top || top["objects"] is not JArray array)
        {
            c.Error(root, "expected an object with an \"objects\" array");
            return null;
        }
        CheckKeys(c, top, TopKeys);
        var objects = new List<TemplateObject>();
        foreach (var item in array)
        {
            ReadObject(c, item, -1, objects);
        }
        var rootCount = objects.Count(o => o.Parent < 0);
        if (!isScene && rootCount != 1)
        {
            c.Error(array, $"a template has exactly one root object (found {rootCount})");
        }
        if (errors.Count == before)
        {
            ResolveReferences(c, objects, isScene);
        }
        return errors.Count == before ? new TemplateAsset(file, isScene, objects.ToArray()) : null;
    }

    private static void ReadObject(ValueCompiler c, JToken token, int parent, List<TemplateObject> objects)
    {
        if (token is not JObject obj)
        {
            c.Error(token, $"expected an object, found {ContentJson.Describe(token)}");
            return;
        }
        CheckKeys(c, obj, ObjectKeys);
        var name = "GameObject";
        if (obj["name"] is not { } nameToken)
        {
            c.Error(obj, "missing \"name\"");
        }
        else if (nameToken.Type != JTokenType.String || ((string)nameToken!).Length == 0 || ((string)nameToken!).Contains('/', StringComparison.Ordinal))
        {
            c.Error(nameToken, $"expected a non-empty name without '/', found {ContentJson.Describe(nameToken)}");
        }
        else
        {
            name = (string)nameToken!;
        }
        var index = objects.Count;
        var o = new TemplateObject { Name = name, Parent = parent };
        objects.Add(o);
        if (parent >= 0)
        {
            objects[parent].Children.Add(index);
        }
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
                    ReadObject(c, child, index, objects);
                }
            }
            else
            {
                c.Error(children, $"expected an array of objects, found {ContentJson.Describe(children)}");
            }
        }
    }

    private static void ReadLayer(ValueCompiler c, JToken layer, TemplateObject o)
    {
        if (layer.Type == JTokenType.Integer && (long)layer is >= 0 and < LayerNames.LayerCount)
        {
            o.Layer = (int)layer;
        }
        else if (layer.Type == JTokenType.String && LayerNames.NameToLayer((string)layer!) is var number and >= 0)
        {
            o.Layer = number;
        }
        else
        {
            c.Error(layer, layer.Type == JTokenType.String
                ? $"unknown layer '{(string)layer!}'"
                : $"expected a layer name or a number 0..{LayerNames.LayerCount - 1}, found {ContentJson.Describe(layer)}");
        }
    }

    private static void ReadTransform(ValueCompiler c, JToken token, TemplateObject o)
    {
        if (token is not JObject obj)
        {
            c.Error(token, $"expected an object with position, rotation and scale, found {ContentJson.Describe(token)}");
            return;
        }
        CheckKeys(c, obj, TransformKeys);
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
                members = c.CompileMembers(fieldObject, type!, typeof(Component));
            }
            else
            {
                c.Error(fields, $"expected an object of fields, found {ContentJson.Describe(fields)}");
            }
        }
        o.Components.Add(new TemplateComponent(type!, enabled, members, ContentJson.PathOf(obj)));
    }

    private static void ResolveReferences(ValueCompiler c, List<TemplateObject> objects, bool isScene)
    {
        foreach (var (node, token) in c.References)
        {
            var target = ResolvePath(objects, isScene, node.Path, out var problem);
            if (target < 0)
            {
                c.Error(token, problem!);
                continue;
            }
            node.ObjectIndex = target;
            if (node.ComponentType is null)
            {
                continue;
            }
            node.ComponentIndex = objects[target].Components.FindIndex(x => node.ComponentType.IsAssignableFrom(x.Type));
            if (node.ComponentIndex < 0)
            {
                c.Error(token, $"object '{node.Path}' has no {node.ComponentType.Name} component");
            }
        }
    }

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
        var segments = path.Split('/');
        var candidates = isScene ? roots : objects[roots[0]].Children;
        var current = -1;
        var where = isScene ? "the scene" : $"'{objects[roots[0]].Name}'";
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
            candidates = objects[current].Children;
            where = $"'{segment}'";
        }
        return current;
    }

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
