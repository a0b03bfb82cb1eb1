using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A field value as parsed from a template, ready to be built once per instance: plain values are shared,
/// lists and nested records are made fresh so instances never share mutable state.
/// </summary>
abstract class ValueSpec
{
    public abstract object? Build(BuildContext context);
}

/// <summary>Everything instantiation hands the value builders: the objects made for each node, or none for a
/// detached read, where references inside the template stay empty.</summary>
sealed class BuildContext
{
    public Dictionary<TemplateNode, GameObject>? Objects { get; init; }
}

sealed class ConstantValue(object? value) : ValueSpec
{
    public override object? Build(BuildContext context) => value;
}

/// <summary>An asset named by address; filled in once the template's referenced assets have loaded.</summary>
sealed class AssetValue(Type kind, string address, string where) : ValueSpec
{
    public Type Kind { get; } = kind;
    public string Address { get; } = address;

    /// <summary>Where the reference stands, for load errors.</summary>
    public string Where { get; } = where;

    public Asset? Loaded { get; set; }

    public override object? Build(BuildContext context) => Loaded;
}

/// <summary>An object, its transform or one of its components, inside the same template.</summary>
sealed class ReferenceValue(TemplateNode target, Type type) : ValueSpec
{
    public override object? Build(BuildContext context)
    {
        if (context.Objects == null)
            return null;
        var obj = context.Objects[target];
        if (type == typeof(GameObject))
            return obj;
        return obj.GetComponent(type);
    }
}

sealed class ListValue(Type listType, Type elementType, List<ValueSpec> items) : ValueSpec
{
    public override object? Build(BuildContext context)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i].Build(context), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
            list.Add(item.Build(context));
        return list;
    }
}

/// <summary>A plain record (class or struct) with its own serialized fields, such as a binding entry.</summary>
sealed class RecordValue(Type type, List<FieldSpec> fields) : ValueSpec
{
    public override object? Build(BuildContext context)
    {
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in fields)
            field.Field.SetValue(record, field.Value.Build(context));
        return record;
    }
}

static class FieldSpecExtensions
{
    public static void ApplyTo(this List<FieldSpec> fields, object target, BuildContext context)
    {
        foreach (var field in fields)
            field.Field.SetValue(target, field.Value.Build(context));
    }

    public static bool IsListType(this Type type, out Type elementType)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            elementType = type.GetElementType()!;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }
        elementType = typeof(void);
        return false;
    }

    public static bool IsSceneReference(this Type type) =>
        type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    public static bool HasDefaultConstructor(this Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
}
