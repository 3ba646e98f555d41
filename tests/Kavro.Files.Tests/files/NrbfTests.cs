/*
 * Checks NrbfWriter and NrbfReader against the .NET binary serialization format, byte by byte and
 * by round trip. The layout tests build the expected stream with Cat, which encodes each part
 * through Int32 and Lps, and compare it with the writer's output or hand it to the reader. The
 * round-trip tests compare values instead, partly through Kavro_DirFiles, which pads its blobs
 * with zeros. The constructor registers the nested classes before each test, because the reader
 * refuses a class that is not registered. The last tests reuse one writer for several streams and
 * feed it through ListEntries.
 */
using System.Text;

namespace Kavro.Tests.Files;

public class NrbfTests
{
    // Registered per test: a reset for a new process forgets registrations made by earlier tests.
    public NrbfTests()
    {
        NrbfTypes.Register<Pair>();
        NrbfTypes.Register<Shapes>();
        NrbfTypes.Register<Point>();
        NrbfTypes.Register<Spot>();
        NrbfTypes.Register<Spots>();
        NrbfTypes.Register<Mark>();
        NrbfTypes.Register<Marks>();
    }

    // ---- byte layouts worked out from the record format -------------------------------------

    private static byte[] Int32(int v) => BitConverter.GetBytes(v);

    /// <summary>
    /// Encodes a string as its UTF-8 byte count followed by the bytes. The count takes seven bits
    /// per byte, lowest first, and a set top bit means that another byte follows. An empty string
    /// gives a single zero byte.
    /// </summary>
    private static byte[] Lps(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var prefix = new List<byte>();
        var n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            // The cast keeps the low eight bits and the flag covers the eighth, so seven bits of
            // the count survive. For 200 this gives 0xC8, and the remaining 1 becomes the last
            // byte.
            prefix.Add((byte)(n | 0x80));
            n >>= 7;
        }

