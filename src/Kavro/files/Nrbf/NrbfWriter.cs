using System.Collections;
using System.Formats.Nrbf;
using System.Text;

namespace Kavro.Files;

/// <summary>
/// Writes an object graph as one MS-NRBF stream: the header, then the records of the graph, then
/// the end record. It writes the record kinds this system stores: strings, classes with members and
/// types (repeated classes by id), member references, nulls, arrays (single-dimension of primitives,
/// strings, objects or typed records), and the system classes of lists and string- or
/// integer-keyed dictionaries with their standard members.
/// Members are the public instance fields of record types (see <see cref="NrbfRecordAttribute"/>),
/// in declaration order. Records are written by reference and in the order first met; struct
/// records are written inline.
/// </summary>
public sealed class NrbfWriter
{
    private readonly BinaryWriter _out;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Value, int Id)> _pending = new();
    private readonly Dictionary<string, int> _classIds = new(StringComparer.Ordinal);
    private int _nextId = 1;
    private int _libraryId;

    private NrbfWriter(Stream stream) => _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>The stream for <paramref name="root"/>, without anything after its end record.</summary>
    public static byte[] Serialize(object root)
    {
        using var memory = new MemoryStream();
        Serialize(memory, root);
        return memory.ToArray();
    }

    /// <summary>Writes the stream for <paramref name="root"/> to <paramref name="stream"/>.</summary>
    public static void Serialize(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var writer = new NrbfWriter(stream);
        writer.WriteGraph(root);
        writer._out.Flush();
    }

    private void WriteGraph(object root)
    {
        var rootId = NewId();
        _ids[root] = rootId;

        // Serialization header: record type 0, root id, header id -1, major version 1, minor version 0.
        _out.Write((byte)SerializationRecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);

        WriteObject(root, rootId);
        while (_pending.TryDequeue(out var next))
        {
            WriteObject(next.Value, next.Id);
        }

        _out.Write((byte)SerializationRecordType.MessageEnd);
    }

    private int NewId() => _nextId++;

    private void WriteObject(object value, int id)
    {
        var type = value.GetType();
        switch (value)
        {
            case string text:
                WriteString(text, id);
                break;
            case Array array:
                WriteArray(array, id);
                break;
            case ComparerMarker marker:
                WriteClass(NrbfTypes.TypeName(marker.Type), system: true, [], id);
                break;
            default:
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    WriteList((IList)value, type, id);
                }
                else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
                {
                    WriteDictionary((IDictionary)value, type, id);
                }
                else if (NrbfTypes.IsRecord(type))
                {
                    WriteRecord(value, type, id);
                }
                else
                {
                    throw new NotSupportedException("Cannot write " + type.FullName + " in the binary object form");
                }

                break;
        }
    }

    private void WriteString(string text, int id)
    {
        _out.Write((byte)SerializationRecordType.BinaryObjectString);
        _out.Write(id);
        _out.Write(text);
    }

    // ---- class records ----------------------------------------------------------------------

    private void WriteRecord(object value, Type type, int id)
    {
        var fields = NrbfTypes.Members(type);
        var members = fields.Select(f => new Member(f.Name, f.FieldType, f.GetValue(value))).ToList();
        WriteClass(NrbfTypes.RecordName(type), system: false, members, id);
    }

    private void WriteList(IList list, Type type, int id)
    {
        var elementType = type.GetGenericArguments()[0];
        var items = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(items, 0);
        WriteClass(NrbfTypes.TypeName(type), system: true,
            [
                new Member("_items", items.GetType(), items),
                new Member("_size", typeof(int), list.Count),
                new Member("_version", typeof(int), list.Count),
            ],
            id);
    }

    private void WriteDictionary(IDictionary dictionary, Type type, int id)
    {
        var arguments = type.GetGenericArguments();
        var pairType = typeof(KeyValuePair<,>).MakeGenericType(arguments);
        var comparerType = typeof(EqualityComparer<>).MakeGenericType(arguments[0]);
        var pairs = Array.CreateInstance(pairType, dictionary.Count);
        var index = 0;
        foreach (DictionaryEntry entry in dictionary)
        {
            pairs.SetValue(Activator.CreateInstance(pairType, entry.Key, entry.Value), index++);
        }

        WriteClass(NrbfTypes.TypeName(type), system: true,
            [
                new Member("Version", typeof(int), dictionary.Count),
                new Member("Comparer", comparerType, new ComparerMarker(comparerType)),
                new Member("HashSize", typeof(int), HashSize(dictionary.Count)),
                new Member("KeyValuePairs", pairs.GetType(), pairs),
            ],
            id);
    }

    // A hash table's bucket count: the smallest prime of at least the entry count (3 at least).
    private static int HashSize(int count)
    {
        for (var candidate = Math.Max(3, count); ; candidate++)
        {
            if (IsPrime(candidate))
            {
                return candidate;
            }
        }
    }

    private static bool IsPrime(int n)
    {
        for (var d = 2; d * d <= n; d++)
        {
            if (n % d == 0)
            {
                return false;
            }
        }

        return n > 1;
    }

    private void WriteClass(string name, bool system, IReadOnlyList<Member> members, int id)
    {
        if (_classIds.TryGetValue(name, out var metadataId))
        {
            _out.Write((byte)SerializationRecordType.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }
        else
        {
            // Every library a record or its member types name is declared before the record.
            var needsLibrary = !system || members.Any(m => MemberKind(m.Type) == BinaryType.Class);
            if (needsLibrary)
            {
                EnsureLibrary();
            }

            _classIds[name] = id;
            _out.Write((byte)(system ? SerializationRecordType.SystemClassWithMembersAndTypes : SerializationRecordType.ClassWithMembersAndTypes));
            _out.Write(id);
            _out.Write(name);
            _out.Write(members.Count);
            foreach (var member in members)
            {
                _out.Write(member.Name);
            }

            foreach (var member in members)
            {
                _out.Write((byte)MemberKind(member.Type));
            }

            foreach (var member in members)
            {
                WriteAdditionalInfo(member.Type);
            }

            if (!system)
            {
                _out.Write(_libraryId);
            }
        }

        foreach (var member in members)
        {
            WriteMemberValue(member.Type, member.Value);
        }
    }

    private void EnsureLibrary()
    {
        if (_libraryId != 0)
        {
            return;
        }

        _libraryId = NewId();
        _out.Write((byte)SerializationRecordType.BinaryLibrary);
        _out.Write(_libraryId);
        _out.Write(NrbfTypes.LibraryName);
    }

    // ---- member types and values ------------------------------------------------------------

    private static BinaryType MemberKind(Type type)
    {
        if (type.IsEnum || IsPrimitive(type))
        {
            return BinaryType.Primitive;
        }

        if (type == typeof(string))
        {
            return BinaryType.String;
        }

        if (type == typeof(object))
        {
            return BinaryType.Object;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (element == typeof(object))
            {
                return BinaryType.ObjectArray;
            }

            if (element == typeof(string))
            {
                return BinaryType.StringArray;
            }

            if (element.IsEnum || IsPrimitive(element))
            {
                return BinaryType.PrimitiveArray;
            }
        }

        return NrbfTypes.IsSystemType(type) ? BinaryType.SystemClass : BinaryType.Class;
    }

    private void WriteAdditionalInfo(Type type)
    {
        switch (MemberKind(type))
        {
            case BinaryType.Primitive:
                _out.Write((byte)PrimitiveOf(type));
                break;
            case BinaryType.PrimitiveArray:
                _out.Write((byte)PrimitiveOf(type.GetElementType()!));
                break;
            case BinaryType.SystemClass:
                _out.Write(NrbfTypes.TypeName(type));
                break;
            case BinaryType.Class:
                _out.Write(NrbfTypes.TypeName(type));
                _out.Write(_libraryId);
                break;
        }
    }

    private void WriteMemberValue(Type declared, object? value)
    {
        var kind = MemberKind(declared);
        if (kind == BinaryType.Primitive)
        {
            WritePrimitive(declared, value!);
            return;
        }

        if (value is null)
        {
            _out.Write((byte)SerializationRecordType.ObjectNull);
            return;
        }

        if (value is ComparerMarker marker)
        {
            WriteReference(marker);
            return;
        }

        var runtime = value.GetType();
        if (value is string text)
        {
            WriteString(text, NewId());
        }
        else if (kind == BinaryType.Object && (runtime.IsEnum || IsPrimitive(runtime)))
        {
            _out.Write((byte)SerializationRecordType.MemberPrimitiveTyped);
            _out.Write((byte)PrimitiveOf(runtime));
            WritePrimitive(runtime, value);
        }
        else if (runtime.IsValueType)
        {
            // Struct records (and key-value pairs) have no identity of their own: written in place.
            WriteInline(value, runtime);
        }
        else
        {
            WriteReference(value);
        }
    }

    private void WriteInline(object value, Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            var arguments = type.GetGenericArguments();
            WriteClass(NrbfTypes.TypeName(type), system: true,
                [
                    new Member("key", arguments[0], type.GetProperty("Key")!.GetValue(value)),
                    new Member("value", arguments[1], type.GetProperty("Value")!.GetValue(value)),
                ],
                NewId());
            return;
        }

        WriteRecord(value, type, NewId());
    }

    private void WriteReference(object value)
    {
        if (!_ids.TryGetValue(value, out var id))
        {
            id = NewId();
            _ids[value] = id;
            _pending.Enqueue((value, id));
        }

        _out.Write((byte)SerializationRecordType.MemberReference);
        _out.Write(id);
    }

    // ---- arrays -------------------------------------------------------------------------------

    private void WriteArray(Array array, int id)
    {
        if (array.Rank != 1)
        {
            throw new NotSupportedException("Only single-dimension arrays are written");
        }

        var element = array.GetType().GetElementType()!;
        if (element.IsEnum || IsPrimitive(element))
        {
            _out.Write((byte)SerializationRecordType.ArraySinglePrimitive);
            _out.Write(id);
            _out.Write(array.Length);
            _out.Write((byte)PrimitiveOf(element));
            foreach (var item in array)
            {
                WritePrimitive(element, item!);
            }

            return;
        }

        if (element == typeof(string) || element == typeof(object))
        {
            _out.Write((byte)(element == typeof(string) ? SerializationRecordType.ArraySingleString : SerializationRecordType.ArraySingleObject));
            _out.Write(id);
            _out.Write(array.Length);
        }
        else
        {
            var kind = MemberKind(element);
            if (kind == BinaryType.Class)
            {
                EnsureLibrary();
            }

            _out.Write((byte)SerializationRecordType.BinaryArray);
            _out.Write(id);
            _out.Write((byte)0); // single
            _out.Write(1); // rank
            _out.Write(array.Length);
            _out.Write((byte)kind);
            WriteAdditionalInfo(element);
        }

        var nulls = 0;
        foreach (var item in array)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }

            FlushNulls(ref nulls);
            WriteMemberValue(element == typeof(string) ? typeof(object) : element, item);
        }

        FlushNulls(ref nulls);
    }

    private void FlushNulls(ref int nulls)
    {
        if (nulls == 1)
        {
            _out.Write((byte)SerializationRecordType.ObjectNull);
        }
        else if (nulls is > 1 and < 256)
        {
            _out.Write((byte)SerializationRecordType.ObjectNullMultiple256);
            _out.Write((byte)nulls);
        }
        else if (nulls >= 256)
        {
            _out.Write((byte)SerializationRecordType.ObjectNullMultiple);
            _out.Write(nulls);
        }

        nulls = 0;
    }

    // ---- primitives ---------------------------------------------------------------------------

    private static bool IsPrimitive(Type type) =>
        type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr);

    private static PrimitiveType PrimitiveOf(Type type)
    {
        if (type.IsEnum)
        {
            type = Enum.GetUnderlyingType(type);
        }

        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => PrimitiveType.Boolean,
            TypeCode.Byte => PrimitiveType.Byte,
            TypeCode.Char => PrimitiveType.Char,
            TypeCode.Double => PrimitiveType.Double,
            TypeCode.Int16 => PrimitiveType.Int16,
            TypeCode.Int32 => PrimitiveType.Int32,
            TypeCode.Int64 => PrimitiveType.Int64,
            TypeCode.SByte => PrimitiveType.SByte,
            TypeCode.Single => PrimitiveType.Single,
            TypeCode.UInt16 => PrimitiveType.UInt16,
            TypeCode.UInt32 => PrimitiveType.UInt32,
            TypeCode.UInt64 => PrimitiveType.UInt64,
            _ => throw new NotSupportedException("Primitive not supported by the binary object form: " + type),
        };
    }

    private void WritePrimitive(Type type, object value)
    {
        if (type.IsEnum)
        {
            type = Enum.GetUnderlyingType(type);
            value = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }

        switch (value)
        {
            case bool b: _out.Write(b); break;
            case byte b: _out.Write(b); break;
            case char c: _out.Write(c); break;
            case double d: _out.Write(d); break;
            case short s: _out.Write(s); break;
            case int i: _out.Write(i); break;
            case long l: _out.Write(l); break;
            case sbyte s: _out.Write(s); break;
            case float f: _out.Write(f); break;
            case ushort u: _out.Write(u); break;
            case uint u: _out.Write(u); break;
            case ulong u: _out.Write(u); break;
            default: throw new NotSupportedException("Primitive not supported by the binary object form: " + type);
        }
    }

    private readonly record struct Member(string Name, Type Type, object? Value);

    // The dictionary's comparer: a system class without members, one record per comparer type.
    private sealed class ComparerMarker(Type type)
    {
        public Type Type { get; } = type;
    }

    // Wire codes of member types and primitives (the decoder keeps its own copies internal).
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    private enum PrimitiveType : byte
    {
        Boolean = 1,
        Byte = 2,
        Char = 3,
        Double = 6,
        Int16 = 7,
        Int32 = 8,
        Int64 = 9,
        SByte = 10,
        Single = 11,
        UInt16 = 14,
        UInt32 = 15,
        UInt64 = 16,
    }
}
