using System.Diagnostics;

namespace Kavro.Tests.TestSupport;

/// <summary>A folder nothing can be written in, not even by the superuser, while it is held.</summary>
public sealed class UnwritableFolder : IDisposable
{
    private readonly string _folder;

    // The superuser writes anywhere a mode forbids, but not in an immutable folder.
    private static readonly bool s_root = Environment.UserName == "root";

    public UnwritableFolder(string folder)
    {
        _folder = folder;
        Run(s_root ? "chattr" : "chmod", s_root ? "+i" : "a-w", folder);
    }

    public void Dispose() => Run(s_root ? "chattr" : "chmod", s_root ? "-i" : "u+w", _folder);

    private static void Run(string command, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, command + " failed: " + process.StandardError.ReadToEnd());
    }
}
