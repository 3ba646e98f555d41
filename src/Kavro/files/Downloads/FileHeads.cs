using System.Buffers.Binary;

namespace Kavro.Files;

/// <summary>
/// What the first bytes of a file say of it, read without reading the rest: whether a database
/// begins as SQLite's files do and holds the length its header declares (a bundle's first bytes are
/// <see cref="BundleForms"/>'). What a launch asks of an installed file besides its length.
/// </summary>
public static class FileHeads
{
    private const int SqliteHeaderBytes = 100;

    /// <summary>
    /// Why the file is not a whole database by its header, or none: it must begin with SQLite's
    /// mark and, where the header's length is one SQLite trusts, hold at least that length. A file
    /// cut short reads as one with empty pages at its end, so SQLite itself fails only at a table
    /// that was there, and its integrity check may pass.
    /// </summary>
    public static string? WhyNotDatabase(string path, long length)
    {
        Span<byte> header = stackalloc byte[SqliteHeaderBytes];
        try
        {
            if (!ReadSqliteHeader(path, header))
            {
                return "not a database: it does not begin as a SQLite database does";
            }
        }
        catch (IOException ex)
        {
            return "it cannot be read: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }

        return DeclaredLength(path, header) is { } declared && declared > length ? "it " + CutShort(length, declared) : null;
    }

    /// <summary>
    /// Why a database of <paramref name="length"/> bytes is shorter than its header declares, as the
    /// words that follow its name ("is cut short: ..."), or none (also when the header declares no
    /// length it trusts).
    /// </summary>
    public static string? WhyCutShort(string path, long length) =>
        DeclaredLength(path) is { } declared && declared > length ? CutShort(length, declared) : null;

    // The length the header of the SQLite file declares, when it declares one SQLite trusts; none
    // when the file does not begin as a database does or cannot be read.
    private static long? DeclaredLength(string path)
    {
        Span<byte> header = stackalloc byte[SqliteHeaderBytes];
        try
        {
            return ReadSqliteHeader(path, header) ? DeclaredLength(path, header) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string CutShort(long length, long declared) => "is cut short: it holds " + length + " of its " + declared + " bytes";

    // Fills the header; false when the file does not begin as SQLite's files do. Read failures reach the caller.
    private static bool ReadSqliteHeader(string path, Span<byte> header)
    {
        using var file = DeviceFiles.OpenRead(path);
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header[..16].SequenceEqual("SQLite format 3\0"u8);
    }

    // Page size times page count, valid while the change counter equals the number it was valid
    // for. Beside a journal or a log the header may run ahead of a write a stop cut off, which SQLite
    // rolls back: no length is trusted then.
    private static long? DeclaredLength(string path, ReadOnlySpan<byte> header)
    {
        if (DeviceFiles.Exists(path + "-journal") || DeviceFiles.Exists(path + "-wal") || !header.Slice(24, 4).SequenceEqual(header.Slice(92, 4)))
        {
            return null;
        }

        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        return pages == 0 ? null : (pageSize == 1 ? 65536L : pageSize) * pages;
    }
}
