using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Engine.Tests.Assets;

/// <summary>
/// A large asset written as several entries, so that its parts inflate side by side: the archive
/// stays a zip any reader lists, whose parts joined in name order give the asset back; every reader
/// of ours takes it whole, as it takes the older form (one entry an asset), and names the part at
/// fault where one is damaged.
/// </summary>
public sealed class BundlePartsTests : IDisposable
{
    private const int Large = (5 << 20) + 123;

    private static readonly byte[] s_noise = Noise();

    private readonly string _folder = TestScenes.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Incompressible, so that a byte changed in the archive is a byte of a part.
    private static byte[] Noise()
    {
        var noise = new byte[Large];
        new Random(7).NextBytes(noise);
        return noise;
    }

    private static byte[] Write(int partBytes) =>
        new BundleWriter("parts") { PartBytes = partBytes }.AddText("note", "small").AddBytes("noise", s_noise).ToBytes();

    public static TheoryData<int, string[]> Forms => new()
    {
        // The older form: every asset one entry, an index of format 1, as earlier writers wrote it.
        { int.MaxValue, ["assets/0000_note.txt", "assets/0001_noise.bytes"] },
        { BundleWriter.DefaultPartBytes, ["assets/0000_note.txt", "assets/0001_noise.bytes.001", "assets/0001_noise.bytes.002", "assets/0001_noise.bytes.003"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_zip_reader_lists_the_parts_and_every_reader_of_ours_takes_the_asset_whole(int partBytes, string[] entries)
    {
        var bytes = Write(partBytes);
        var path = Path.Combine(_folder, "parts.bundle");
        File.WriteAllBytes(path, bytes);

        // A plain zip reader lists the entries and inflates each against its CRC.
        using (var zip = ZipFile.OpenRead(path))
        {
            Assert.Equal(["bundle.json", .. entries], zip.Entries.Select(e => e.FullName));
            var index = JsonNode.Parse(zip.GetEntry("bundle.json")!.Open())!;
            Assert.Equal(partBytes == int.MaxValue ? 1 : 2, (int)index["format"]!);
            var joined = new MemoryStream();
            foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith("assets/0001_noise.bytes", StringComparison.Ordinal)).OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                using var stream = entry.Open();
                stream.CopyTo(joined);
            }

            Assert.Equal(s_noise, joined.ToArray());
        }

        using var runtime = TestScenes.NewRuntime();
        Bundle.Check(() => File.OpenRead(path), path);
        Assert.Equal(["note", "noise"], Bundle.ReadIndexFile(path).Assets.Select(a => a.Name));
        var loaded = Bundle.LoadFile(path)!;
        Assert.Equal(s_noise, loaded.Get<RawAsset>("noise")!.Bytes);
        Assert.Equal("small", loaded.Get<RawAsset>("note")!.Text);
        loaded.Unload(true);

        var load = Bundle.LoadFileAsync(path);
        Assert.True(runtime.StepUntil(() => load.IsDone, 20), "the load over frames did not end");
        Assert.Equal(s_noise, load.Bundle!.Get<RawAsset>("noise")!.Bytes);
    }

    [Fact]
    public void A_prefab_in_parts_builds_as_it_does_from_one_entry_and_its_names_read_from_its_start()
    {
        using var runtime = TestScenes.NewRuntime();
        static IEnumerable<string> Shape(Transform t) =>
            [$"{t.SceneObject.Name}@{t.LocalPosition}:{t.SceneObject.GetComponent<MeshFilter>()?.Mesh?.VertexCount}", .. t.Children.SelectMany(Shape)];
        var read = new List<(IReadOnlyList<string>? Names, string[] Shape)>();
        foreach (var partBytes in new[] { int.MaxValue, 1000 })
        {
            var path = Path.Combine(_folder, $"heart-{partBytes}.bundle");
            File.WriteAllBytes(path, new BundleWriter("heart-" + partBytes) { PartBytes = partBytes }.AddPrefab(SamplePrefabs.Heart()).ToBytes());
            using (var zip = ZipFile.OpenRead(path))
            {
                Assert.Equal(partBytes == int.MaxValue, zip.Entries.Count == 2);
            }

            var heart = Bundle.LoadFile(path)!.Get<SceneObject>("Heart")!;
            read.Add((Bundle.ReadPrefabNamesFile(path, "Heart"), [.. Shape(heart.Transform)]));
        }

        Assert.Contains("Atrium", read[0].Names!);
        Assert.Equal(read[0].Names, read[1].Names);
        Assert.Equal(read[0].Shape, read[1].Shape);
    }

    [Theory]
    [InlineData("the second part", new[] { 2 })]
    [InlineData("the second and third parts: the first in order is named", new[] { 3, 2 })]
    public void A_damaged_part_is_named_in_the_same_words_by_the_check_and_every_load(string damage, int[] parts)
    {
        var bytes = Write(BundleWriter.DefaultPartBytes);
        foreach (var part in parts)
        {
            // A byte in the middle of the part: the noise is stored as it is, so its place is its place in the file.
            bytes[((part - 1) * BundleWriter.DefaultPartBytes) + (BundleWriter.DefaultPartBytes / 2)] ^= 0x5A;
        }

        var path = Path.Combine(_folder, "damaged.bundle");
        File.WriteAllBytes(path, bytes);
        using var runtime = TestScenes.NewRuntime();
        var expected = $"Bundle {path} is corrupt: asset noise's part assets/0001_noise.bytes.002 does not match its hash";
        Assert.Equal(expected, Assert.Throws<BundleException>(() => Bundle.Check(() => File.OpenRead(path), path)).Message);
        Assert.Equal(expected, Assert.Throws<BundleException>(() => Bundle.ReadIndexFile(path)).Message);
        Assert.Null(Bundle.LoadFile(path, out var refused));
        Assert.Equal(expected, refused);
        var load = Bundle.LoadFileAsync(path, logFailure: false);
        Assert.True(runtime.StepUntil(() => load.IsDone, 20), damage);
        Assert.Equal(expected, load.Error);
        Assert.Empty(Bundle.LoadedIn(runtime));
    }
}
