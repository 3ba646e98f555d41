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
    [InlineData("The process cannot access the file '/m/out' because it is being used by another process.", "/m/out", "The process cannot access the file '/m/out' because it is being used by another process.")] // a sentence is kept
    [InlineData("Access to the path '/m/out' is denied.", "/m/out", "the system does not allow it (its permissions, or the file or its folder is made immutable)")] // a folder's refused removal
    public void The_runtime_s_path_after_the_reason_goes_when_the_line_names_it(string message, string named, string reason) =>
        Assert.Equal(reason, TextForLog.Reason(new IOException(message), named));

    // A system error the door knows is said in the door's words; a path other than the line's stays.
    [Fact]
    public void A_known_system_error_reads_in_the_door_s_words()
    {
        var folder = Directory.CreateTempSubdirectory("kavro-reason-").FullName;
        try
        {
            var missing = Path.Combine(folder, "missing.kscript");
            var error = Assert.ThrowsAny<IOException>(() => File.ReadAllText(missing));

            Assert.Equal("it or its folder does not exist", TextForLog.Reason(error, missing));
            Assert.Equal("it or its folder does not exist: " + missing, TextForLog.Reason(error, Path.Combine(folder, "other")));
            Assert.Equal(
                "the system does not allow it (its permissions, or the file or its folder is made immutable)",
                TextForLog.Reason(new UnauthorizedAccessException("Access to the path '" + folder + "' is denied."), folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // What a damaged file held reaches a line only escaped: a terminal or a log reader never gets its raw bytes.
    [Theory]
    [InlineData("heart\u00001", "heart\\01")]
    [InlineData("a\u001b[31mred", "a\\x1B[31mred")]
    [InlineData("bell\u0007 del\u007f c1\u0085", "bell\\x07 del\\x7F c1\\x85")]
    [InlineData("lines\r\n\tstay, 心 and 😀 too", "lines\r\n\tstay, 心 and 😀 too")]
    public void What_is_not_text_is_escaped(string text, string logged)
    {
        Assert.Equal(logged, TextForLog.Printable(text));
        Assert.Equal(logged, TextForLog.Shorten(text, 100));
        Assert.Equal(logged, TextForLog.Reason(new InvalidDataException(text), "/m/x"));
    }

    [Fact]
    public void A_half_surrogate_pair_and_a_cut_text_are_escaped_too()
    {
        Assert.Equal("half \\uD800 pair", TextForLog.Printable("half " + (char)0xD800 + " pair"));
        Assert.Equal("a\\0b... (5 characters)", TextForLog.Shorten("a\0bcd", 3));
    }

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
