using System.Diagnostics;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// A real disk of a few kilobytes (a size-bounded tmpfs mounted on a folder of its own), so that a
/// write meets the kernel's own "no space left" as a full device does. Mounting needs the superuser,
/// which the test machines are; elsewhere <see cref="TryMount"/> gives none and the caller says so.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly bool _ownsFolder;

    private SmallDisk(string folder, bool ownsFolder)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
    }

    /// <summary>The folder the disk is mounted on.</summary>
    public string Folder { get; }

    /// <summary>A disk of <paramref name="kilobytes"/> KB, or none where this machine cannot mount one.</summary>
    public static SmallDisk? TryMount(int kilobytes)
    {
        var folder = Directory.CreateTempSubdirectory("kavro-smalldisk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", folder) == 0)
        {
            return new SmallDisk(folder, ownsFolder: true);
        }

        Directory.Delete(folder);
        return null;
    }

    /// <summary>A disk of <paramref name="kilobytes"/> KB mounted on the existing, empty <paramref name="folder"/> (a device's home), or none where this machine cannot mount one; unmounting leaves the folder.</summary>
    public static SmallDisk? TryMountOn(string folder, int kilobytes) =>
        Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", folder) == 0 ? new SmallDisk(folder, ownsFolder: false) : null;

    /// <summary>Fills what is left of the disk, but for <paramref name="leftBytes"/>.</summary>
    public void Fill(long leftBytes = 0)
    {
        var free = new DriveInfo(Folder).AvailableFreeSpace - leftBytes;
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Append);
        var block = new byte[4096];
        try
        {
            while (free > 0)
            {
                var size = (int)Math.Min(block.Length, free);
                filler.Write(block, 0, size);
                filler.Flush();
                free -= size;
            }
        }
        catch (IOException)
        {
            // Full sooner than the count said: full is what was wanted.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Run(string command, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
