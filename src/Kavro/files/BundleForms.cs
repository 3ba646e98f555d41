namespace Kavro.Files;

/// <summary>
/// The forms a bundle file is kept in that its first bytes show: plain, or scrambled whole with the
/// topic bundle key or the bundle key. A bundle is checked in the form it shows, so that a bundle
/// gets one answer whatever road it came by (the shipped package, a download, a module's archive).
/// Each answer is the words the table of checks gives (<see cref="FileChecks"/>), or none.
/// </summary>
public static class BundleForms
{
    /// <summary>The answer for a file whose first bytes show no bundle in any form.</summary>
    public const string NoForm = "not a bundle: it begins neither as a bundle does nor as one scrambled whole with the topic bundle key or the bundle key";

    /// <summary>Why the file does not read whole as a bundle in the form its first bytes show, or none; the whole file is streamed through the bundle reader's check, never held in memory.</summary>
    public static string? WhyNot(string path)
    {
        byte? key;
        try
        {
            key = FormOf(path);
        }
        catch (IOException ex)
        {
            return "it cannot be read: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }

        if (key is not { } form)
        {
            return NoForm;
        }

        try
        {
            Bundle.Check(() => form == 0 ? DeviceFiles.OpenRead(path) : new BundleFormStream(DeviceFiles.OpenRead(path), [], form), path);
            return null;
        }
        catch (BundleException ex)
        {
            return "not a bundle" + (form == 0 ? string.Empty : " after unscrambling with the " + KeyName(form)) + ": " + ex.Message;
        }
        catch (IOException ex)
        {
            return "it cannot be read: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }
    }

    /// <summary>Why a file of <paramref name="length"/> bytes does not begin as a bundle does in any of its forms, or none: a launch's look at its first bytes.</summary>
    public static string? WhyNotHead(string path, long length)
    {
        try
        {
            return length < 4 || FormOf(path) is null ? "not a bundle: it does not begin as a bundle does" : null;
        }
        catch (IOException ex)
        {
            return "it cannot be read: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }
    }

    /// <summary>The key the first bytes show the file scrambled with (0: plain), or none when they show no bundle. Read failures reach the caller.</summary>
    public static byte? FormOf(string path)
    {
        Span<byte> start = stackalloc byte[4];
        using (var file = DeviceFiles.OpenRead(path))
        {
            if (file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length)
            {
                return null;
            }
        }

        foreach (var key in (ReadOnlySpan<byte>)[0, KavroSettings.TopicBundleScrambleKey, KavroSettings.BundleScrambleKey])
        {
            if (IsZipStart(start, key))
            {
                return key;
            }
        }

        return null;
    }

    private static string KeyName(byte key) => key == KavroSettings.TopicBundleScrambleKey ? "topic bundle key" : "bundle key";

    private static bool IsZipStart(ReadOnlySpan<byte> start, byte key) =>
        (start[0] ^ key) == 'P' && (start[1] ^ key) == 'K' && (start[2] ^ key) is 3 or 5 && (start[3] ^ key) is 4 or 6;
}
