/*
 * Checks LocalFiles.ReadBounded against real paths: a regular file within the limit comes back
 * byte for byte, while a longer one, an absent path, a folder or a device is refused with an
 * exception. Each test makes its own temporary path and deletes it in a finally block, so a failed
 * assertion still cleans up.
 */
using Kavro.Engine;

namespace Engine.Tests.Assets;

public sealed class LocalFilesTests
{
    /// <summary>
    /// The lengths sit at the edges: empty, exactly the limit, and one byte over it.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    public void A_bounded_read_gives_a_file_up_to_its_limit_and_refuses_a_longer_one(int length, int limit)
    {
        var path = Path.GetTempFileName();
        try
        {
            var written = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
            File.WriteAllBytes(path, written);
            if (length <= limit)
            {
                Assert.Equal(written, LocalFiles.ReadBounded(path, limit));
            }
            else
            {
                Assert.Throws<InvalidDataException>(() => LocalFiles.ReadBounded(path, limit));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_bounded_read_refuses_what_is_not_a_regular_file_before_it_opens_it()
    {
        var folder = Directory.CreateTempSubdirectory("kavro-localfiles-").FullName;
        try
        {
            Assert.Throws<FileNotFoundException>(() => LocalFiles.ReadBounded(Path.Combine(folder, "missing"), 10));
            // A folder does exist, so it fails as IOException, not as FileNotFoundException.
            Assert.Throws<IOException>(() => LocalFiles.ReadBounded(folder, 10));
            if (OperatingSystem.IsLinux())
            {
                // A device never ends: the limit alone would not save the reader from it.
                Assert.Throws<IOException>(() => LocalFiles.ReadBounded("/dev/zero", 10));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
