using System.Diagnostics;

namespace Kavro.Tests.TestSupport;

/// <summary>A real FIFO, made by the system's own command: a reader that opens one waits for a writer, for ever if none comes.</summary>
public static class Fifo
{
    /// <summary>Puts a FIFO at <paramref name="path"/> in place of the file there (its folder made when missing); gives the path.</summary>
    public static string Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        mkfifo.WaitForExit();
        Assert.True(mkfifo.ExitCode == 0, "mkfifo failed: " + mkfifo.StandardError.ReadToEnd());
        return path;
    }

    /// <summary>Whether a FIFO (or another file that is no regular one) stands at <paramref name="path"/>.</summary>
    public static bool IsAt(string path) => DeviceFiles.KindOf(path) == FileKind.Special;
}
