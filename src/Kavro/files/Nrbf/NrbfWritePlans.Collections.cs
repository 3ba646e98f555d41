/*
 * Writes lists, dictionaries and one-dimensional arrays as NRBF records, with one plan class per
 * collection kind. A plan builds its class shapes and value writers when it is made, and its Write
 * then emits the record under the given id. Values must be written in the order the shape lists
 * the members, as they follow the class head without names. Lists and dictionaries write only
 * their own record and hand their items, comparer and pairs to nested plans through OwnReference.
 * NrbfReader looks these members up by name, so the names used here and there must agree.
 */
using System.Formats.Nrbf;
using System.Runtime.InteropServices;

namespace Kavro.Files;

// The plans of collections: lists, dictionaries and single-dimension arrays.
internal static partial class NrbfWritePlans
{
    private sealed class ListPlan<T> : NrbfTypePlan
    {
        private readonly NrbfClassShape _shape = ShapeOf(
            NrbfTypes.TypeName(typeof(List<T>)),
            isSystem: true,
            [
                new("_items", KindOf(typeof(T[]))),
                new("_size", KindOf(typeof(int))),
                new("_version", KindOf(typeof(int))),
            ]);

        private readonly ListItemsPlan _items = new();

        public override void Write(NrbfWriter writer, object? value, int id)
        {
            var list = (List<T>)value!;
            writer.ClassHead(_shape, id);
            // The list itself is passed as the value of its items; ListItemsPlan reads the
            // elements out of it, so no array has to be built.
            writer.OwnReference(list, _items);
            writer.Int32(list.Count);
            // Fills _version, which MapList does not read; the line before is _size.
            writer.Int32(list.Count);
        }

        // The list's items as an array of exactly its count.
        private sealed class ListItemsPlan : NrbfTypePlan
        {
            private readonly NrbfArrayPlan<T> _array = ArrayPlan<T>();

            /// <summary>
            /// The span covers the list's own storage up to its count, without a copy. The list
            /// must not grow or shrink while it is being written, or the span may no longer show
            /// its content.
            /// </summary>
            public override void Write(NrbfWriter writer, object? value, int id) =>
                _array.Write(writer, CollectionsMarshal.AsSpan((List<T>)value!), id);
        }
    }

    /// <summary>
    /// A dictionary: its record, its comparer and the array of its pairs. The parts are also written
    /// one by one for entries that no dictionary holds (<see cref="NrbfWriter.WriteDictionaryRecord{TRoot, TValue, TEntries}"/>),
    /// so both give the same bytes.
    /// </summary>
    internal sealed class DictionaryPlan<TKey, TValue> : NrbfTypePlan
        where TKey : notnull
    {
        /// <summary>
        /// Write and WriteHead both follow this member order, so a change here has to be made in
        /// both.
        /// </summary>
        private readonly NrbfClassShape _shape = ShapeOf(
            NrbfTypes.TypeName(typeof(Dictionary<TKey, TValue>)),
            isSystem: true,
            [
                new("Version", KindOf(typeof(int))),
                new("Comparer", KindOf(typeof(EqualityComparer<TKey>))),
                new("HashSize", KindOf(typeof(int))),
                new("KeyValuePairs", KindOf(typeof(KeyValuePair<TKey, TValue>[]))),
            ]);

        /// <summary>
        /// EqualityComparer&lt;TKey&gt; only serves as the key by which TypeName finds the
        /// comparer's stream name. The shape has no members, so the class head is the whole record.
        /// </summary>
        private readonly NrbfClassShape _comparerShape = ShapeOf(NrbfTypes.TypeName(typeof(EqualityComparer<TKey>)), isSystem: true, []);
        private readonly NrbfMemberKind _pairKind = KindOf(typeof(KeyValuePair<TKey, TValue>));
        private readonly NrbfClassShape _pairShape = ShapeOf(
            NrbfTypes.TypeName(typeof(KeyValuePair<TKey, TValue>)),
            isSystem: true,
            [new("key", KindOf(typeof(TKey))), new("value", KindOf(typeof(TValue)))]);

        private readonly NrbfValueWriter<TKey> _key = ValueWriter<TKey>();
        private readonly NrbfValueWriter<TValue> _value = ValueWriter<TValue>();
        private readonly ComparerPlan _comparer;
        private readonly PairsPlan _pairs;

        public DictionaryPlan()
        {
            // The nested plans need this instance, which a field initializer cannot refer to, so
            // they are made in the constructor.
            _comparer = new ComparerPlan(this);
            _pairs = new PairsPlan(this);
        }

        public override void Write(NrbfWriter writer, object? value, int id)
        {
            var dictionary = (Dictionary<TKey, TValue>)value!;
            writer.ClassHead(_shape, id);
            writer.Int32(dictionary.Count);
            // The value is null because ComparerPlan writes the same record whatever it is given.
            writer.OwnReference(null, _comparer);
            writer.Int32(HashSize(dictionary.Count));
            writer.OwnReference(dictionary, _pairs);
        }

        /// <summary>The dictionary's record with references to its comparer and pairs, which the caller writes under the ids given back.</summary>
        public void WriteHead(NrbfWriter writer, int id, int count, out int comparerId, out int pairsId)
        {
            // The caller must go on to write the comparer with WriteComparer, then WritePairsHead,
            // and then WritePair plus a value for as many pairs as count says.
            writer.ClassHead(_shape, id);
            writer.Int32(count);
            comparerId = writer.ForwardReference();
            writer.Int32(HashSize(count));
            pairsId = writer.ForwardReference();
        }

        public void WriteComparer(NrbfWriter writer, int id) => writer.ClassHead(_comparerShape, id);

        /// <summary>
        /// The count is fixed in the head before any pair is written, so exactly that many pairs
        /// must follow.
        /// </summary>
        public void WritePairsHead(NrbfWriter writer, int id, int count) => writer.BinaryArrayHead(id, count, _pairKind);

        /// <summary>A pair's record and its key; its value follows.</summary>
        public void WritePair(NrbfWriter writer, TKey key)
        {
            // A pair is a class record of its own and takes a new id, although it stands inside
            // the array.
            writer.ClassHead(_pairShape, writer.NewId());
            _key.Write(writer, key);
        }

        // A hash table's bucket count: the smallest prime of at least the entry count (3 at least).
        private static int HashSize(int count)
        {
            // Count 0 gives 3; count 8 tries 8, 9 and 10 and settles on 11.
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
            // A divisor above the square root would pair with a smaller one already tried: 9 falls
            // at 3, while 11 stops before 4 because 16 exceeds it.
            for (var d = 2; d * d <= n; d++)
            {
                if (n % d == 0)
                {
                    return false;
                }
            }

            return n > 1;
        }

        // The dictionary's comparer: a system class without members, one record per dictionary.
        private sealed class ComparerPlan(DictionaryPlan<TKey, TValue> dictionary) : NrbfTypePlan
        {
            public override void Write(NrbfWriter writer, object? value, int id) => dictionary.WriteComparer(writer, id);
        }

        // The pairs: an array of key-value records, each written in place.
        private sealed class PairsPlan(DictionaryPlan<TKey, TValue> dictionary) : NrbfTypePlan
        {
            public override void Write(NrbfWriter writer, object? value, int id)
            {
                var pairs = (Dictionary<TKey, TValue>)value!;
                dictionary.WritePairsHead(writer, id, pairs.Count);
                // Pairs go out in the dictionary's enumeration order. The dictionary must not gain
                // entries meanwhile, or enumeration throws after the head is already written.
                foreach (var pair in pairs)
                {
                    dictionary.WritePair(writer, pair.Key);
                    // WritePair stops after the key, so the value has to be written before the
                    // next pair begins.
                    dictionary._value.Write(writer, pair.Value);
                }
            }
        }
    }

