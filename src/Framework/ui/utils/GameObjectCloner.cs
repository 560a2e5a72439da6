using System.Reflection;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Rendering;

namespace Korvel.Core.UI;

/// <summary>
/// Copies an object tree (names, layers, tags, active flags, local poses and components) as a template copy would.
/// A component's own fields are copied when they hold values, text, shared assets (meshes, materials) or
/// references to objects; a reference into the copied tree points to its copy. Other objects a component owns
/// (event lists, collections) are not shared: the copy keeps the fresh ones its constructor made.
/// </summary>
public static class GameObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject source, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        var root = source.World.CreateGameObject(source.Name, parent);
        // Inactive while it is built, so no component awakes before its fields are set.
        root.SetActive(false);
        Build(source, root, map, components);
        foreach (var (from, to) in components)
        {
            CopyFields(from, to, map);
            to.Enabled = from.Enabled;
        }
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static void Build(GameObject source, GameObject copy, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var made = copy.AddComponent(component.GetType());
            map[component] = made;
            components.Add((component, made));
        }
        foreach (var child in source.Transform.Children.ToArray())
        {
            var childCopy = source.World.CreateGameObject(child.GameObject.Name, copy.Transform);
            childCopy.SetActive(child.GameObject.ActiveSelf);
            Build(child.GameObject, childCopy, map, components);
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            if (value is null || field.FieldType.IsValueType || value is string)
            {
                field.SetValue(to, value);
            }
            else if (value is Component or GameObject or Transform)
            {
                field.SetValue(to, map.TryGetValue(value, out var mapped) ? mapped : value);
            }
            else if (value is Mesh or Material)
            {
                field.SetValue(to, value);
            }
            else if (value is Array array && field.FieldType.GetElementType() is { IsValueType: true })
            {
                field.SetValue(to, array.Clone());
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var known))
            {
                return known;
            }
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsInitOnly || field.FieldType.IsValueType || field.FieldType == typeof(string))
                    {
                        fields.Add(field);
                    }
                }
            }
            var result = fields.ToArray();
            s_fields[type] = result;
            return result;
        }
    }
}
