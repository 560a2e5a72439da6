using System.Reflection;

namespace StickyBlob.Engine.Injection;

/// <summary>One injection point: a constructor or method parameter, a field or a property.</summary>
internal sealed class InjectableMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private InjectableMember(Type memberType, string name, InjectAttribute? attribute, FieldInfo? field, PropertyInfo? property)
    {
        MemberType = memberType;
        Name = name;
        Id = attribute?.Id;
        Optional = attribute?.Optional ?? false;
        _field = field;
        _property = property;
        // Value types need a real default when an optional parameter stays unbound.
        FallbackValue = memberType.IsValueType && Nullable.GetUnderlyingType(memberType) is null ? Activator.CreateInstance(memberType) : null;
    }

    public Type MemberType { get; }

    public string Name { get; }

    public object? Id { get; }

    public bool Optional { get; }

    /// <summary>Parameters with a default value take it when unbound.</summary>
    public bool HasDefault { get; private set; }

    /// <summary>The value used when an optional point stays unbound (the parameter's default, or default of the type).</summary>
    public object? FallbackValue { get; private set; }

    public static InjectableMember ForParameter(ParameterInfo parameter)
    {
        if (parameter.ParameterType.IsByRef)
        {
            throw new InjectionException($"Parameter '{parameter.Name}' of '{TypeNames.Of(parameter.Member.DeclaringType!)}' is passed by reference and cannot be injected");
        }
        var member = new InjectableMember(parameter.ParameterType, parameter.Name ?? "?", parameter.GetCustomAttribute<InjectAttribute>(), null, null);
        if (!parameter.HasDefaultValue)
        {
            return member;
        }
        member.HasDefault = true;
        if (parameter.DefaultValue is not null and not DBNull)
        {
            member.FallbackValue = parameter.DefaultValue;
        }
        return member;
    }

    public static InjectableMember ForField(FieldInfo field, InjectAttribute attribute) =>
        new(field.FieldType, field.Name, attribute, field, null);

    public static InjectableMember ForProperty(PropertyInfo property, InjectAttribute attribute)
    {
        if (property.GetSetMethod(nonPublic: true) is null)
        {
            // A get-only auto-property still has a compiler-made backing field to write.
            var backing = property.DeclaringType!.GetField($"<{property.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
            if (backing is null)
            {
                throw new InjectionException($"Property '{property.Name}' of '{TypeNames.Of(property.DeclaringType!)}' has no setter and cannot be injected");
            }
            return new InjectableMember(property.PropertyType, property.Name, attribute, backing, null);
        }
        return new InjectableMember(property.PropertyType, property.Name, attribute, null, property);
    }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}