    private sealed class PrimitiveArrayPlan<T> : NrbfArrayPlan<T>
        where T : unmanaged
    {
        private readonly NrbfPrimitive _primitive = PrimitiveOf(typeof(T));

        public override void Write(NrbfWriter writer, ReadOnlySpan<T> items, int id)
        {
            // The head holds the record type, id, length and element type, in that order; the
            // items follow with nothing between them.
            writer.Byte((byte)SerializationRecordType.ArraySinglePrimitive);
            writer.Int32(id);
            writer.Int32(items.Length);
            writer.Byte((byte)_primitive);
            // NRBF stores a char as UTF-8, so 'A' takes one byte in the stream but two in memory,
            // and the memory cannot be copied as it lies. The cast only tells the compiler that T
            // is char here.
            if (typeof(T) == typeof(char))
            {
                foreach (var c in MemoryMarshal.Cast<T, char>(items))
                {
                    writer.Char(c);
                }
            }
            else
            {
                writer.RawSpan(items);
            }
        }
    }

    /// <summary>
    /// Handles elements written one at a time through a value writer. T may also be a struct, for
    /// which the null test below is never true.
    /// </summary>
    private sealed class ReferenceArrayPlan<T> : NrbfArrayPlan<T>
    {
        private readonly NrbfMemberKind _kind = KindOf(typeof(T));
        private readonly NrbfValueWriter<T> _element = ValueWriter<T>();

        public override void Write(NrbfWriter writer, ReadOnlySpan<T> items, int id)
        {
            // String and object arrays have record types of their own that imply the element type;
            // other arrays must name theirs through the kind in the head.
            if (typeof(T) == typeof(string) || typeof(T) == typeof(object))
            {
                writer.Byte((byte)(typeof(T) == typeof(string) ? SerializationRecordType.ArraySingleString : SerializationRecordType.ArraySingleObject));
                writer.Int32(id);
                writer.Int32(items.Length);
            }
            else
            {
                if (_kind.Kind == NrbfBinaryType.Class)
                {
                    // The array head refers to the library of its element class, so the library
                    // record has to stand before it.
                    writer.EnsureLibrary();
                }

                writer.BinaryArrayHead(id, items.Length, _kind);
            }

            // Neighbouring nulls are counted and written as one run. For a, null, null, b the
            // calls are Nulls(0), a, Nulls(2), b, Nulls(0), so Nulls must accept zero.
            var nulls = 0;
            foreach (var item in items)
            {
                if (item is null)
                {
                    nulls++;
                    continue;
                }

                writer.Nulls(nulls);
                nulls = 0;
                _element.Write(writer, item);
            }

            // Nulls at the end have no later item to flush them; without this call the array would
            // hold fewer elements than its head declares.
            writer.Nulls(nulls);
        }
    }
}
