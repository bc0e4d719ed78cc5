using System.Reflection;

namespace Ruva.Core.Records;

/// <summary>Member access by name, for the stores' identity and file-path members.</summary>
public class ReflectionHelper
{
    public ReflectionHelper()
    {
    }

    /// <summary>The member's value on the record for a field or property; null otherwise.</summary>
    public static object? MiGetValue(MemberInfo? mi, object ob) => mi switch
    {
        FieldInfo field => field.GetValue(ob),
        PropertyInfo property when property.GetMethod is not null => property.GetValue(ob),
        _ => null,
    };

    /// <summary>The declared type of a field or property; null otherwise.</summary>
    public static Type? MiGetType(MemberInfo? mi) => mi switch
    {
        FieldInfo field => field.FieldType,
        PropertyInfo property => property.PropertyType,
        _ => null,
    };

    /// <summary>Sets a field, or a writable property, after checking the value's type.
    /// Anything else is left alone.</summary>
    public static void MiSetValue(MemberInfo? mi, object ob, object? Value)
    {
        switch (mi)
        {
            case FieldInfo field:
                field.SetValue(ob, CTypeVariable(Value, field.FieldType));
                break;
            case PropertyInfo { CanWrite: true } property:
                property.SetValue(ob, CTypeVariable(Value, property.PropertyType));
                break;
        }
    }

    private static readonly HashSet<Type> StrictTypes =
    [
        typeof(byte), typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(decimal), typeof(bool),
    ];

    /// <summary>For the number and flag types the value must already be of exactly that type
    /// (an invalid-cast error otherwise); any other value is returned unchanged.</summary>
    public static object? CTypeVariable(object? ob, Type typ)
    {
        if (StrictTypes.Contains(typ) && (ob is null || ob.GetType() != typ))
            throw new InvalidCastException($"A {(ob is null ? "null" : ob.GetType().Name)} value cannot be used as {typ.Name}.");
        return ob;
    }
}
