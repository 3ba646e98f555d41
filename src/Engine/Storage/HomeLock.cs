using Microsoft.Win32.SafeHandles;

namespace Kavro.Engine;

/// <summary>
/// One run's hold on a home: the operating system's lock on the open folder, so two runs never
/// install, download or write into one home at once, and a run that is killed holds nothing.
/// </summary>
public sealed class HomeLock : IDisposable
{
    /// <summary>The file that stands in for the lock where a folder cannot be locked.</summary>
    internal const string FileName = ".lock";

    private readonly SafeFileHandle? _folder;
    private readonly FileStream? _lockFile;

    private HomeLock(SafeFileHandle? folder, FileStream? lockFile)
    {
        _folder = folder;
        _lockFile = lockFile;
    }

    /// <summary>Takes the home, made when missing; refused at once, never waited for, when another run holds it.</summary>
    /// <exception cref="DeviceFileException">Another run holds it (<see cref="FileFault.Held"/>), or it cannot be made or opened.</exception>
    public static HomeLock Take(string home)
    {
        var folder = DeviceFiles.EnsureFolder(home);
        if (NativeFiles.Available)
        {
            var handle = NativeFiles.LockFolder(folder, out var held);
            if (handle is not null)
            {
                return new HomeLock(handle, null);
            }

            if (held)
            {
                throw HeldBy(folder);
            }
        }

        // Where a folder cannot be locked, a file of its own stands in, held without sharing.
        try
        {
            return new HomeLock(null, new FileStream(Path.Join(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex)
        {
            throw new DeviceFileException(folder, FileFault.Held, HeldBy(folder).Message, ex);
        }
    }

    private static DeviceFileException HeldBy(string folder) =>
        new(folder, FileFault.Held, "the home " + folder + " is in use by another run: one device runs on a home at a time");

    public void Dispose()
    {
        _folder?.Dispose();
        _lockFile?.Dispose();
    }
}
