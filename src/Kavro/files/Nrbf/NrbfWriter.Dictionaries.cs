using System.Runtime.CompilerServices;

namespace Kavro.Files;

// Dictionary records written from entries that no dictionary holds, and written again in place.
public sealed partial class NrbfWriter
{
    // What the last dictionary record left to patch (see WriteDictionaryRecord): its root's plan,
    // its keys, where each value's first primitive stands in the stream, and where the value's
    // primitives stand from there: the first value's record carries its class's members and
    // types among them, every later one has the same places.
    private NrbfTypePlan? _patchRoot;
    private int _patchCount = -1;
    private string[] _patchKeys = [];
    private int[] _starts = [];
    private int[] _firstLayout = [];
    private int[] _layout = [];

    // Where each primitive of the values stands, as the stream is written.
    private int[] _offsets = [];
    private int _offsetCount;
    private bool _recording;

    // Each pair of a string-keyed dictionary takes three ids: its own, its key's and its value's.
    private const int PairIds = 3;

    /// <summary>
    /// Writes the stream of a <typeparamref name="TRoot"/> record whose one member is a
    /// <c>Dictionary&lt;string, TValue&gt;</c> holding <paramref name="entries"/> in their order, and
    /// gives it: the bytes <see cref="Serialize(object)"/> writes for such a record, without the
    /// dictionary or its values being made. Each value is put into <paramref name="scratch"/> and
    /// written from there, one after the other. When the writer's last stream was such a record
    /// with the same keys in the same order and values of primitives only, everything but those
    /// primitives is already in place: only they are written again. The entries come as a struct,
    /// so that reading them per entry is a direct call the compiler can fold into the loop.
    /// </summary>
    public ReadOnlySpan<byte> WriteDictionaryRecord<TRoot, TValue, TEntries>(scoped ref TEntries entries, TValue scratch)
        where TValue : class
        where TEntries : struct, INrbfEntries<TValue>
    {
        ArgumentNullException.ThrowIfNull(scratch);
        var root = NrbfWritePlans.DictionaryRecord<TRoot, TValue>();
        var dictionary = NrbfWritePlans.Dictionary<string, TValue>();
        var value = NrbfWritePlans.Record<TValue>();
        var count = entries.Count;
        if (ReferenceEquals(_patchRoot, root) && _patchCount == count && TryPatchValues<TValue, TEntries>(ref entries, scratch, value, count))
        {
            return Written;
        }

        // In the order the graph writer takes: the root, the dictionary it refers to, the
        // dictionary's comparer and pairs, then the values the pairs refer to.
        var rootId = Begin();
        var patchable = value.Patchable;
        if (patchable && _patchKeys.Length < count)
        {
            _patchKeys = new string[Math.Max(count, _patchKeys.Length * 2)];
        }

        ClassHead(root.Shape, rootId);
        var dictionaryId = ForwardReference();
        dictionary.WriteHead(this, dictionaryId, count, out var comparerId, out var pairsId);
        dictionary.WriteComparer(this, comparerId);
        dictionary.WritePairsHead(this, pairsId, count);
        var firstValueId = 0;
        entries.Rewind();
        for (var i = 0; i < count; i++)
        {
            var key = entries.NextKey();
            dictionary.WritePair(this, key);
            var id = ForwardReference();
            firstValueId = i == 0 ? id : firstValueId;
            if (id != firstValueId + (i * PairIds))
            {
                throw new InvalidOperationException("A pair of the dictionary took other ids than its record, key and value");
            }

            if (patchable)
            {
                _patchKeys[i] = key;
            }
        }

        _recording = patchable;
        _offsetCount = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                entries.NextValue(scratch);
                value.Write(this, scratch, firstValueId + (i * PairIds));
            }
        }
        finally
        {
            _recording = false;
        }

        WritePending();
        var written = End();

        // Values of primitives only keep their places from one stream to the next: the next stream
        // of the same keys writes just them.
        if (patchable && _offsetCount == count * value.PrimitiveCount && TakeLayout(count, value.PrimitiveCount))
        {
            (_patchRoot, _patchCount) = (root, count);
        }
        else
        {
            Array.Clear(_patchKeys);
        }

        return written;
    }

    // The stream written last, with each value's primitives written again where they stand, as
    // long as each key is the one it holds; false, with nothing left to patch, at a key that differs.
    private bool TryPatchValues<TValue, TEntries>(ref TEntries entries, TValue scratch, NrbfWritePlans.RecordPlan<TValue> value, int count)
        where TEntries : struct, INrbfEntries<TValue>
    {
        try
        {
            var patch = value.PatchMembers!;
            entries.Rewind();
            for (var i = 0; i < count; i++)
            {
                if (!string.Equals(entries.NextKey(), _patchKeys[i], StringComparison.Ordinal))
                {
                    ForgetPatch();
                    return false;
                }

                entries.NextValue(scratch);
                patch(_buffer, i == 0 ? _firstLayout : _layout, _starts[i], scratch);
            }
        }
        catch
        {
            // A stream written in part is not patched again.
            ForgetPatch();
            throw;
        }

        return true;
    }

    // The places of the recorded primitives as each value's start and the places from there; false
    // when a value after the first puts its primitives elsewhere than the second does.
    private bool TakeLayout(int count, int primitives)
    {
        if (_starts.Length < count)
        {
            _starts = new int[Math.Max(count, _starts.Length * 2)];
        }

        if (_layout.Length != primitives)
        {
            _firstLayout = new int[primitives];
            _layout = new int[primitives];
        }

        for (var i = 0; i < count; i++)
        {
            // A value without primitives has nothing to write again, wherever it starts.
            var start = primitives == 0 ? 0 : _offsets[i * primitives];
            _starts[i] = start;
            var layout = i == 0 ? _firstLayout : _layout;
            for (var k = 0; k < primitives; k++)
            {
                var at = _offsets[(i * primitives) + k] - start;
                if (i > 1 && layout[k] != at)
                {
                    return false;
                }

                layout[k] = at;
            }
        }

        return true;
    }

    private void ForgetPatch()
    {
        _patchRoot = null;
        _patchCount = -1;
        Array.Clear(_patchKeys);
    }

    private void RecordOffset()
    {
        if (_offsetCount == _offsets.Length)
        {
            Array.Resize(ref _offsets, Math.Max(1024, _offsets.Length * 2));
        }

        _offsets[_offsetCount++] = _length;
    }

    /// <summary>A primitive put at a place of a stream already written (see <see cref="WriteDictionaryRecord{TRoot, TValue, TEntries}"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Put<T>(byte[] buffer, int at, T value)
        where T : unmanaged
    {
        Unsafe.WriteUnaligned(ref buffer[at], value);
        if (!BitConverter.IsLittleEndian)
        {
            buffer.AsSpan(at, Unsafe.SizeOf<T>()).Reverse();
        }
    }
}

/// <summary>
/// The entries of a dictionary that no dictionary holds, read in order (see
/// <see cref="NrbfWriter.WriteDictionaryRecord{TRoot, TValue, TEntries}"/>): the keys and the values
/// each have a cursor of their own, which <see cref="Rewind"/> puts back before the first entry, so
/// that all keys may be read before the values or each key just before its value.
/// </summary>
public interface INrbfEntries<in TValue>
{
    int Count { get; }

    void Rewind();

    /// <summary>The key of the entry after the one the keys' cursor stands on; the cursor moves there.</summary>
    string NextKey();

    /// <summary>Puts the value of the entry after the one the values' cursor stands on into <paramref name="value"/>; the cursor moves there.</summary>
    void NextValue(TValue value);
}
