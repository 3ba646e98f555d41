namespace Engine.Tests.Formats;

/// <summary>Why a file operation failed, on a line that names the path already: the path is not said twice.</summary>
public sealed class TextForLogTests
{
    [Theory]
    // the runtime's message, the path the line names -> the reason the line gives
    [InlineData("Read-only file system : '/m/out/x.png'", "/m/out/x.png", "Read-only file system")]
    [InlineData("Read-only file system : '/m/out'", "/m/out/x.png", "Read-only file system")] // the folder above it
    [InlineData("No space left on device : '/m/pkg/db/kavroi.db'", "/m/pkg", "No space left on device")] // a file inside it
    [InlineData("Read-only file system : '/m/x.bundle.2fbf74f3.tmp'", "/m/x.bundle", "Read-only file system")] // its temporary twin
    [InlineData("Read-only file system : '/m/out/'", "/m/out", "Read-only file system")]
    [InlineData("Read-only file system : '/m/srv'", "/m/pkg", "Read-only file system : '/m/srv'")] // another path says where
    [InlineData("Read-only file system : '/m/outside'", "/m/out", "Read-only file system : '/m/outside'")]
    [InlineData("Access to the path '/m/out' is denied.", "/m/out", "Access to the path '/m/out' is denied.")] // a sentence is kept
    public void The_runtime_s_path_after_the_reason_goes_when_the_line_names_it(string message, string named, string reason) =>
        Assert.Equal(reason, TextForLog.Reason(new IOException(message), named));

    [Fact]
    public void A_real_system_error_reads_as_its_reason_alone()
    {
        var folder = Directory.CreateTempSubdirectory("kavro-reason-").FullName;
        try
        {
            // A link to itself: the system answers "too many levels of symbolic links", which the runtime writes with the path.
            var loop = Path.Combine(folder, "loop");
            File.CreateSymbolicLink(loop, loop);
            var error = Assert.ThrowsAny<IOException>(() => File.ReadAllText(loop));

            Assert.EndsWith(" : '" + loop + "'", error.Message, StringComparison.Ordinal);
            Assert.Equal(error.Message[..error.Message.IndexOf(" : '", StringComparison.Ordinal)], TextForLog.Reason(error, loop));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
