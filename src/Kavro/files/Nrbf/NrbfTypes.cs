using System.Collections.Concurrent;
using System.Reflection;

namespace Kavro.Files;

/// <summary>
/// The record classes that the binary object form knows, by their record names. Streams are only
/// ever mapped onto these types (and onto strings, primitives, lists, arrays and dictionaries of
/// them); no type is ever looked up by a name that a stream carries.
/// </summary>
public static class NrbfTypes
{
    /// <summary>The library name written for every record class of this system.</summary>
    public const string LibraryName = "Kavro, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The core library name written for system types, as the format's readers expect it.</summary>
    public const string CoreLibraryName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string ListTypeName = "System.Collections.Generic.List`1";
    public const string DictionaryTypeName = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePairTypeName = "System.Collections.Generic.KeyValuePair`2";
    public const string ComparerTypeName = "System.Collections.Generic.GenericEqualityComparer`1";

    private static readonly Lock s_scanLock = new();

    // The marked record types are found on first use: the scan reads every type of the system,
    // which start-up does not wait for.
    private static volatile bool s_scanned;

    // The known record types by record name and the other way, made by the scan (so that start-up
    // makes neither); a type registered later is added to both.
    private static ConcurrentDictionary<string, Type>? s_byName;
    private static ConcurrentDictionary<Type, string>? s_byType;

    /// <summary>Only the record types marked in the system are known, found again on first use, as at start.</summary>
    public static void ResetForNewProcess()
    {
        lock (s_scanLock)
        {
            s_byName = null;
            s_byType = null;
            s_scanned = false;
        }
    }

    private static void FindMarkedTypes()
    {
        if (s_scanned)
        {
            return;
        }

        lock (s_scanLock)
        {
            if (s_scanned)
            {
                return;
            }

            s_byName = new(StringComparer.Ordinal);
            s_byType = new();
            foreach (var type in typeof(NrbfTypes).Assembly.GetTypes())
            {
                if (type.GetCustomAttribute<NrbfRecordAttribute>() is { } attribute)
                {
                    Add(type, attribute.Name ?? type.Name);
                }
            }

            s_scanned = true;
        }
    }

    /// <summary>Makes a record type known under a record name (its own name by default).</summary>
    public static void Register(Type type, string? recordName = null)
    {
        // Marked types first, so that a registration made later is the one that holds.
        FindMarkedTypes();
        Add(type, recordName ?? type.GetCustomAttribute<NrbfRecordAttribute>()?.Name ?? type.Name);
    }

    private static void Add(Type type, string name)
    {
        lock (s_scanLock)
        {
            s_byName![name] = type;
            s_byType![type] = name;
        }
    }

    public static void Register<T>(string? recordName = null) => Register(typeof(T), recordName);

    public static bool IsRecord(Type type)
    {
        FindMarkedTypes();
        return s_byType!.ContainsKey(type);
    }

    /// <summary>The record name of a known record type.</summary>
    public static string RecordName(Type type)
    {
        FindMarkedTypes();
        return s_byType!.TryGetValue(type, out var name)
            ? name
            : throw new NotSupportedException("Not a record type of the binary object form: " + type.FullName);
    }

    /// <summary>The known record type whose name a stream's type name carries, or null.</summary>
    public static Type? Find(string streamTypeName)
    {
        FindMarkedTypes();
        if (s_byName!.TryGetValue(streamTypeName, out var type))
        {
            return type;
        }

        // Writers that put a namespace or an enclosing class in front of the record name.
        var cut = streamTypeName.LastIndexOfAny(['.', '+']);
        return cut >= 0 && s_byName.TryGetValue(streamTypeName[(cut + 1)..], out type) ? type : null;
    }

    /// <summary>True when a stream's type name names the record type <paramref name="type"/>.</summary>
    public static bool Matches(string streamTypeName, Type type) => Find(streamTypeName) == type;

    /// <summary>The type name written for a type, without its library.</summary>
    public static string TypeName(Type type)
    {
        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var baseName = definition == typeof(List<>) ? ListTypeName
                : definition == typeof(Dictionary<,>) ? DictionaryTypeName
                : definition == typeof(KeyValuePair<,>) ? KeyValuePairTypeName
                : definition == typeof(EqualityComparer<>) ? ComparerTypeName
                : throw new NotSupportedException("Generic type not supported by the binary object form: " + type);
            return baseName + "[" + string.Join(",", type.GetGenericArguments().Select(a => "[" + QualifiedName(a) + "]")) + "]";
        }

        if (IsRecord(type))
        {
            return RecordName(type);
        }

        if (type == typeof(string) || type.IsPrimitive || type == typeof(object))
        {
            return type.FullName!;
        }

        throw new NotSupportedException("Type not supported by the binary object form: " + type.FullName);
    }

    /// <summary>The type name with its library, as generic arguments carry it.</summary>
    public static string QualifiedName(Type type) => TypeName(type) + ", " + (IsSystemType(type) ? CoreLibraryName : LibraryName);

    /// <summary>True for types that the format writes as system classes (no library record).</summary>
    public static bool IsSystemType(Type type)
    {
        while (type.IsArray)
        {
            type = type.GetElementType()!;
        }

        if (type.IsGenericType)
        {
            return true;
        }

        return !IsRecord(type);
    }

    /// <summary>A record type's members: its public instance fields in declaration order (worked out once per type).</summary>
    internal static IReadOnlyList<FieldInfo> Members(Type type) =>
        Known.Members.GetOrAdd(type, t => [.. t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken)]);

    // Made with the first member list looked up: start-up resets this class and must not wait for it.
    private static class Known
    {
        public static readonly ConcurrentDictionary<Type, FieldInfo[]> Members = new();
    }
}