        prefix.Add((byte)n);
        return [.. prefix, .. bytes];
    }

    /// <summary>
    /// Joins the parts of a stream, and the runtime type of each argument picks its encoding. A
    /// bare 1 becomes four bytes, so every one-byte field needs its (byte) cast; a string gets its
    /// length prefix, and a byte array goes in unchanged. Other types, such as float or bool,
    /// throw, so callers convert them first.
    /// </summary>
    private static byte[] Cat(params object[] parts)
    {
        var all = new List<byte>();
        foreach (var part in parts)
        {
            switch (part)
            {
                case byte b: all.Add(b); break;
                case int i: all.AddRange(Int32(i)); break;
                case string s: all.AddRange(Lps(s)); break;
                case byte[] bytes: all.AddRange(bytes); break;
                default: throw new ArgumentException(part.GetType().Name);
            }
        }

        return [.. all];
    }

    // SerializationHeaderRecord: type 0, RootId, HeaderId -1, MajorVersion 1, MinorVersion 0.
    private static byte[] Header(int rootId = 1) => Cat((byte)0, rootId, -1, 1, 0);

    private const string Lib = NrbfTypes.LibraryName;
    /// <summary>
    /// The library of the element class is part of this name, because the list itself is written as
    /// a system class, a record that carries no library id.
    /// </summary>
    private const string ListOfInfo = "System.Collections.Generic.List`1[[Download_info, " + Lib + "]]";

    // A ClassWithMembersAndTypes record of Download_info: name, url, version, type (strings), isNeedDownload (bool).
    private static byte[] InfoClassHeader(int id, int libraryId) => Cat(
        (byte)5, id, "Download_info", 5, "name", "url", "version", "type", "isNeedDownload",
        (byte)1, (byte)1, (byte)1, (byte)1, (byte)0, (byte)1, // String x4, Primitive Boolean
        libraryId);

    [Fact]
    public void A_text_is_a_header_one_string_record_and_the_end()
    {
        // Record type 6 is a string with its object id, here the root id 1, and type 11 ends the
        // message.
        var expected = Cat(Header(), (byte)6, 1, "3.4.1", (byte)11);
        Assert.Equal(expected, NrbfWriter.Serialize("3.4.1"));

        // A length over 127 bytes takes a two-byte prefix.
        var longText = new string('é', 100);
        // Each é takes two UTF-8 bytes, so 100 of them make 200, which is 0xC8 0x01. The text is
        // passed as bytes to keep Cat from adding a prefix of its own.
        Assert.Equal(Cat(Header(), (byte)6, 1, (byte)0xC8, (byte)0x01, Encoding.UTF8.GetBytes(longText), (byte)11), NrbfWriter.Serialize(longText));
    }

    [Fact]
    public void A_download_list_is_the_list_class_its_typed_array_and_one_record_per_entry()
    {
        var list = new List<Download_info>
        {
            new() { name = "a.ab", url = null, version = "1", type = "AB", isNeedDownload = true },
            new() { name = "b.db", url = "http://x/b", version = "2", type = "db", isNeedDownload = false },
        };

        // Ids are given out when a reference is first written, not when the object's record
        // follows. The array's two references therefore take 4 and 5, and the strings of the first
        // entry start at 6. A null url is the single byte 10 and uses no id, so version gets 7.
        var expected = Cat(
            Header(),
            (byte)12, 2, Lib, // BinaryLibrary, id 2
            (byte)4, 1, ListOfInfo, 3, "_items", "_size", "_version", // SystemClassWithMembersAndTypes
            (byte)4, (byte)0, (byte)0, // Class, Primitive, Primitive
            "Download_info[]", 2, (byte)8, (byte)8, // ClassTypeInfo(name, library), Int32, Int32
            (byte)9, 3, 2, 2, // _items -> MemberReference 3, _size 2, _version 2
            (byte)7, 3, (byte)0, 1, 2, (byte)4, "Download_info", 2, // BinaryArray: single, rank 1, length 2, Class
            (byte)9, 4, (byte)9, 5, // two MemberReferences
            InfoClassHeader(4, 2), (byte)6, 6, "a.ab", (byte)10, (byte)6, 7, "1", (byte)6, 8, "AB", (byte)1,
            (byte)1, 5, 4, // ClassWithId: object 5 reuses the metadata of object 4
            (byte)6, 9, "b.db", (byte)6, 10, "http://x/b", (byte)6, 11, "2", (byte)6, 12, "db", (byte)0,
            (byte)11);

        Assert.Equal(expected, NrbfWriter.Serialize(list));
    }

    [Fact]
    public void Struct_members_go_inline_and_class_and_array_members_by_reference()
    {
        // Covers three ways to write a member: the struct stands inside its owner and still takes
        // id 3, the null reference is one byte, and the array leaves only a reference to id 4,
        // with its record after the owner.
        var pair = new Pair { at = new vector3(1, 2, 3), next = null, w = [0.5f, -1f] };
        var single = (float f) => BitConverter.GetBytes(f);
        var expected = Cat(
            Header(),
            (byte)12, 2, Lib,
            (byte)5, 1, "Pair", 3, "at", "next", "w",
            (byte)4, (byte)4, (byte)7, // Class, Class, PrimitiveArray
            "vector3", 2, "Pair", 2, (byte)11, // ClassTypeInfo x2, Single
            2,
            (byte)5, 3, "vector3", 3, "x", "y", "z", (byte)0, (byte)0, (byte)0, (byte)11, (byte)11, (byte)11, 2,
            single(1), single(2), single(3),
            (byte)10, // next: ObjectNull
            (byte)9, 4, // w: MemberReference
            (byte)15, 4, 2, (byte)11, single(0.5f), single(-1f), // ArraySinglePrimitive
            (byte)11);

        Assert.Equal(expected, NrbfWriter.Serialize(pair));
        // Reads the hand-built bytes, so the reader is checked against the format itself and not
        // just against the writer.
        var back = NrbfReader.Read<Pair>(expected)!;
        Assert.Equal((2f, null, 2), (back.at.y, back.next, back.w!.Length));
    }

    [Fact]
    public void A_view_snapshot_is_its_dictionary_class_a_comparer_and_key_value_pairs_written_in_place()
    {
        const string Core = NrbfTypes.CoreLibraryName;
        const string Dict = "System.Collections.Generic.Dictionary`2[[System.String, " + Core + "],[modelState, " + Lib + "]]";
        const string Comparer = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + Core + "]]";
        const string PairOf = "System.Collections.Generic.KeyValuePair`2[[System.String, " + Core + "],[modelState, " + Lib + "]]";
        var single = (float f) => BitConverter.GetBytes(f);
        // Three floats of four bytes each, the content of a vector3 that was never set.
        var zeros = new byte[12];
        // Creates the object without running its constructor or field initialisers, so the
        // dictionary assigned next is all that the test puts into it.
        var state = (SceneModelState)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(SceneModelState));
        state.SceneModelStateDict = new()
        {
            ["a"] = new modelState { isActive = true, position = new vector3(1, 2, 3) },
            ["b"] = new modelState { isFade = true },
        };

        // The pairs are structs, so they stand inside the array as objects 6 and 9, each followed
        // by its key string, 7 and 10. The values are classes and leave references 8 and 11, whose
        // records come after the array. Their positions are structs again and take 12 to 15. The
        // second pair, the second state and the later vectors name an earlier object's id instead
        // of repeating its class description.
        var expected = Cat(
            Header(),
            (byte)12, 2, Lib,
            (byte)5, 1, "SceneModelState", 1, "SceneModelStateDict", (byte)3, Dict, 2,
            (byte)9, 3,
            (byte)4, 3, Dict, 4, "Version", "Comparer", "HashSize", "KeyValuePairs",
            (byte)0, (byte)3, (byte)0, (byte)3, (byte)8, Comparer, (byte)8, PairOf + "[]",
            2, (byte)9, 4, 3, (byte)9, 5, // Version 2, comparer by reference, 3 buckets, the pairs by reference
            (byte)4, 4, Comparer, 0,
            (byte)7, 5, (byte)0, 1, 2, (byte)3, PairOf,
            (byte)4, 6, PairOf, 2, "key", "value", (byte)1, (byte)4, "modelState", 2,
            (byte)6, 7, "a", (byte)9, 8,
            (byte)1, 9, 6, (byte)6, 10, "b", (byte)9, 11,
            (byte)5, 8, "modelState", 6, "isFade", "isActive", "isSeleted", "position", "isSignShow", "Boxposition",
            (byte)0, (byte)0, (byte)0, (byte)4, (byte)0, (byte)4, (byte)1, (byte)1, (byte)1, "vector3", 2, (byte)1, "vector3", 2, 2,
            (byte)0, (byte)1, (byte)0,
            (byte)5, 12, "vector3", 3, "x", "y", "z", (byte)0, (byte)0, (byte)0, (byte)11, (byte)11, (byte)11, 2, single(1), single(2), single(3),
            (byte)0, (byte)1, 13, 12, zeros,
            (byte)1, 11, 8, (byte)1, (byte)0, (byte)0, (byte)1, 14, 12, zeros, (byte)0, (byte)1, 15, 12, zeros,
            (byte)11);

        Assert.Equal(expected, NrbfWriter.Serialize(state));

        // The comparer of a second dictionary with the same key type names the first one's class by
        // id: its name stands in the member types of both dictionaries and in one comparer record.
        var buttons = (SceneBtnState)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(SceneBtnState));
        // The two dictionaries share the key type but not the value type, so their own classes
        // differ while the comparer class is the same.
        buttons.rightIndexUIFlags = new() { [1] = true };
        buttons.rightIndexUIIndexs = new() { [2] = 3 };
        var back = NrbfReader.Read<SceneBtnState>(NrbfWriter.Serialize(buttons))!;
        Assert.Equal((true, 3), (back.rightIndexUIFlags![1], back.rightIndexUIIndexs![2]));
        Assert.Equal(3, Occurrences(NrbfWriter.Serialize(buttons), Encoding.UTF8.GetBytes("GenericEqualityComparer`1[[System.Int32")));
    }

    /// <summary>
    /// Counts the places where the needle starts. The search resumes one byte after each hit, so
    /// overlapping matches count too.
    /// </summary>
    private static int Occurrences(byte[] haystack, byte[] needle)
    {
        var count = 0;
        for (var at = haystack.AsSpan().IndexOf(needle); at >= 0; count++)
        {
            var next = haystack.AsSpan(at + 1).IndexOf(needle);
            // The index is relative to the slice, which starts at at + 1: a hit at 10 and then 4
            // in the slice means position 15. A negative result ends the loop.
            at = next < 0 ? -1 : at + 1 + next;
        }

        return count;
    }

    [Fact]
    public void Written_graphs_decode_back_to_equal_values()
    {
        var list = new List<Download_info>
        {
            new() { name = "a.ab", url = null, version = "1", type = "AB", isNeedDownload = true },
            new() { name = "b.db", url = "http://x/b", version = "2", type = "db" },
        };

        // No type is given to Read, so the class must be found from the name in the stream, and
        // IsType accepts exactly that list type.
        var back = Assert.IsType<List<Download_info>>(NrbfReader.Read(NrbfWriter.Serialize(list)));
        Assert.Equal(list.Select(Describe), back.Select(Describe));
        Assert.Empty(Assert.IsType<List<Download_info>>(NrbfReader.Read(NrbfWriter.Serialize(new List<Download_info>()))));

        // Sets a value for each kind of member, with a null inside the string array and another
        // inside the object list, to show that gaps keep their place.
        var shapes = new Shapes
        {
            flag = true, count = -7, big = 1L << 40, ratio = 0.25f, exact = 1.5, letter = 'Ω', kind = DayOfWeek.Friday,
            title = "标题", at = new Point { x = 1, y = -2, z = 3.5f },
            child = new Shapes { title = "child" },
            names = ["p", null, "q"], numbers = [3, 1, 2],
            points = [new Point { x = 9 }],
            byName = new Dictionary<string, Point> { ["left"] = new() { x = -1 }, ["right"] = new() { x = 1 } },
            byIndex = new Dictionary<int, bool> { [4] = true },
            children = [new Shapes { count = 1 }, null!, new Shapes { count = 2 }],
        };

        // Here the dictionary is the root object and its values are structs, and it passes through
        // the padded form of Kavro_DirFiles.
        var map = new Dictionary<string, Point> { ["a"] = new() { z = 4 } };
        Assert.Equal(4f, Assert.IsType<Dictionary<string, Point>>(Kavro_DirFiles.Bytes2Object(Kavro_DirFiles.Object2Bytes(map)))["a"].z);

        var copy = NrbfReader.Read<Shapes>(NrbfWriter.Serialize(shapes))!;
        Assert.Equal((true, -7, 1L << 40, 0.25f, 1.5, 'Ω', DayOfWeek.Friday, "标题"),
            (copy.flag, copy.count, copy.big, copy.ratio, copy.exact, copy.letter, copy.kind, copy.title));
        Assert.Equal((1f, -2f, 3.5f), (copy.at.x, copy.at.y, copy.at.z));
        Assert.Equal("child", copy.child!.title);
        Assert.Null(copy.child.child);
        Assert.Equal(new[] { "p", null, "q" }, copy.names!.AsEnumerable());
        Assert.Equal([3, 1, 2], copy.numbers!);
        Assert.Equal(9f, Assert.Single(copy.points!).x);
        Assert.Equal([-1f, 1f], new[] { copy.byName!["left"].x, copy.byName["right"].x });
        Assert.True(copy.byIndex![4]);
        // A null child is shown as -1, so the result also proves that it still stands between the
        // two others.
        Assert.Equal([1, -1, 2], copy.children!.Select(c => c is null ? -1 : c.count));
    }

    [Fact]
    public void Trailing_zero_bytes_after_the_end_record_are_ignored()
    {
        var blob = Kavro_DirFiles.Object2Bytes("3.4.1");
        Assert.True(blob.Length >= 256);
        // Everything after the length of the plain stream must be zero; the reader stops at the
        // end record and never needs the real length.
        Assert.All(blob.Skip(NrbfWriter.Serialize("3.4.1").Length), b => Assert.Equal(0, b));
        Assert.Equal("3.4.1", Kavro_DirFiles.Bytes2Object(blob));

        // Forty entries need far more than 256 bytes, so this shows that padding is also added to
        // streams beyond that size.
        var big = Enumerable.Range(0, 40).Select(i => new Download_info { name = "n" + i }).ToList();
        var bigBlob = Kavro_DirFiles.Object2Bytes(big);
        Assert.True(bigBlob.Length > NrbfWriter.Serialize(big).Length);
        Assert.Equal(40, Assert.IsType<List<Download_info>>(Kavro_DirFiles.Bytes2Object(bigBlob)).Count);
    }

    [Fact]
    public void Hand_assembled_streams_of_another_writer_read()
    {
        // A list whose items array is longer than its size (spare capacity as nulls), with the
        // class named with a namespace in another library, and a
        // string shared by reference.
        var stream = Cat(
            Header(),
            (byte)12, 2, "Other, Version=1.0.0.0",
            (byte)4, 1, "System.Collections.Generic.List`1[[Some.Where.Download_info, Other, Version=1.0.0.0]]", 3, "_items", "_size", "_version",
            (byte)4, (byte)0, (byte)0, "Some.Where.Download_info[]", 2, (byte)8, (byte)8,
            (byte)9, 3, 1, 5,
            (byte)7, 3, (byte)0, 1, 4, (byte)4, "Some.Where.Download_info", 2,
            (byte)9, 4, (byte)13, (byte)3,
            (byte)5, 4, "Some.Where.Download_info", 5, "name", "url", "version", "type", "isNeedDownload",
            (byte)1, (byte)1, (byte)1, (byte)1, (byte)0, (byte)1, 2,
            (byte)6, 5, "same", (byte)9, 5, (byte)10, (byte)10, (byte)1,
            (byte)11, 0, 0, 0);

        // The array has four slots: one reference, then record 13 with a count of 3 for the nulls.
        // Size 1 keeps only the first slot. The class is matched although its namespace and
        // library differ from the registered name, and url returns the text of name because it
        // refers to the same string id 5.
        var list = Assert.IsType<List<Download_info>>(NrbfReader.Read(stream));
        var only = Assert.Single(list);
        Assert.Equal(("same", "same", null, null, true), (only.name, only.url, only.version, only.type, only.isNeedDownload));
    }

    [Theory]
    [InlineData("unknown")] // a class nobody registered
    [InlineData("wrong")] // a known record where a string is expected
    public void Streams_of_unknown_or_unexpected_records_are_refused(string which)
    {
        // One stream serves both cases and only the class name changes: the first fails on the
        // name, while the second names a registered class but is read as a string.
        var stream = Cat(Header(), (byte)12, 2, Lib,
            (byte)5, 1, which == "unknown" ? "System.IO.FileInfo" : "Download_info", 1, "name", (byte)1, 2,
            (byte)6, 3, "x", (byte)11);

        if (which == "unknown")
        {
            Assert.Throws<InvalidDataException>(() => NrbfReader.Read(stream));
        }
        else
        {
            // Only the refusal is checked here, not the type of the exception.
            Assert.ThrowsAny<Exception>(() => NrbfReader.Read<string>(stream));
        }
    }

    // A stream written from entries that no dictionary holds is the stream of the record holding
    // them in a dictionary, also when the next stream of the same keys writes only the values again.
    [Fact]
    public void A_dictionary_record_from_entries_is_the_dictionary_s_stream_each_time_its_values_change()
    {
        // The same writer must serve both calls below, since the second one covers the case where
        // only values changed after an earlier stream with the same keys.
        using var writer = new NrbfWriter();
        var spots = new List<(string Key, Spot Value)> { ("a", new Spot { n = 1, at = new Point { x = 2 } }), ("b", new Spot { n = 3 }) };
        // Copies the fields into the instance that the writer supplies. Point is a struct, so the
        // target gets its own copy of it.
        var entries = new ListEntries<Spot>(spots, static (from, to) => (to.n, to.at) = (from.n, from.at));
        Assert.Equal(
            NrbfWriter.Serialize(new Spots { byName = spots.ToDictionary(e => e.Key, e => e.Value) }),
            writer.WriteDictionaryRecord<Spots, Spot, ListEntries<Spot>>(ref entries, new Spot()).ToArray());

        // Spot is a class, so these changes reach the objects in the list. The keys stay as they
        // are, and the change to at.y tests a value nested in a struct.
        spots[1].Value.n = 7;
        spots[0].Value.at.y = 5;
        Assert.Equal(
            NrbfWriter.Serialize(new Spots { byName = spots.ToDictionary(e => e.Key, e => e.Value) }),
            writer.WriteDictionaryRecord<Spots, Spot, ListEntries<Spot>>(ref entries, new Spot()).ToArray());

        // Values without a primitive: nothing of them to write again.
        using var another = new NrbfWriter();
        var marks = new List<(string Key, Mark Value)> { ("x", new Mark()), ("y", new Mark()) };
        var markEntries = new ListEntries<Mark>(marks, static (_, _) => { });
        var expected = NrbfWriter.Serialize(new Marks { byName = marks.ToDictionary(e => e.Key, e => e.Value) });
        // The first round writes the full stream; the second has no values to replace and must
        // still return the same bytes.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(expected, another.WriteDictionaryRecord<Marks, Mark, ListEntries<Mark>>(ref markEntries, new Mark()).ToArray());
        }
    }

    /// <summary>
    /// Presents a list as dictionary entries without building a dictionary. The cursors are fields
    /// of a struct, so it is passed by ref; a copy would advance on its own and leave the caller's
    /// cursors behind.
    /// </summary>
    private struct ListEntries<T>(List<(string Key, T Value)> items, Action<T, T> copy) : INrbfEntries<T>
    {
        /// <summary>
        /// Keys and values have separate cursors, so the writer may ask for either one without
        /// moving the other.
        /// </summary>
        private int _key;
        private int _value;

        public readonly int Count => items.Count;

        /// <summary>
        /// Puts both cursors back to the first entry. Without it a second pass would run past the
        /// end of the list, and the indexer would throw.
        /// </summary>
        public void Rewind() => _key = _value = 0;

        public string NextKey() => items[_key++].Key;

        /// <summary>
        /// Fills the caller's object instead of returning the stored one, so one instance can serve
        /// for all entries.
        /// </summary>
        public void NextValue(T value) => copy(items[_value++].Value, value);
    }

    /// <summary>
    /// Joins the five fields into one text so that entries compare by content rather than by
    /// reference; a null field leaves an empty place between the bars.
    /// </summary>
    private static string Describe(Download_info i) => $"{i.name}|{i.url}|{i.version}|{i.type}|{i.isNeedDownload}";

    /// <summary>
    /// The order of the fields is the order of the members in the expected stream, so moving one
    /// breaks the layout test.
    /// </summary>
    public sealed class Pair
    {
        public vector3 at;
        public Pair? next;
        public float[]? w;
    }

    public sealed class Spot
    {
        public int n;
        public Point at;
    }

    public sealed class Spots
    {
        public Dictionary<string, Spot>? byName;
    }

    /// <summary>
    /// Has no fields, so its record carries no primitive that could change between two streams.
    /// </summary>
    public sealed class Mark
    {
    }

    public sealed class Marks
    {
        public Dictionary<string, Mark>? byName;
    }

    /// <summary>
    /// A struct, so it is written inside its owner and comes back as a value, never as null.
    /// </summary>
    public struct Point
    {
        public float x;
        public float y;
        public float z;
    }

    /// <summary>
    /// Holds the member kinds for the round trip: primitives, an enum, a string, a struct, a
    /// reference to its own type, arrays, lists and dictionaries with string and int keys. Members
    /// left unset, such as those of the nested child, cover the null case.
    /// </summary>
    public sealed class Shapes
    {
        public bool flag;
        public int count;
        public long big;
        public float ratio;
        public double exact;
        public char letter;
        public DayOfWeek kind;
        public string? title;
        public Point at;
        public Shapes? child;
        public string?[]? names;
        public int[]? numbers;
        public List<Point>? points;
        public Dictionary<string, Point>? byName;
        public Dictionary<int, bool>? byIndex;
        public List<Shapes>? children;
    }
}
