using System.Collections.Concurrent;
using System.Reflection;

namespace Spireward.Engine.Serialization;

/// <summary>The public instance fields of a plain record, in declaration order: what a saved file holds.</summary>
internal static class RecordFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
        [.. t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken)]);

    public static bool IsList(Type type, out Type element)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return true;
        }

        element = typeof(void);
        return false;
    }

    /// <summary>The type name as the binary format writes it: the full name, with generic arguments assembly-qualified.</summary>
    public static string WireName(Type type)
    {
        if (IsList(type, out var element))
        {
            return $"System.Collections.Generic.List`1[[{WireName(element)}, {LibraryName(element)}]]";
        }

        if (type.IsArray)
        {
            return WireName(type.GetElementType()!) + "[]";
        }

        return type.FullName ?? type.Name;
    }

    public static string LibraryName(Type type) => type.Assembly.GetName().FullName;

    /// <summary>True for types of the core library, which the format names without a library record.</summary>
    public static bool IsSystemType(Type type) => type.Assembly == typeof(object).Assembly || IsList(type, out _);
}
