using System.Collections;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// The file helpers meeting what a damaged device holds: a FIFO in a file's place is refused at once
/// in each helper's own failure style (never a read that waits for a writer for ever), and a write
/// that fails for space says so in one warning naming the file written, never a temporary name.
/// </summary>
public sealed class FileHelperFaultTests : IDisposable
{
    private readonly SystemHarness _home = new SystemHarness().UseHomeFolders();

    public void Dispose() => _home.Dispose();

    private List<string> Lines(LogKind kind) => [.. _home.Console.Where(l => l.Kind == kind).Select(l => l.Message)];

    // Each helper, given a FIFO: what it answers, in the style its callers rely on (null, a default, raised).
    [Theory]
    [InlineData("read lines")]
    [InlineData("read bytes")]
    [InlineData("digest")]
    [InlineData("read json")]
    [InlineData("read a version")]
    [InlineData("read the resource record")]
    [InlineData("read scrambled")]
    [InlineData("copy from")]
    public void A_fifo_in_place_of_a_file_is_refused_at_once(string helper)
    {
        var fifo = Fifo.Make(_home.HomeRoot + "in/data.xml");
        var refused = fifo + " is not a regular file (a FIFO, a device or a socket stands in its place)";
        switch (helper)
        {
            case "read lines":
                Assert.Null(Kavro_DirFiles.ReadFileWithLine(fifo));
                Assert.Equal([refused], Lines(LogKind.Warning));
                break;
            case "read bytes":
                Assert.Equal(refused, Assert.Throws<DeviceFileException>(() => FileHelper.GetFileBytes(fifo)).Message);
                break;
            case "digest":
                Assert.Equal("GetMD5HashFromFile() fail,error:" + refused, Assert.Throws<InvalidOperationException>(() => FileHelper.GetMD5HashFromFile(fifo)).Message);
                break;
            case "read json":
                Assert.Equal(refused, Assert.Throws<DeviceFileException>(() => JsonTool.Readjson(fifo)).Message);
                break;
            case "read a version":
                Assert.Null(PublicTools.read_version_from_file(fifo, out var problem));
                Assert.Equal("it is not a regular file (a FIFO, a device or a socket stands in its place)", problem);
                break;
            case "read the resource record":
                Assert.Empty(LinkStart.load_download_list_from_file(fifo));
                Assert.True(Fifo.IsAt(fifo + ".bad"));
                break;
            case "read scrambled":
                Assert.Equal(refused, Assert.Throws<DeviceFileException>(() => new MyStream(fifo, FileMode.Open)).Message);
                break;
            default:
                var called = false;
                Drain(Kavro_DirFiles.Kavro_FileCopy(fifo, _home.HomeRoot + "out/data.xml", () => called = true));
                Assert.False(called);
                Assert.Equal(["www.error:" + refused], Lines(LogKind.Warning));
                Assert.False(File.Exists(_home.HomeRoot + "out/data.xml"));
                break;
        }
    }

    // The version file, the resource record and a whole copy, written onto a full disk: one warning
    // each naming the file (the writer's own lines beside it, the trace only as information), the file
    // that was there kept, and no temporary file left.
    [Theory]
    [InlineData("version")]
    [InlineData("record")]
    [InlineData("copy")]
    public void A_write_that_fails_for_space_is_one_warning_naming_the_file_written(string what)
    {
        using var disk = SmallDisk.TryMount(64);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        var target = Path.Combine(disk.Folder, what + ".dat");
        File.WriteAllText(target, "the earlier file");
        disk.Fill();
        var big = new string('v', 8192);
        var source = _home.WriteFile("source.bin", big);
        switch (what)
        {
            case "version":
                Assert.False(PublicTools.save_version_to_file(target, big));
                break;
            case "record":
                Assert.False(LinkStart.save_download_list_to_file(target, [new Download_Kavro_info { name = big, version = "1" }]));
                Assert.Equal(["save_download_list_to_file"], Lines(LogKind.Error));
                break;
            default:
                Drain(Kavro_DirFiles.Kavro_FileCopy(source, target, null));
                break;
        }

        var prefix = what == "copy" ? "Exception:" : string.Empty;
        Assert.Equal([prefix + target + " could not be written: no space is left on the disk"], Lines(LogKind.Warning));
        Assert.DoesNotContain(_home.Console, l => l.Message.Contains(DeviceFilesTemporaryPrefix, StringComparison.Ordinal));
        Assert.Equal("the earlier file", File.ReadAllText(target));
        Assert.Equal(new[] { what + ".dat", "filler" }.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(disk.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // A record that cannot be written stays so for the run: the first failure is the warning, a later one information.
    [Fact]
    public void A_resource_record_that_cannot_be_written_is_named_once_in_a_run()
    {
        var record = _home.WriteFile(LinkStart.ResourceListName, "the earlier record");
        using (new UnwritableFolder(record))
        {
            Assert.False(LinkStart.save_download_list_to_file(record, []));
            Assert.False(LinkStart.save_download_list_to_file(record, []));
        }

        Assert.Equal([record + " could not be written: the system does not allow it (its permissions, or the file or its folder is made immutable)"], Lines(LogKind.Warning));
        Assert.Equal(["save_download_list_to_file", "save_download_list_to_file"], Lines(LogKind.Error));
        Assert.Equal(2, _home.Console.Count(l => l.Message == "save_download_list_to_file")); // once a failed save
        Assert.Equal("the earlier record", File.ReadAllText(record));
    }

    private const string DeviceFilesTemporaryPrefix = ".kavro-";

    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}
