using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// Archives that would fill the disk are refused, with what they wrote on the way measured: an entry
/// that inflates past its declared size, an archive that declares more than the cap or the disk's
/// room, entries that overlap. A refusal leaves the files that were there and nothing of its own.
/// </summary>
public sealed class ZipLimitsTests
{
    private const long MiB = 1 << 20;

    public static TheoryData<string, string, long> Bombs => new()
    {
        // the archive, what the refusal says, the most bytes it may have written below the target
        { "lying", "inflates past the 1048576 bytes it declares: the archive is damaged", MiB + (64 << 10) },
        { "declared", "declares 67108864 bytes, more than the 16777216 one extraction may write", 0 },
        { "overlapping", "overlap in the archive", 0 },
        { "no room", "bytes do not fit on the disk", 0 },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_archive_that_would_fill_the_disk_is_refused_and_writes_no_more_than_its_bound(string bomb, string reason, long bound)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var target = home.Dir("target");

        // The room is a small disk of the test's own where one can be mounted: on the machine's
        // shared disk other processes take and free room while the archive is read.
        using var disk = bomb == "no room" ? SmallDisk.TryMountOn(target, 32 * 1024) : null;
        File.WriteAllText(target + "data.bin", "the file in use");
        File.WriteAllText(target + "f00001.bin", "another file in use");
        var archive = home.HomeRoot + "bomb.zip";
        File.WriteAllBytes(archive, bomb switch
        {
            "lying" => ZipFixture.Bomb("new/data.bin", 64 * MiB, MiB),
            "overlapping" => ZipFixture.Overlapping(1000, (int)MiB),
            _ => ZipFixture.Bomb("data.bin", 64 * MiB, 64 * MiB),
        });
        KavroSettings.ZipMaxExtractedBytes = 16 * MiB;
        if (bomb == "no room")
        {
            // What the disk has free now, but for 8 MiB, must stay free.
            KavroSettings.ZipMaxExtractedBytes = 1L << 40;
            KavroSettings.DiskFreeMargin = DiskSpace.Free(target)!.Value - (8 * MiB);
        }

        var before = BytesBelow(target);
        var written = 0L;
        var refused = Assert.Throws<InvalidDataException>(() =>
        {
            using var extraction = ZipExtraction.OpenFile(archive, target, overwrite: true, Kavro_DirFiles.UnzipBufferSize);
            foreach (var _ in extraction.Run())
            {
                written = Math.Max(written, BytesBelow(target) - before);
            }
        });

        Assert.Contains(reason, refused.Message);
        Assert.InRange(written, 0, bound);
        Assert.Equal(["data.bin", "f00001.bin"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName).Order());
        Assert.Equal("the file in use", File.ReadAllText(target + "data.bin"));

        // Every way of extracting refuses it alike, and the blocking one, the update's, tells its caller.
        Assert.Throws<InvalidDataException>(() => Kavro_DirFiles.UnZip(archive, target, true));
        Assert.Equal(2, Directory.GetFileSystemEntries(target).Length);
    }

    [Fact]
    public void An_archive_stopped_part_way_deletes_what_it_wrote_and_an_archive_that_fits_extracts_whole()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var target = home.Dir("target");
        File.WriteAllText(target + "a.txt", "old a");
        var archive = ZipFixture.Write(home.HomeRoot + "two.zip",
            new ZipItem("a.txt", "new a"), new ZipItem("sub/b.txt", new string('b', 5000)));

        // Stopped after its first file, as a routine of a scene that is left is stopped.
        using (var extraction = ZipExtraction.OpenFile(archive, target, overwrite: true, Kavro_DirFiles.UnzipBufferSize))
        {
            foreach (var step in extraction.Run())
            {
                if (step.Kind == ZipStepKind.FileWritten)
                {
                    break;
                }
            }
        }

        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal("old a", File.ReadAllText(target + "a.txt"));

        Assert.True(Kavro_DirFiles.UnZip(archive, target, true));
        Assert.Equal("new a", File.ReadAllText(target + "a.txt"));
        Assert.Equal(5000, new FileInfo(target + "sub/b.txt").Length);
    }

    // The bytes of every file below the folder (temporary ones included).
    private static long BytesBelow(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
