using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The server folder the tests' online devices are served from a copy of is the folder the sample
/// writes for that address, file for file, whatever address came before it.
/// </summary>
public sealed class CachedSampleServerFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kavro-served-copy-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_copied_server_folder_is_the_one_written_for_its_address()
    {
        string[] addresses = ["http://127.0.0.1:41234/res/", "http://127.0.0.1:5/res/"];
        foreach (var (address, i) in addresses.Select((a, i) => (a, i)))
        {
            var copied = Path.Combine(_root, "copied-" + i);
            var written = Path.Combine(_root, "written-" + i);
            CachedSampleServerFolder.Write(copied, SampleDevice.Package, address);
            SampleServerFolder.Write(written, SampleDevice.Package, address);

            Assert.Equal(Files(written), Files(copied));
            foreach (var file in Files(written))
            {
                Assert.True(File.ReadAllBytes(Path.Combine(written, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(copied, file))), file + " differs for " + address);
            }
        }
    }

    private static List<string> Files(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];
}
