/*
 * Runs the bundle command in process against a throwaway folder tree and checks what it refuses
 * and what it leaves on disk. The constructor lays out a source folder with one good text file
 * and, beside it, a file that must not be reached. A test then plants one more input, often
 * through WriteGltf or MakeFifo, calls Kavro, and compares the exit code, the error text and the
 * bundle files. xUnit builds a new instance for each case, so no case sees the files another one
 * planted, and Dispose removes the tree.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Kavro.Tests.Host;

/// <summary>
/// <c>kavro bundle</c> given what it must not take: folders that lead outside themselves, files
/// that are not regular files, glTF the library would choke on. Each ends with exit 2 and the
/// reason, reads nothing from outside the folder and leaves no bundle behind.
/// </summary>
public sealed class BundleCommandInputTests : IDisposable
{
    private const string Secret = "TOP-SECRET-7c1e";

    /// <summary>
    /// The random part keeps the folders of cases and test runs apart, so each can be deleted
    /// without touching another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-bundle-input-" + Guid.NewGuid().ToString("N"));
    private readonly string _source;
    private readonly string _outside;

    public BundleCommandInputTests()
    {
        _source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(_source, "sub"));
        File.WriteAllText(Path.Combine(_source, "notes.txt"), "inside");
        _outside = Path.Combine(_root, "secret.bin");
        // The file starts with a usable triangle buffer, so a glTF that points here names
        // well-formed geometry. A refusal is then about where the file lies and not about what it
        // holds.
        File.WriteAllBytes(_outside, [.. TriangleBuffer(), .. Encoding.UTF8.GetBytes(Secret)]);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Collects both output streams in memory and hands them back once the run has ended. Inside
    /// this class the method's name hides the Kavro namespace, which is why the call below needs
    /// the global:: prefix.
    /// </summary>
    private static (int Exit, string Out, string Err) Kavro(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A FIFO that were opened would block for ever: the run is bounded.
        var run = Task.Run(() => global::Kavro.Host.Program.Run(args, new StringReader(string.Empty), output, error));
        // Wait returns false when the time is up, which fails the test but does not stop the
        // blocked task. An exception thrown by the run surfaces here too, wrapped in an
        // AggregateException.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "kavro did not finish");
        return (run.Result, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first value picks the setup in the test's switch, and one that matches no case there is
    /// used as the buffer URI itself. The escaped rows check that decoding comes before the
    /// judgement: sub%2F..%2F..%2Fsecret.bin reads as sub/../../secret.bin, which goes down one
    /// folder and up two, and so names the file beside the source folder.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "a link to a file outside", "leak.txt leads outside the folder" },
        { "a link inside that leads outside", "alias.bin leads outside the folder" },
        { "../secret.bin", "lies outside the folder" },
        { "%2e%2e/secret.bin", "lies outside the folder" },
        { "sub%2F..%2F..%2Fsecret.bin", "lies outside the folder" },
        { "ABSOLUTE", "is not a path inside the folder" },
        { "file:///etc/passwd", "is not a path inside the folder" },
        { "image ../secret.bin", "lies outside the folder" },
        { "a FIFO", "pipe is not a regular file" },
    };

    /// <summary>
    /// Packs twice to the same path, first from the untouched folder and then with one escape
    /// planted, so that a refusal can be shown to leave the first result as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Packing_refuses_what_leads_out_of_the_folder_and_keeps_the_earlier_bundle(string escape, string reason)
    {
        var bundle = Path.Combine(_root, "out.bundle");
        // This has to succeed before anything is planted, since the bundle it writes is the
        // yardstick for the comparison at the end.
        Assert.Equal(0, Kavro("bundle", "pack", _source, bundle).Exit);
        var earlier = File.ReadAllBytes(bundle);

        switch (escape)
        {
            case "a link to a file outside":
                File.CreateSymbolicLink(Path.Combine(_source, "leak.txt"), _outside);
                break;
            // The URI is a plain file name with nothing suspicious in its text. Where it leads
            // shows only when the link itself is resolved.
            case "a link inside that leads outside":
                File.CreateSymbolicLink(Path.Combine(_source, "alias.bin"), _outside);
                WriteGltf("alias.bin");
                break;
            case "a FIFO":
                MakeFifo(Path.Combine(_source, "pipe"));
                break;
            case "ABSOLUTE":
                WriteGltf(_outside);
                break;
            case "image ../secret.bin":
                // A null buffer URI embeds the geometry in the glTF, which leaves the image as the
                // one reference that leads outside.
                WriteGltf(null, image: "../secret.bin");
                break;
            default:
                WriteGltf(escape);
                break;
        }

        var (exit, _, err) = Kavro("bundle", "pack", _source, bundle);
        Assert.Equal(2, exit);
        Assert.Contains(reason, err);
        Assert.Equal(earlier, File.ReadAllBytes(bundle));
        Assert.DoesNotContain(Secret, Encoding.Latin1.GetString(earlier));
        // The trailing wildcard also catches a leftover whose name extends the bundle's, such as
        // out.bundle.tmp, so a single match means that only the bundle is there.
        Assert.Single(Directory.GetFiles(_root, "out.bundle*"));
    }

    /// <summary>
    /// The counterpart of the refusals: a link or a URI with dots in it is accepted as long as the
    /// place it ends at is inside the folder.
    /// </summary>
    [Fact]
    public void Links_and_uris_that_stay_inside_the_folder_are_packed()
    {
        File.WriteAllBytes(Path.Combine(_source, "sub", "mesh.bin"), TriangleBuffer());
        File.CreateSymbolicLink(Path.Combine(_source, "alias.txt"), Path.Combine(_source, "notes.txt"));
        // Decoded, this is sub/../sub/mesh.bin, which steps out of sub and back in and ends at the
        // buffer written above.
        WriteGltf("sub/..%2Fsub/mesh.bin");
        var bundle = Path.Combine(_root, "in.bundle");

        var (exit, output, err) = Kavro("bundle", "pack", _source, bundle);
        Assert.True(exit == 0, err);
        Assert.Contains("3 assets", output);
        (exit, output, _) = Kavro("bundle", "list", bundle);
        Assert.Equal(0, exit);
        // The linked file is listed as a text asset under its own name, alias. The mesh buffer has
        // no line of its own, which is how four files in the folder make three assets.
        Assert.Equal(["bundle in", "form: plain", "  text      alias", "  prefab    model", "  text      notes"], output.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Packing_refuses_a_deep_chain_and_a_huge_image_with_the_reason()
    {
        // The nodes lie side by side in one array and refer to each other by index, so the JSON
        // stays shallow while the hierarchy it describes is 10,000 levels deep.
        var chain = new StringBuilder("""{"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],"nodes":[""");
        for (var i = 0; i < 10_000; i++)
        {
            // Node 0 names node 1 as its child, and so on up to node 9999, which is an empty
            // object without a trailing comma so that the array stays valid JSON.
            chain.Append(i + 1 < 10_000 ? $$"""{"children":[{{i + 1}}]},""" : "{}");
        }

        File.WriteAllText(Path.Combine(_source, "deep.gltf"), chain.Append("]}").ToString());
        var (exit, _, err) = Kavro("bundle", "pack", _source, Path.Combine(_root, "deep.bundle"));
        Assert.Equal(2, exit);
        Assert.Contains("Prefab deep is not valid glTF: its hierarchy is more than 256 levels deep", err);

        // Left in place, the deep file would still be part of the next pack and could be refused
        // again before the image is looked at.
        File.Delete(Path.Combine(_source, "deep.gltf"));
        // A real PNG whose header, CRC mended, claims 25000 pixels a side.
        var png = new Texture(4, 4).ToPng();
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16 and the height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 25_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 25_000);
        // The checksum covers the chunk's type and its 13 data bytes, 17 bytes from offset 12, and
        // is stored right after them at 29. With a stale one the file could be refused as damaged
        // instead of too large.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        File.WriteAllBytes(Path.Combine(_source, "huge.png"), png);
        (exit, _, err) = Kavro("bundle", "pack", _source, Path.Combine(_root, "huge.bundle"));
        Assert.Equal(2, exit);
        Assert.Contains("huge is 25000x25000 pixels, more than 8192 on a side", err);
        Assert.False(File.Exists(Path.Combine(_root, "huge.bundle")));
    }

    // A name that names nothing or a folder, and two files that would give one asset name, are
    // refused before anything is written: no bundle lists a dependency of no name, and no reader
    // meets two assets of one name.
    [Theory]
    [InlineData("--depends|", "kavro bundle pack: --depends \"\": a dependency has no name")]
    [InlineData("--depends|organs| ", "kavro bundle pack: --depends \" \": a dependency has no name")]
    [InlineData("--name|a/b", "kavro bundle pack: --name a/b: a bundle's name holds no /")]
    [InlineData("--depends|shared/organs", "kavro bundle pack: --depends shared/organs: a bundle's name holds no /")]
    [InlineData("notes.json", "kavro bundle pack: {source}/notes.json and {source}/notes.txt both give the asset name notes")]
    public void Packing_refuses_a_name_that_names_nothing_or_a_folder_and_two_files_of_one_name(string given, string line)
    {
        var bundle = Path.Combine(_root, "named.bundle");
        // A value that starts with -- is a list of arguments parted by |, where an empty piece is
        // kept: "--depends|" gives the option and an empty string. Any other value is the name of
        // a file to add to the source folder.
        string[] options = given.StartsWith("--", StringComparison.Ordinal) ? given.Split('|') : [];
        if (options.Length == 0)
        {
            File.WriteAllText(Path.Combine(_source, given), "{}");
        }

        var (exit, output, err) = Kavro(["bundle", "pack", _source, bundle, .. options]);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        // The whole error output is compared, so a second line or a stack trace would fail the
        // test as well.
        Assert.Equal(line.Replace("{source}", _source, StringComparison.Ordinal), err.TrimEnd());
        Assert.False(File.Exists(bundle));
    }

    public static TheoryData<string, string> NotBundles => new()
    {
        { "/dev/zero", "is not a regular file" },
        { "FIFO", "is not a regular file" },
        { "FOLDER", "is a folder, not a regular file" },
        { "MISSING", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Listing_refuses_what_is_not_a_regular_file(string what, string reason)
    {
        // Turns the row's word into a path and creates the FIFO on the way. A value without a
        // case, such as /dev/zero, is already the path.
        var path = what switch
        {
            "FIFO" => MakeFifo(Path.Combine(_root, "bundle.fifo")),
            "FOLDER" => _source,
            "MISSING" => Path.Combine(_root, "none.bundle"),
            _ => what,
        };

        var (exit, output, err) = Kavro("bundle", "list", path);
        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.StartsWith($"kavro bundle list: {path} cannot be read: ", err, StringComparison.Ordinal);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void Listing_a_bundle_with_a_repeated_index_key_exits_2_with_the_reason()
    {
        var path = Path.Combine(_root, "dup.bundle");
        // The writer inside the block is disposed before the archive, so the entry is complete
        // when the archive writes its directory, and the file is closed before the command opens
        // it.
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            using var index = new StreamWriter(zip.CreateEntry("bundle.json").Open());
            // Written as raw text because a JsonObject cannot hold the same key twice.
            index.Write("""{"name":"a","name":"b","assets":[]}""");
        }

        var (exit, _, err) = Kavro("bundle", "list", path);
        Assert.Equal(2, exit);
        Assert.Contains("bundle.json is not valid JSON (Duplicate property 'name'", err);
    }

    /// <summary>Three float positions and three 16-bit indices: the buffer of a one-triangle glTF.</summary>
    private static byte[] TriangleBuffer()
    {
        // Nine floats take 36 bytes and three indices take 6. The last 2 bytes stay zero and round
        // the length up to a multiple of four.
        var bin = new byte[44];
        // BlockCopy counts offsets and lengths in bytes, not in elements, hence 36 for nine
        // floats.
        Buffer.BlockCopy(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, 0, bin, 0, 36);
        Buffer.BlockCopy(new ushort[] { 0, 1, 2 }, 0, bin, 36, 6);
        return bin;
    }

    /// <summary>"model.gltf": a triangle whose buffer is the file <paramref name="bufferUri"/> (or embedded), with an image at <paramref name="image"/>.</summary>
    private void WriteGltf(string? bufferUri, string? image = null)
    {
        var data = "data:application/octet-stream;base64," + Convert.ToBase64String(TriangleBuffer());
        // The sizes here repeat the layout of TriangleBuffer: 44 bytes in all, positions in the
        // first 36, indices in the 6 after them. A change to one needs the same change in the
        // other.
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "model", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1 }) }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = 44, ["uri"] = bufferUri ?? data }),
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = 36 }, new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = 6 }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 0) },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5123, ["count"] = 3, ["type"] = "SCALAR" }),
        };
        if (image is not null)
        {
            // No material or texture uses this image, so a refusal shows that the image list is
            // checked in its own right.
            gltf["images"] = new JsonArray(new JsonObject { ["uri"] = image });
        }

        File.WriteAllText(Path.Combine(_source, "model.gltf"), gltf.ToJsonString());
    }

    /// <summary>
    /// Runs the system's mkfifo command, so the tests that call it need a Unix-like machine. It
    /// waits for the command to end, so the pipe exists by the time its path is returned.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }
}
