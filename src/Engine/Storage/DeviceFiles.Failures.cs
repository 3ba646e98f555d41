using System.Runtime.InteropServices;

namespace Kavro.Engine;

// Every failure of the door as one line a person can act on.
public static partial class DeviceFiles
{
    private const int NoPermission = 1;
    private const int NoSuchFile = 2;
    private const int AccessDenied = 13;
    private const int IsAFolder = 21;
    private const int FileTooLarge = 27;
    private const int NoSpaceLeft = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;

    /// <summary>
    /// <paramref name="ex"/> as the door's failure of <paramref name="path"/>: "PATH could not be
    /// DOING: CAUSE". A temporary name the framework's message gives is never shown: the path is the
    /// one the caller named. A failure that already is the door's passes as it is.
    /// </summary>
    internal static DeviceFileException Failure(string path, string doing, Exception ex)
    {
        if (ex is DeviceFileException door)
        {
            return door;
        }

        var (fault, cause) = CauseOf(ex);
        return new DeviceFileException(path, fault, path + " could not be " + doing + ": " + cause, ex);
    }

    internal static DeviceFileException Refusal(string path, FileKind kind) => kind switch
    {
        FileKind.Missing => new DeviceFileException(path, FileFault.Missing, path + " does not exist"),
        FileKind.Folder => new DeviceFileException(path, FileFault.IsFolder, path + " is a folder, not a regular file"),
        FileKind.Link => new DeviceFileException(path, FileFault.NotRegular, path + " is a link, which is not followed there"),
        _ => new DeviceFileException(path, FileFault.NotRegular, path + " is not a regular file (a FIFO, a device or a socket stands in its place)"),
    };

    private static (FileFault Fault, string Cause) CauseOf(Exception ex)
    {
        var code = ex is IOException ? ex.HResult & 0xFFFF : 0;
        return ex switch
        {
            FileNotFoundException or DirectoryNotFoundException => (FileFault.Missing, "it or its folder does not exist"),
            UnauthorizedAccessException => (FileFault.Denied, "the system does not allow it (its permissions, or the file or its folder is made immutable)"),
            PathTooLongException => (FileFault.Other, "the path is too long"),
            IOException when code is NoSpaceLeft or QuotaExceeded => (FileFault.NoSpace, "no space is left on the disk"),
            IOException when code == ReadOnlyFileSystem => (FileFault.ReadOnly, "the disk is read-only"),
            IOException when code is NoPermission or AccessDenied => (FileFault.Denied, "the system does not allow it (its permissions, or the file or its folder is made immutable)"),
            IOException when code == IsAFolder => (FileFault.IsFolder, "a folder stands in its place"),
            IOException when code == FileTooLarge => (FileFault.TooLarge, "the file would be larger than the system allows"),
            IOException when code == NoSuchFile => (FileFault.Missing, "it or its folder does not exist"),

            // A folder's removal refused (an immutable entry) comes as a plain I/O error without its
            // number, in the runtime's sentence for a refused access.
            IOException when ex.Message.StartsWith("Access to the path", StringComparison.Ordinal) => (FileFault.Denied, "the system does not allow it (its permissions, or the file or its folder is made immutable)"),
            _ => (FileFault.Other, WithoutTemporaryNames(ex.Message)),
        };
    }

    // The framework names the path it opened, which for a replacement is the temporary file.
    private static string WithoutTemporaryNames(string message)
    {
        var start = message.IndexOf(TemporaryPrefix, StringComparison.Ordinal);
        while (start >= 0)
        {
            var end = message.IndexOf(TemporarySuffix, start, StringComparison.Ordinal);
            if (end < 0)
            {
                break;
            }

            message = message[..start] + "(a temporary file)" + message[(end + TemporarySuffix.Length)..];
            start = message.IndexOf(TemporaryPrefix, StringComparison.Ordinal);
        }

        return message;
    }

    /// <summary>The error number the kernel gave, as the framework's failures carry it.</summary>
    internal static Exception FromErrorNumber(string path, int error) => error switch
    {
        NoSuchFile => new FileNotFoundException(path + " does not exist", path),
        NoPermission or AccessDenied => new UnauthorizedAccessException(path + " may not be opened"),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(error), error),
    };
}
