using System.Buffers;
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.InteropServices;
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
/// Everything a type needs (member order and kinds, record names, field access) is worked out once
/// per type and kept (see <see cref="NrbfWritePlans"/>), so writing an object reflects over nothing
/// and boxes no member.
/// </summary>
public sealed class NrbfWriter
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object? Value, int Id, NrbfTypePlan Plan)> _pending = new();
    private int[] _classIds = new int[16]; // by shape index: the id of the class's first record, 0 before it
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
    private Type? _lastType;
    private NrbfTypePlan? _lastPlan;
    private int _length;
    private int _nextId = 1;
    private int _libraryId;

    private NrbfWriter()
    {
    }

    /// <summary>The stream for <paramref name="root"/>, without anything after its end record.</summary>
    public static byte[] Serialize(object root)
    {
        var writer = Write(root);
        try
        {
            return writer._buffer.AsSpan(0, writer._length).ToArray();
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>Writes the stream for <paramref name="root"/> to <paramref name="stream"/>.</summary>
    public static void Serialize(Stream stream, object root)
    {
        var writer = Write(root);
        try
        {
            stream.Write(writer._buffer, 0, writer._length);
        }
        finally
        {
            writer.Release();
        }
    }

    private static NrbfWriter Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var plan = NrbfWritePlans.For(root.GetType());
        var writer = new NrbfWriter();
        try
        {
            writer.WriteGraph(root, plan);
        }
        catch
        {
            writer.Release();
            throw;
        }

        return writer;
    }

    private void Release()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
    }

    private void WriteGraph(object root, NrbfTypePlan plan)
    {
        var rootId = NewId();
        _ids[root] = rootId;

        // Serialization header: record type 0, root id, header id -1, major version 1, minor version 0.
        Byte((byte)SerializationRecordType.SerializedStreamHeader);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);

        plan.Write(this, root, rootId);
        while (_pending.TryDequeue(out var next))
        {
            next.Plan.Write(this, next.Value, next.Id);
        }

        Byte((byte)SerializationRecordType.MessageEnd);
    }

    internal int NewId() => _nextId++;

    // ---- records ------------------------------------------------------------------------------

    internal void StringRecord(string text, int id)
    {
        Byte((byte)SerializationRecordType.BinaryObjectString);
        Int32(id);
        LengthPrefixed(text);
    }

    /// <summary>A string member or element: null, else a string record of its own.</summary>
    internal void StringValue(string? text)
    {
        if (text is null)
        {
            Null();
        }
        else
        {
            StringRecord(text, NewId());
        }
    }

    internal void Null() => Byte((byte)SerializationRecordType.ObjectNull);

    /// <summary>A reference to <paramref name="value"/>, which is written later, once, under its first id.</summary>
    internal void Reference(object value)
    {
        if (!_ids.TryGetValue(value, out var id))
        {
            id = NewId();
            _ids[value] = id;
            var type = value.GetType();
            if (type != _lastType)
            {
                _lastPlan = NrbfWritePlans.For(type);
                _lastType = type;
            }

            _pending.Enqueue((value, id, _lastPlan!));
        }

        Byte((byte)SerializationRecordType.MemberReference);
        Int32(id);
    }

    /// <summary>
    /// A reference to a record that only this member holds (a list's items, a dictionary's pairs or
    /// comparer): always a new id, written later by <paramref name="plan"/>.
    /// </summary>
    internal void OwnReference(object? value, NrbfTypePlan plan)
    {
        var id = NewId();
        _pending.Enqueue((value, id, plan));
        Byte((byte)SerializationRecordType.MemberReference);
        Int32(id);
    }

    /// <summary>The class record head: members and types the first time a class is met, its id after that.</summary>
    internal void ClassHead(NrbfClassShape shape, int id)
    {
        if (shape.Index >= _classIds.Length)
        {
            Array.Resize(ref _classIds, Math.Max(shape.Index + 1, _classIds.Length * 2));
        }

        var metadataId = _classIds[shape.Index];
        if (metadataId != 0)
        {
            Byte((byte)SerializationRecordType.ClassWithId);
            Int32(id);
            Int32(metadataId);
            return;
        }

        // Every library a record or its member types name is declared before the record.
        if (shape.NeedsLibrary)
        {
            EnsureLibrary();
        }

        _classIds[shape.Index] = id;
        Byte((byte)(shape.IsSystem ? SerializationRecordType.SystemClassWithMembersAndTypes : SerializationRecordType.ClassWithMembersAndTypes));
        Int32(id);
        LengthPrefixed(shape.Name);
        Int32(shape.Members.Length);
        foreach (var member in shape.Members)
        {
            LengthPrefixed(member.Name);
        }

        foreach (var member in shape.Members)
        {
            Byte((byte)member.Kind.Kind);
        }

        foreach (var member in shape.Members)
        {
            AdditionalInfo(member.Kind);
        }

        if (!shape.IsSystem)
        {
            Int32(_libraryId);
        }
    }

    internal void EnsureLibrary()
    {
        if (_libraryId != 0)
        {
            return;
        }

        _libraryId = NewId();
        Byte((byte)SerializationRecordType.BinaryLibrary);
        Int32(_libraryId);
        LengthPrefixed(NrbfTypes.LibraryName);
    }

    internal void AdditionalInfo(NrbfMemberKind kind)
    {
        switch (kind.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                Byte((byte)kind.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                LengthPrefixed(kind.TypeName!);
                break;
            case NrbfBinaryType.Class:
                LengthPrefixed(kind.TypeName!);
                Int32(_libraryId);
                break;
        }
    }

    /// <summary>The head of a typed array record: single, rank 1, the length and the element type.</summary>
    internal void BinaryArrayHead(int id, int length, NrbfMemberKind element)
    {
        Byte((byte)SerializationRecordType.BinaryArray);
        Int32(id);
        Byte(0); // single
        Int32(1); // rank
        Int32(length);
        Byte((byte)element.Kind);
        AdditionalInfo(element);
    }

    /// <summary>A run of null elements of an array.</summary>
    internal void Nulls(int count)
    {
        if (count == 1)
        {
            Null();
        }
        else if (count is > 1 and < 256)
        {
            Byte((byte)SerializationRecordType.ObjectNullMultiple256);
            Byte((byte)count);
        }
        else if (count >= 256)
        {
            Byte((byte)SerializationRecordType.ObjectNullMultiple);
            Int32(count);
        }
    }

    // ---- bytes --------------------------------------------------------------------------------

    private Span<byte> Take(int count)
    {
        if (_buffer.Length - _length < count)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
            _buffer.AsSpan(0, _length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }

        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    internal void Byte(byte value) => Take(1)[0] = value;

    internal void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    /// <summary>A primitive as the format stores it: its little-endian bytes (a bool as one byte).</summary>
    internal void Raw<T>(T value)
        where T : unmanaged
    {
        var bytes = Take(System.Runtime.CompilerServices.Unsafe.SizeOf<T>());
        MemoryMarshal.Write(bytes, in value);
        if (!BitConverter.IsLittleEndian)
        {
            bytes.Reverse();
        }
    }

    /// <summary>The elements of a primitive array, in one copy on a little-endian machine.</summary>
    internal void RawSpan<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        if (!BitConverter.IsLittleEndian)
        {
            foreach (var value in values)
            {
                Raw(value);
            }

            return;
        }

        MemoryMarshal.AsBytes(values).CopyTo(Take(values.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>()));
    }

    /// <summary>A character as one UTF-8 sequence; half a surrogate pair is not a character.</summary>
    internal void Char(char value)
    {
        if (!Rune.TryCreate(value, out var rune))
        {
            throw new ArgumentException("A lone surrogate cannot be written as a character", nameof(value));
        }

        var bytes = Take(rune.Utf8SequenceLength);
        rune.EncodeToUtf8(bytes);
    }

    /// <summary>UTF-8 text after its byte count in 7-bit groups, as the format's strings are.</summary>
    internal void LengthPrefixed(string text)
    {
        var count = Utf8.GetByteCount(text);
        var n = (uint)count;
        while (n >= 0x80)
        {
            Byte((byte)(n | 0x80));
            n >>= 7;
        }

        Byte((byte)n);
        Utf8.GetBytes(text, Take(count));
    }
}
