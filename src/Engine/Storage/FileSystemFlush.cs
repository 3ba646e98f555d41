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

    /// <summary>
    /// Starts the writing of what <paramref name="file"/> holds in memory to the disk, and returns
    /// without waiting for it (Linux's sync_file_range; nothing elsewhere), so that the flush that
    /// follows a batch of files finds most of it written. It makes nothing durable by itself.
    /// </summary>
    /// <remarks>
    /// <paramref name="offset"/> and <paramref name="bytes"/> (0: to the file's end) start the part
    /// alone, for a writer that sends each part of a large file on its way as soon as it is written.
    /// </remarks>
    public static void StartWriting(SafeFileHandle file, long offset = 0, long bytes = 0)
    {
        if (!OperatingSystem.IsLinux() || file.IsInvalid)
        {
            return;
        }

        try
        {
            // A refusal costs nothing but the head start: the flush that follows writes it all.
            _ = SyncFileRange(file, offset, bytes, SyncFileRangeWrite);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // No such call here: the flush that follows does the whole.
        }
    }

    private const uint SyncFileRangeWrite = 2;

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(SafeFileHandle file, long offset, long bytes, uint flags);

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
