/*
 * Feeds malformed or oversized bundles, prefabs and images, and paths that are not regular files,
 * to the engine's loaders, and checks that they are refused for the expected reason. Theory data
 * holds short keys: Make and Prefab turn a key into bytes, and the expected errors are regular
 * expressions. Loading reports through a null result and the runtime's log, while reading an
 * index, checking and packing throw, so tests compare both routes. Memory is judged by what the
 * current thread allocates between two readings of a counter. A runtime is created before loading,
 * since the static load calls take none.
 */
using static Engine.Tests.Assets.HostileInput;

namespace Engine.Tests.Assets;

using Texture = Kavro.Engine.Texture;

/// <summary>
/// Bundles as a hostile user would make them: each gives a clear error, the reader's memory stays
/// far below what the bundle claims, and loads after it, synchronous or not, go on as usual.
/// </summary>
public sealed class HostileBundleTests
{
    /// <summary>Well under what any of these bundles claims; the largest claims 3 GiB.</summary>
    private const long MemoryBound = 64L << 20;

    /// <summary>
    /// Has the 64 digits the index reader asks for, so a case using it gets past the format check
    /// that stops "abc" and reaches the comparison with the content.
    /// </summary>
    private const string Zero64 = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Each key must have an arm in Make, which throws ArgumentException for an unknown one; an arm
    /// without a key here is never run.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "repeated index key", "assets is an object", "assets is a text", "no assets", "asset name a number", "lone surrogate",
        "format 3", "bad sha256", "wrong crc", "wrong hash", "entry climbs out", "entry absolute", "unlisted entry climbs out",
        "entry twice", "asset twice", "1 GiB entry in 1 MB", "3 GiB entry", "1 GiB index", "entry lies small", "ratio", "too many entries", "too much in total",
        "parts not a list", "parts empty", "part climbs out", "part missing", "part twice", "part also an asset", "parts and a hash of the whole",
        "part of the wrong hash", "parts beyond the entry limit", "parts beyond the ratio",
    ];

    /// <summary>
    /// Error is a pattern searched for anywhere in the message, so it may hold alternatives, as in
    /// "entry lies small", or \d+ where the exact sum does not matter. Limits is null where the
    /// defaults already refuse the bundle. The index counts as an entry: bundle.json, a.bin and
    /// b.bin make 3 against a limit of 2. Claimed sizes are unsigned because 3u &lt;&lt; 30 is
    /// 3221225472, beyond an int. In the case of the ratio across parts, two parts of 2 stored
    /// bytes claim 120000, where 256 times 4 allows only 1024.
    /// </summary>
    private static (byte[] Bundle, string Error, BundleLimits? Limits) Make(string name) => name switch
    {
        "repeated index key" => (Index("""{"name":"a","name":"b","assets":[]}"""), "Duplicate property 'name'", null),
        "assets is an object" => (Index("""{"name":"a","assets":{}}"""), "assets is an object, not a list", null),
        "assets is a text" => (Index("""{"name":"a","assets":"x"}"""), "assets is a text, not a list", null),
        "no assets" => (Index("""{"name":"a"}"""), "has no assets list", null),
        "asset name a number" => (Index("""{"name":"a","assets":[{"name":5,"type":"text","path":"x"}]}"""), "asset 0's name is a number, not a text", null),
        "lone surrogate" => (Index("""{"name":"\ud800","assets":[]}"""), "not valid Unicode", null),
        "format 3" => (Index("""{"format":3,"name":"a","assets":[]}"""), "of format 3, not 1 or 2", null),
        "bad sha256" => (Index(IndexFor("x", sha256: "abc")), "is not 64 hexadecimal digits", null),
        "wrong crc" => (new Zip().Stored("bundle.json", IndexFor("a.bin")).Raw("a.bin", [1, 2, 3], 0, 12345, 3).ToBytes(), "entry a.bin does not match its CRC", null),
        "wrong hash" => (new Zip().Stored("bundle.json", IndexFor("a.bin", sha256: Zero64)).Stored("a.bin", [1, 2, 3]).ToBytes(), "asset a does not match its hash", null),
        "entry climbs out" => (new Zip().Stored("bundle.json", IndexFor("../a.bin")).Stored("../a.bin", [1]).ToBytes(), "../a.bin lies outside the bundle", null),
        "entry absolute" => (new Zip().Stored("bundle.json", IndexFor("/etc/a.bin")).Stored("/etc/a.bin", [1]).ToBytes(), "/etc/a.bin lies outside the bundle", null),
        "unlisted entry climbs out" => (new Zip().Stored("bundle.json", IndexFor("a.bin")).Stored("a.bin", [1]).Stored("x/../../b", [2]).ToBytes(), "x/../../b lies outside the bundle", null),
        "entry twice" => (new Zip().Stored("bundle.json", IndexFor("a.bin")).Stored("a.bin", [1]).Stored("a.bin", [2]).ToBytes(), "entry a.bin appears twice", null),
        "asset twice" => (Index("""{"name":"a","assets":[{"name":"x","type":"text","path":"bundle.json"},{"name":"x","type":"text","path":"bundle.json"}]}"""), "asset x is listed twice", null),
        "1 GiB entry in 1 MB" => (new Zip().Stored("bundle.json", IndexFor("big.bin")).Deflated("big.bin", ZerosDeflated(1024), 1u << 30).ToBytes(), "claims 1073741824 bytes", null),
        "3 GiB entry" => (new Zip().Stored("bundle.json", IndexFor("huge.bin")).Deflated("huge.bin", ZerosDeflated(4), 3u << 30).ToBytes(), "claims 3221225472 bytes", null),
        "1 GiB index" => (new Zip().Deflated("bundle.json", ZerosDeflated(1024), 1u << 30).ToBytes(), "bundle.json claims 1073741824 bytes", null),
        "entry lies small" => (new Zip().Stored("bundle.json", IndexFor("a.bin", sha256: Zero64)).Deflated("a.bin", ZerosDeflated(64), 1000).ToBytes(), "a.bin holds more than it claims|asset a does not match its hash", null),
        "ratio" => (new Zip().Stored("bundle.json", IndexFor("a.bin")).Deflated("a.bin", ZerosDeflated(64), 64u << 20).ToBytes(), "more than 256 times as many", null),
        "too many entries" => (new Zip().Stored("bundle.json", IndexFor("a.bin")).Stored("a.bin", [1]).Stored("b.bin", [2]).ToBytes(), "holds 3 entries, more than the limit of 2", new BundleLimits { MaxEntries = 2 }),
        "too much in total" => (Two600ByteEntries(), @"its entries claim \d+ bytes, more than the limit of 1000", new BundleLimits { MaxTotalBytes = 1000 }),
        "parts not a list" => (Index(PartsIndex("\"a.1\"")), "asset a's parts is a text, not a list", null),
        "parts empty" => (Index(PartsIndex("[]")), "asset a's parts list is empty", null),
        "part climbs out" => (Index(PartsIndex("""[{"path":"../a.1"}]""")), "asset a's part 0 names the entry ../a.1, which lies outside the bundle", null),
        "part missing" => (new Zip().Stored("bundle.json", PartsIndex("""[{"path":"a.1"},{"path":"a.2"}]""")).Stored("a.1", [1]).ToBytes(), "asset a has no entry a.2", null),
        "part twice" => (new Zip().Stored("bundle.json", PartsIndex("""[{"path":"a.1"},{"path":"a.1"}]""")).Stored("a.1", [1]).ToBytes(), "entry a.1 is given as a part twice", null),
        "part also an asset" => (new Zip().Stored("bundle.json", """{"format":2,"name":"h","assets":[{"name":"a","type":"bytes","path":"a","parts":[{"path":"a.1"}]},{"name":"b","type":"bytes","path":"a.1"}]}""").Stored("a.1", [1]).ToBytes(), "entry a.1 is given as a part and as an asset", null),
        "parts and a hash of the whole" => (Index(PartsIndex("""[{"path":"a.1"}]""", $",\"sha256\":\"{Zero64}\"")), "asset a lists a SHA-256 of its own and parts", null),
        "part of the wrong hash" => (new Zip().Stored("bundle.json", PartsIndex($$"""[{"path":"a.1"},{"path":"a.2","sha256":"{{Zero64}}"}]""")).Stored("a.1", [1]).Stored("a.2", [2]).ToBytes(), "asset a's part a.2 does not match its hash", null),
        "parts beyond the entry limit" => (new Zip().Stored("bundle.json", PartsIndex("""[{"path":"a.1"},{"path":"a.2"}]""")).Stored("a.1", new byte[600]).Stored("a.2", new byte[600]).ToBytes(), "asset a claims 1200 bytes in its 2 parts, more than the limit of 1000", new BundleLimits { MaxEntryBytes = 1000 }),
        // Each part is below the size any ratio may have; together they are not.
        "parts beyond the ratio" => (new Zip().Stored("bundle.json", PartsIndex("""[{"path":"a.1"},{"path":"a.2"}]""")).Deflated("a.1", [3, 0], 60_000).Deflated("a.2", [3, 0], 60_000).ToBytes(), "asset a claims 120000 bytes in parts from 4 stored, more than 256 times as many", null),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Makes a bundle whose one entry is the index, for faults found from the index alone. That is
    /// why the "asset twice" case names bundle.json as its path: no other entry exists to point at.
    /// </summary>
    private static byte[] Index(string json) => new Zip().Stored("bundle.json", json).ToBytes();

    /// <summary>
    /// The text in more is inserted straight after the path value, so it must start with its own
    /// comma, as the added sha256 member does. The parts text is inserted unquoted and must be
    /// complete JSON.
    /// </summary>
    private static string PartsIndex(string parts, string more = "") =>
        $$"""{"format":2,"name":"hostile","assets":[{"name":"a","type":"bytes","path":"a"{{more}},"parts":{{parts}}}]}""";

    /// <summary>
    /// Each 600-byte entry is below the limit of 1000 used with it, but the two make 1200, so only
    /// the limit on the total can refuse the bundle.
    /// </summary>
    private static byte[] Two600ByteEntries()
    {
        var index = """{"name":"two","assets":[{"name":"a","type":"bytes","path":"a"},{"name":"b","type":"bytes","path":"b"}]}""";
        return new Zip().Stored("bundle.json", index.PadRight(100)).Stored("a", new byte[600]).Stored("b", new byte[600]).ToBytes();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_bundle_gives_a_clear_error_within_bounded_memory_and_later_loads_go_on(string name)
    {
        // The bytes are made before the allocation counter is first read, so building the bundle
        // is not charged to the reader.
        var (bytes, error, limits) = Make(name);
        using var runtime = TestScenes.NewRuntime();
        // Loading takes its limits from the runtime, whereas ReadIndex and Check below are handed
        // them as an argument; both must get the same ones for their messages to agree.
        if (limits is not null)
        {
            Bundle.SetLimits(runtime, limits);
        }

        // Messages of every kind are collected, so the Assert.Single below also proves that
        // ReadIndex, which throws, logs nothing on top of the one line from LoadBytes.
        var errors = new List<string>();
        runtime.Log.MessageLogged += (message, _, _) => errors.Add(message);

        // This counter only grows and a collection does not lower it, so the difference is
        // everything allocated, not what is still held. It covers this thread alone, which is why
        // the synchronous calls are measured and the asynchronous ones below are not.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Bundle.LoadBytes(bytes));
        var ex = Assert.Throws<BundleException>(() => Bundle.ReadIndex(bytes, limits: limits));
        // One bound covers LoadBytes and ReadIndex together, 67,108,864 bytes for the pair.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound, $"reading allocated {GC.GetAllocatedBytesForCurrentThread() - before:N0} bytes");
        Assert.Matches(error, ex.Message);
        Assert.Matches("^Bundle memory is corrupt: ", Assert.Single(errors));

        // The check that streams each entry refuses it in the same words, within the same bound.
        before = GC.GetAllocatedBytesForCurrentThread();
        // Whole messages are compared here, not a pattern, so a change of wording in one route
        // must be made in the other. Check is given a function that opens the stream, not an
        // array.
        Assert.Equal(ex.Message, Assert.Throws<BundleException>(() => Bundle.Check(() => new MemoryStream(bytes), "memory", limits)).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound, $"checking allocated {GC.GetAllocatedBytesForCurrentThread() - before:N0} bytes");

        // Started together, the hostile load ends with its error and the good one is not held up.
        var good = new BundleWriter("good").AddText("t", "fine").ToBytes();
        // Both loads start before the runtime is stepped, so they are pending together. The case's
        // limits still apply to the good bundle, which therefore has to fit them too, for example
        // at most 2 entries under "too many entries".
        var hostile = Bundle.LoadBytesAsync(bytes);
        var next = Bundle.LoadBytesAsync(good);
        // The operations finish as the runtime is stepped; StepUntil returning false would mean
        // that one was still pending when its allowance of 10 ran out.
        Assert.True(runtime.StepUntil(() => hostile.IsDone && next.IsDone, 10));
        Assert.Null(hostile.Bundle);
        Assert.Matches(error, hostile.Error);
        Assert.Equal("fine", next.Bundle!.Get<RawAsset>("t")!.Text);
        // Only the good bundle is listed, so neither the synchronous nor the asynchronous refusal
        // left a half-loaded bundle registered.
        Assert.Equal(["good"], Bundle.LoadedIn(runtime).Select(b => b.Name));
    }

    [Fact]
    public void Files_that_are_not_regular_files_are_refused_before_they_are_opened()
    {
        // Needs a Unix-like system, with /dev/zero and a mkfifo command on the path.
        using var runtime = TestScenes.NewRuntime();
        var folder = TestScenes.TempFolder();
        try
        {
            var fifo = Path.Combine(folder, "bundle.fifo");
            // The wait matters: without it the loop could reach the path before the FIFO exists
            // and get a different error.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])!)
            {
                mkfifo.WaitForExit();
            }

            // A device that never reaches an end, a pipe and a directory stand for three ways a
            // path can exist without being a regular file.
            foreach (var path in new[] { "/dev/zero", fifo, folder })
            {
                // Opening the FIFO would block until a writer came; none will.
                Assert.Null(Bundle.LoadFile(path));
                var op = Bundle.LoadFileAsync(path);
                // A load that did open the FIFO would stay pending, so this step limit turns a
                // hang into a failed assertion.
                Assert.True(runtime.StepUntil(() => op.IsDone, 5));
                Assert.Matches($"^Bundle {path} cannot be read: .*not a regular file", op.Error);
                Assert.Throws<BundleException>(() => Bundle.ReadIndexFile(path));
            }
        }
        finally
        {
            // Runs after a failed assertion as well, and takes the FIFO away with the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    // The cases are keys: the largest prefabs are megabytes that discovery would otherwise enumerate and serialise.
    public static TheoryData<string, string> HostilePrefabs => new()
    {
        { "a chain of 10,000 nodes", "hierarchy is more than 256 levels deep" },
        { "a chain of 100,000 nodes", "hierarchy is more than 256 levels deep" },
        { "100,001 nodes", "100001 nodes, more than the limit of 100000" },
        { "a node with two parents", "node 2 is a child of both node 0 and node 1" },
        { "a cycle below the root", "node 1 is a child of both node 0 and node 2" },
        { "a root that is a child", "has the root 1, which is not a node of its own" },
        { "no scene", "it has no scene" },
        { "a repeated member", "Duplicate property 'scenes'" },
        { "a header longer than the file", "it is not binary glTF" },
        { "an accessor claiming two billion", "accessor 0 .* runs past its view of 36 bytes" },
        { "an accessor with no view", "accessor 0 has no buffer view" },
        { "an index beyond the vertices", "has the index 7, beyond its 3 vertices" },
        { "a buffer longer than its chunk", "buffer 0 declares 1073741824 bytes but holds 44" },
        { "a float index accessor", "accessor 1 is not a list of unsigned indices" },
        { "a node using a missing mesh", "node 0 uses mesh 3 of 0" },
    };

    /// <summary>
    /// Builds the binary glTF for a key of HostilePrefabs. Several cases sit right beside a limit
    /// to show which rule answers: 100,000 nodes pass the node limit and fail on depth, while
    /// 100,001 fail on the count. In the cycle, node 0 leads to 1, 1 to 2 and 2 back to 1, so it
    /// shows up as node 1 having the parents 0 and 2. Cutting a finished file to 16 bytes leaves
    /// its header declaring more than is there.
    /// </summary>
    private static byte[] Prefab(string name) => name switch
    {
        "a chain of 10,000 nodes" => Glb(Chain(10_000)),
        "a chain of 100,000 nodes" => Glb(Chain(100_000)),
        "100,001 nodes" => Glb(Chain(100_001)),
        "a node with two parents" => Glb("""{"scenes":[{"nodes":[0, 1]}],"nodes":[{"children":[2]},{"children":[2]},{}]}"""),
        "a cycle below the root" => Glb("""{"scenes":[{"nodes":[0]}],"nodes":[{"children":[1]},{"children":[2]},{"children":[1]}]}"""),
        "a root that is a child" => Glb("""{"scenes":[{"nodes":[1]}],"nodes":[{"children":[1]},{}]}"""),
        "no scene" => Glb("""{"nodes":[{}]}"""),
        "a repeated member" => Glb("""{"scenes":[],"scenes":[{"nodes":[]}]}"""),
        "a header longer than the file" => Glb("{}")[..16],
        "an accessor claiming two billion" => Triangle("""{"bufferView":0,"componentType":5126,"count":2000000000,"type":"VEC3"}"""),
        "an accessor with no view" => Triangle("""{"componentType":5126,"count":100000000,"type":"VEC3"}"""),
        "an index beyond the vertices" => Triangle(indices: [0, 1, 7]),
        "a buffer longer than its chunk" => Triangle(bufferLength: 1 << 30),
        "a float index accessor" => Triangle(indexAccessor: """{"bufferView":1,"componentType":5126,"count":1,"type":"SCALAR"}"""),
        "a node using a missing mesh" => Glb("""{"scenes":[{"nodes":[0]}],"nodes":[{"mesh":3}]}"""),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(HostilePrefabs))]
    public void A_hostile_prefab_gives_no_template_and_says_why_and_packing_refuses_it(string name, string error)
    {
        // Made ahead of the measurement, because the largest chains are megabytes in themselves.
        var glb = Prefab(name);
        using var runtime = TestScenes.NewRuntime();
        var errors = new List<string>();
        runtime.Log.MessageLogged += (message, _, _) => errors.Add(message);
        // AddAsset stores the bytes unexamined, which AddGltf would not, as the end of this test
        // shows. The bundle itself is sound and loads; the prefab's fault comes out only when the
        // prefab is asked for.
        var bundle = Bundle.LoadBytes(new BundleWriter("prefabs")
            .AddAsset("Hostile", BundleWriter.PrefabType, glb, "glb")
            .AddPrefab(SamplePrefabs.TwoPart())
            .ToBytes())!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.Get<SceneObject>("Hostile"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound, name);
        // Exactly one message is allowed, so a bad prefab must stop at its first fault and not log
        // several.
        Assert.Matches($"^Prefab Hostile is not valid binary glTF: .*{error}", Assert.Single(errors));
        // The bundle's other prefabs are unaffected.
        Assert.NotNull(bundle.Get<SceneObject>("Part"));

        // Packing applies the reader's rule early: the same pattern has to match, but as an
        // ArgumentException to the caller and not as a log line.
        var refused = Assert.Throws<ArgumentException>(() => new BundleWriter("packed").AddGltf("Hostile", glb));
        Assert.Matches(error, refused.Message);
    }

    // The prefabs above whose head, JSON or node graph is wrong (not only their geometry or depth).
    public static IEnumerable<object[]> HostilePrefabGraphs => HostilePrefabs.Where(row => (string)row[0] is
        "100,001 nodes" or "a node with two parents" or "a cycle below the root" or "a root that is a child" or "no scene" or "a repeated member" or "a header longer than the file");

    // What a check of a bundle's structures reads of a prefab: its names, by the same rules the
    // prefab's reader holds its graph to, in the same words, within bounded memory.
    [Theory]
    [MemberData(nameof(HostilePrefabGraphs))]
    public void Reading_a_hostile_prefab_s_names_says_why_it_cannot(string name, string error)
    {
        // The hostile bytes and the saved file are both finished before the callback runs, so only
        // the reading of names falls between the two counter readings.
        InBundleFile(new BundleWriter("prefabs").AddAsset("Hostile", BundleWriter.PrefabType, Prefab(name), "glb"), path =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Unlike Get, which logs and returns null, this call throws, since it works from a
            // path and not from a loaded bundle.
            var refused = Assert.Throws<BundleException>(() => Bundle.ReadPrefabNamesFile(path, "Hostile"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound, name);
            Assert.Matches($"^Prefab Hostile is not valid binary glTF: .*{error}", refused.Message);
        });
    }

    // Only the JSON is read: geometry that would not load (a buffer claiming a gigabyte) is never
    // looked at, nodes the scene does not reach are no objects of the prefab, and a bundle without
    // a prefab of the name gives none.
    [Fact]
    public void A_prefab_s_names_are_the_objects_its_scene_reaches_read_without_its_geometry()
    {
        // The scene starts at node 2, whose children are nodes 0 and 3, so the names come out as
        // Root, Left, Right: parent first, then children as listed. Node order would have put Left
        // first. Node 1, Stray, hangs from nothing and is left out.
        var reached = Glb("""{"scenes":[{"nodes":[2]}],"nodes":[{"name":"Left"},{"name":"Stray"},{"name":"Root","children":[0,3]},{"name":"Right"}]}""");
        var writer = new BundleWriter("prefabs")
            .AddAsset("Reached", BundleWriter.PrefabType, reached, "glb")
            .AddAsset("Heavy", BundleWriter.PrefabType, Triangle(bufferLength: 1 << 30), "glb")
            .AddText("Notes", "not a prefab");
        InBundleFile(writer, path =>
        {
            Assert.Equal(["Root", "Left", "Right"], Bundle.ReadPrefabNamesFile(path, "Reached"));
            // The same geometry makes a prefab fail to load in the cases above, yet its one node
            // name is still readable.
            Assert.Equal(["t"], Bundle.ReadPrefabNamesFile(path, "Heavy"));
            // An asset of another type and a name that is not in the bundle both give null, not an
            // exception, so null means "no such prefab" and a throw means "a broken one".
            Assert.Null(Bundle.ReadPrefabNamesFile(path, "Notes"));
            Assert.Null(Bundle.ReadPrefabNamesFile(path, "Missing"));
        });
    }

    // The names are read from a bundle file, as a package's check reads what it staged.
    private static void InBundleFile(BundleWriter writer, Action<string> read)
    {
        using var runtime = TestScenes.NewRuntime();
        var folder = TestScenes.TempFolder();
        try
        {
            var path = Path.Combine(folder, "prefabs.bundle");
            // Saving has to come before the callback, which gets only the path. The folder is
            // deleted as soon as the callback returns, so nothing may keep the path for later.
            writer.Save(path);
            read(path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_chain_at_the_depth_limit_loads_whole()
    {
        using var runtime = TestScenes.NewRuntime();
        // AddGltf is used here, so a chain of exactly 256 levels must pass the packing check as
        // well as the loader.
        var bundle = Bundle.LoadBytes(new BundleWriter("deep").AddGltf("Deep", Glb(Chain(256))).ToBytes())!;
        var node = bundle.Get<SceneObject>("Deep")!.Transform;
        // Starts at 1 because the root is itself a level: 255 steps down from it reach the 256th
        // node, named n255. Stopping at a node without exactly one child also catches a chain that
        // was cut short or branched.
        var depth = 1;
        while (node.Children.Count == 1)
        {
            node = node.Children[0];
            depth++;
        }

        Assert.Equal((256, "n255"), (depth, node.SceneObject.Name));
    }

    [Fact]
    public void Images_claiming_more_than_the_side_limit_are_refused_undecoded_wherever_they_are()
    {
        using var runtime = TestScenes.NewRuntime();
        var errors = new List<string>();
        runtime.Log.MessageLogged += (message, _, _) => errors.Add(message);
        // At four bytes a pixel, 25,000 by 25,000 would decode to 2.5 billion bytes, far past the
        // memory bound, so an attempt to decode it would show in the measurement.
        var huge = PngClaiming(25_000, 25_000);
        // Shows that the size can be read from the header, so the refusals below are not down to
        // an unreadable one.
        Assert.Equal((25_000, 25_000), Texture.ReadSize(huge));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The two direct ways in fail differently: FromBytes gives null, and TryLoad, called on an
        // existing texture, gives false.
        Assert.Null(Texture.FromBytes(huge));
        Assert.False(new Texture(1, 1).TryLoad(PngClaiming(20_000, 20_000)));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound);

        // Added as a raw asset because AddImage refuses such an image, as checked below.
        var bundle = Bundle.LoadBytes(new BundleWriter("images").AddAsset("Huge", BundleWriter.TextureType, huge, "png").ToBytes())!;
        Assert.Null(bundle.Get<Texture>("Huge"));
        // On a list, Contains looks for an equal element, so the whole message must match; the
        // check on packing.Message below looks only for a part of the text.
        Assert.Contains("Texture Huge is 25000x25000 pixels, more than 8192 on a side", errors);

        var packing = Assert.Throws<ArgumentException>(() => new BundleWriter("x").AddImage("Huge", huge));
        Assert.Contains("25000x25000 pixels, more than 8192 on a side", packing.Message);

        // The limit is a setting: a runtime that allows fewer pixels refuses a texture it would otherwise take.
        var small = new Texture(64, 32).ToPng();
        // The image is 64 by 32, so its height just meets the limit and its width alone breaks it:
        // one side is enough. AddImage still accepts it, so packing does not follow this runtime
        // setting.
        Bundle.SetLimits(runtime, new BundleLimits { MaxImageSide = 32 });
        var limited = Bundle.LoadBytes(new BundleWriter("limited").AddImage("Wide", small).ToBytes())!;
        Assert.Null(limited.Get<Texture>("Wide"));
        Bundle.SetLimits(runtime, BundleLimits.Default);
        // The same PNG loads once the default is back, which leaves the setting as the only cause
        // of the refusal above.
        Assert.Equal(64, Bundle.LoadBytes(new BundleWriter("open").AddImage("Wide", small).ToBytes())!.Get<Texture>("Wide")!.Width);
    }
}
