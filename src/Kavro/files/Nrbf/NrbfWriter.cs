using System.Buffers;
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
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
/// and boxes no member. A writer kept between streams (an instance) also keeps its buffer and
/// tables, and can write a dictionary record from entries no dictionary holds, so that a stream
/// written again and again from live state allocates nothing in steady state.
/// </summary>
public sealed partial class NrbfWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object? Value, int Id, NrbfTypePlan Plan)> _pending = new();
    private int[] _classIds = new int[16]; // by shape index: the id of the class's first record, 0 before it
    private byte[] _buffer = [];
    private Type? _lastType;
    private NrbfTypePlan? _lastPlan;
    private int _length;
    private int _nextId = 1;
    private int _libraryId;

    /// <summary>
    /// A writer kept for many streams: its buffer and tables stay from one stream to the next, so
    /// that writing allocates nothing once they have grown. One thread at a time; <see cref="Dispose"/>
    /// gives the buffer back.
    /// </summary>
    public NrbfWriter()
    {
    }

    /// <summary>The stream written last; valid until the writer writes again or is disposed.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>The stream written last, as <see cref="Written"/>, for a reader that holds it in place while it works.</summary>
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _length);

    /// <summary>The stream for <paramref name="root"/>, without anything after its end record.</summary>
    public static byte[] Serialize(object root)
    {
        using var writer = new NrbfWriter();
        return writer.Write(root).ToArray();
    }

    /// <summary>Writes the stream for <paramref name="root"/> to <paramref name="stream"/>.</summary>
    public static void Serialize(Stream stream, object root)
    {
        using var writer = new NrbfWriter();
        stream.Write(writer.Write(root));
    }

    /// <summary>Writes the stream for <paramref name="root"/> and gives it (see <see cref="Written"/>).</summary>
    public ReadOnlySpan<byte> Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var plan = NrbfWritePlans.For(root.GetType());
        var rootId = Begin();
        _ids[root] = rootId;
        plan.Write(this, root, rootId);
        WritePending();
        return End();
    }

    // A UTF-16 code unit takes at most three UTF-8 bytes: texts this long or shorter have a count below 0x80.
    private const int MaxOneBytePrefixChars = 0x7F / 3;

    public void Dispose()
    {
        ForgetPatch();
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = [];
        _length = 0;
    }

    // A new stream: ids, classes and the library start again, and the header goes first.
    private int Begin()
    {
        ForgetPatch();
        _ids.Clear();
        _pending.Clear();
        Array.Clear(_classIds);
        _length = 0;
        _nextId = 1;
        _libraryId = 0;
        if (_buffer.Length == 0)
        {
            _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        }

        var rootId = NewId();

        // Serialization header: record type 0, root id, header id -1, major version 1, minor version 0.
        Byte((byte)SerializationRecordType.SerializedStreamHeader);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);
        return rootId;
    }

    private void WritePending()
    {
        while (_pending.TryDequeue(out var next))
        {
            next.Plan.Write(this, next.Value, next.Id);
        }
    }

    private ReadOnlySpan<byte> End()
    {
        Byte((byte)SerializationRecordType.MessageEnd);

        // What the stream referred to is not kept past it.
        _ids.Clear();
        _pending.Clear();
        return Written;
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

    /// <summary>A reference to a record the caller writes itself, under the id given back.</summary>
    internal int ForwardReference()
    {
        var id = NewId();
        Byte((byte)SerializationRecordType.MemberReference);
        Int32(id);
        return id;
    }

    /// <summary>The class record head: members and types the first time a class is met, its id after that.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ClassHead(NrbfClassShape shape, int id)
    {
        var index = shape.Index;
        if ((uint)index < (uint)_classIds.Length && _classIds[index] is var metadataId and not 0)
        {
            Ensure(9);
            _buffer[_length] = (byte)SerializationRecordType.ClassWithId;
            Unsafe.WriteUnaligned(ref _buffer[_length + 1], LittleEndian(id));
            Unsafe.WriteUnaligned(ref _buffer[_length + 5], LittleEndian(metadataId));
            _length += 9;
            return;
        }

        FirstClassHead(shape, id);
    }

    private void FirstClassHead(NrbfClassShape shape, int id)
    {
        if (shape.Index >= _classIds.Length)
        {
            Array.Resize(ref _classIds, Math.Max(shape.Index + 1, _classIds.Length * 2));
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

    private static int LittleEndian(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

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

    // Room for count more bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int count)
    {
        if (_buffer.Length - _length < count)
        {
            Grow(count);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int count)
    {
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = larger;
    }

    private Span<byte> Take(int count)
    {
        Ensure(count);
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Byte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    internal void Int32(int value)
    {
        Ensure(4);
        Unsafe.WriteUnaligned(ref _buffer[_length], LittleEndian(value));
        _length += 4;
    }

    /// <summary>A primitive as the format stores it: its little-endian bytes (a bool as one byte).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Raw<T>(T value)
        where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        Ensure(size);
        if (_recording)
        {
            RecordOffset();
        }

        Unsafe.WriteUnaligned(ref _buffer[_length], value);
        if (!BitConverter.IsLittleEndian)
        {
            _buffer.AsSpan(_length, size).Reverse();
        }

        _length += size;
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

        MemoryMarshal.AsBytes(values).CopyTo(Take(values.Length * Unsafe.SizeOf<T>()));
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
        // A short text (as names are) is encoded once, straight after a one-byte count.
        if (text.Length <= MaxOneBytePrefixChars)
        {
            Ensure(1 + (text.Length * 3));
            var written = Utf8.GetBytes(text, _buffer.AsSpan(_length + 1));
            _buffer[_length] = (byte)written;
            _length += 1 + written;
            return;
        }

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
