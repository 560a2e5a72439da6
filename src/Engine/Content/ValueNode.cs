using System.Collections;
using System.Reflection;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Content;

/// <summary>
/// A checked authored value, ready to be made: every instantiation makes fresh lists and objects, so
/// two instances of a template never share mutable state.
/// </summary>
internal abstract class ValueNode
{
    public abstract object? Create(InstanceContext? context);

    public sealed class Constant(object? value) : ValueNode
    {
        public object? Value { get; } = value;

        public override object? Create(InstanceContext? context) => Value;
    }

    public sealed class Sequence(Type collectionType, Type elementType, ValueNode[] items) : ValueNode
    {
        public override object? Create(InstanceContext? context)
        {
            if (collectionType.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    array.SetValue(items[i].Create(context), i);
                }
                return array;
            }
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
            foreach (var item in items)
            {
                list.Add(item.Create(context));
            }
            return list;
        }
    }

    public sealed class Map(Type valueType, (string Key, ValueNode Value)[] entries) : ValueNode
    {
        public override object? Create(InstanceContext? context)
        {
            var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
            foreach (var (key, value) in entries)
            {
                map[key] = value.Create(context);
            }
            return map;
        }
    }

    /// <summary>A plain class or struct with authored members.</summary>
    public sealed class Composite(Type type, MemberValue[] members) : ValueNode
    {
        public Type Type { get; } = type;

        public MemberValue[] Members { get; } = members;

        public override object? Create(InstanceContext? context)
        {
            var target = Activator.CreateInstance(Type, nonPublic: true)!;
            Apply(target, Members, context);
            return target;
        }

        public static void Apply(object target, MemberValue[] members, InstanceContext? context)
        {
            foreach (var m in members)
            {
                var value = m.Value.Create(context);
                try
                {
                    if (m.Member is FieldInfo field)
                    {
                        field.SetValue(target, value);
                    }
                    else
                    {
                        ((PropertyInfo)m.Member).SetValue(target, value);
                    }
                }
                catch (TargetInvocationException e)
                {
                    throw new ContentBuildException(m.JsonPath, $"setting '{m.Member.Name}' failed: {e.InnerException?.Message ?? e.Message}");
                }
                catch (ArgumentException e)
                {
                    throw new ContentBuildException(m.JsonPath, $"setting '{m.Member.Name}' failed: {e.Message}");
                }
            }
        }
    }

    /// <summary>A reference to an object of the same template, or to one of its components.</summary>
    public sealed class ObjectReference(Type fieldType, Type? componentType, string path, string jsonPath) : ValueNode
    {
        public Type FieldType { get; } = fieldType;

        /// <summary>The component type looked for on the target; null for a GameObject or Transform field.</summary>
        public Type? ComponentType { get; } = componentType;

        public string Path { get; } = path;

        public string JsonPath { get; } = jsonPath;

        public int ObjectIndex { get; set; } = -1;

        public int ComponentIndex { get; set; } = -1;

        public override object? Create(InstanceContext? context)
        {
            if (context is null || ObjectIndex < 0)
            {
                return null;
            }
            var target = context.Objects[ObjectIndex];
            if (ComponentIndex >= 0)
            {
                return context.Components[ObjectIndex][ComponentIndex];
            }
            return FieldType == typeof(Transform) ? target.Transform : target;
        }
    }
}

/// <summary>An authored value for one field or property.</summary>
internal sealed record MemberValue(MemberInfo Member, ValueNode Value, string JsonPath);

/// <summary>The objects and components of one instance being built, by their index in the template.</summary>
internal sealed class InstanceContext(GameObject[] objects, Component[][] components)
{
    public GameObject[] Objects { get; } = objects;

    public Component[][] Components { get; } = components;
}

/// <summary>A value that was valid on paper but could not be applied (a throwing setter).</summary>
internal sealed class ContentBuildException(string jsonPath, string message) : Exception(message)
{
    public string JsonPath { get; } = jsonPath;
}
