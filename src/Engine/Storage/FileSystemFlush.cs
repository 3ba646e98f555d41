using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kavro.Engine;

/// <summary>
/// Makes files that were written without a flush of their own durable in one go, for work that
/// writes many files and then records that they are there: one flush of the file system that holds
/// them (Linux's syncfs) where there is one, else a flush of each file. The files lie in one folder
/// tree of one file system. A failure reaches the caller, and then nothing may be taken as durable.
/// </summary>
public static class FileSystemFlush
{
    public static void Flush(IReadOnlyList<string> files)
    {
        if (files.Count == 0)
        {
            return;
        }

        if (OperatingSystem.IsLinux() && SyncedFileSystemOf(files[0]))
        {
            return;
        }

        foreach (var file in files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
        }
    }

    // False when the call is missing or refused, so that each file is flushed instead.
    private static bool SyncedFileSystemOf(string file)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            return SyncFileSystem(handle) == 0;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFileSystem(SafeFileHandle file);
}
