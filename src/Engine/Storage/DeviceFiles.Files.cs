using System.Text;

namespace Kavro.Engine;

/// <summary>How <see cref="DeviceFiles.OpenWrite"/> meets a file that is already there.</summary>
public enum WriteMode
{
    /// <summary>Its content goes; the file is made when missing.</summary>
    Replace,

    /// <summary>What is written goes after its content; the file is made when missing.</summary>
    Append,
}

/// <summary>What a native opener (SQLite) will do with the path the door checked for it.</summary>
public enum FileUse
{
    /// <summary>Only read: a regular file must stand there.</summary>
    Read,

    /// <summary>Read and written, and made when missing: a regular file or nothing may stand there.</summary>
    ReadWrite,
}

// Files: opened, read, written in place or replaced whole, copied, checked for native openers.
public static partial class DeviceFiles
{
    private const int BufferBytes = 1 << 16;

    /// <summary>
    /// How every temporary name of the door and its writers begins (a file written whole, a part
    /// of an archive, a folder an install is built in, an old one on its way out), and nothing
    /// else's: what a kill leaves of them is known by it and swept at the next start.
    /// </summary>
    public const string TemporaryPrefix = ".kavro-";

    internal const string TemporarySuffix = ".tmp";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Opens a regular file for reading; anything else is refused before it is opened, and never by blocking.</summary>
    /// <exception cref="DeviceFileException">It is missing, is not a regular file or cannot be opened.</exception>
    public static DeviceFileStream OpenRead(string path)
    {
        var full = Full(path);
        var kind = GuardReading(full);
        if (kind != FileKind.Regular)
        {
            throw Refusal(path, kind);
        }

        return Open(path, full, NativeFiles.OpenMode.Read, FileAccess.Read);
    }

    /// <summary>
    /// The whole of a regular file no longer than <paramref name="maxBytes"/>: a longer one is
    /// refused before anything of it is held, so a file from outside never costs more memory than
    /// its bound.
    /// </summary>
    /// <exception cref="DeviceFileException">It is missing, is not a regular file, is too long or cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        if (stream.Length > maxBytes)
        {
            throw new DeviceFileException(path, FileFault.TooLarge, path + " is longer than " + maxBytes + " bytes, the most that is read of it");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text of a regular file no longer than <paramref name="maxBytes"/>: UTF-8 unless a byte-order mark says otherwise, or <paramref name="encoding"/>.</summary>
    public static string ReadAllText(string path, long maxBytes, Encoding? encoding = null)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        try
        {
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException ex)
        {
            throw new DeviceFileException(path, FileFault.Other, path + " is not text in its encoding: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Opens a file to be written in place (a download streaming in, the log), made with its
    /// folders when missing. What stands there must be a regular file or nothing; in the home a link
    /// in its place is removed first, and a folder in its place set aside as NAME.bad. Prefer <see cref="Write(string, Action{Stream})"/> for a file
    /// that replaces an earlier one.
    /// </summary>
    /// <param name="path">The file opened.</param>
    /// <param name="mode">Whether its content goes or stays.</param>
    /// <param name="nameInFailures">The file failures name, when <paramref name="path"/> is a temporary one beside it.</param>
    public static DeviceFileStream OpenWrite(string path, WriteMode mode = WriteMode.Replace, string? nameInFailures = null)
    {
        var full = Full(path);
        var name = nameInFailures ?? path;
        var kind = GuardWriting(full, name);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw Refusal(name, kind);
        }

        var stream = Open(name, full, NativeFiles.OpenMode.Write, FileAccess.Write);
        try
        {
            if (mode == WriteMode.Replace)
            {
                stream.SetLength(0);
            }
            else
            {
                stream.Seek(0, SeekOrigin.End);
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        return stream;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream: a
    /// temporary file beside it, flushed to the disk, then renamed over it in one step. A kill or a
    /// failure at any moment leaves the old file or the new one, never half of one and never none; on
    /// a failure the temporary file goes, and the failure names <paramref name="path"/>.
    /// </summary>
    public static void Write(string path, Action<Stream> write) => Write(path, write, static (from, to) => File.Move(from, to, overwrite: true));

    // The rename is passed in so that tests can fail it between the two steps.
    internal static void Write(string path, Action<Stream> write, Action<string, string> move)
    {
        var full = Full(path);
        var kind = GuardWriting(full, path);
        if (kind == FileKind.Folder)
        {
            throw Refusal(path, kind);
        }

        if (kind == FileKind.Special && Locate(full).Root is { Kind: DeviceRootKind.Home } home)
        {
            SetAsideSpecialInFilePlace(home, full);
        }

        var temp = TemporaryBeside(full);
        try
        {
            using (var stream = Open(path, temp, NativeFiles.OpenMode.WriteNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            StopPoint("write:" + Path.GetFileName(full));
            move(temp, full);
        }
        catch (Exception ex)
        {
            TryDelete(temp);
            if (ex is IOException or UnauthorizedAccessException)
            {
                throw Failure(path, "written", ex);
            }

            throw;
        }
    }

    /// <summary>A new temporary name in the folder of <paramref name="path"/> (see <see cref="TemporaryPrefix"/>); nothing is made there.</summary>
    public static string TemporaryBeside(string path) =>
        Path.Join(Path.GetDirectoryName(Full(path)), TemporaryPrefix + Guid.NewGuid().ToString("N")[..12] + TemporarySuffix);

    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes) => Write(path, stream => stream.Write(bytes.Span));

    /// <summary>The text as UTF-8 (without a byte-order mark unless <paramref name="encoding"/> has one).</summary>
    public static void WriteAllText(string path, string text, Encoding? encoding = null) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, encoding ?? s_utf8NoBom, leaveOpen: true);
            writer.Write(text);
        });

    /// <summary>
    /// Renames the complete file <paramref name="replacement"/> over <paramref name="live"/> in one step,
    /// keeping the old one as <paramref name="keptAs"/> (a second name of the same file, made before the
    /// rename), so that at every moment the live name holds the old file or the new one, and the old
    /// stays at hand until the caller lets it go. Where the disk cannot give a file a second name, the
    /// old is renamed aside first. Nothing at <paramref name="live"/>: the replacement is moved in and
    /// nothing is kept; nor when a folder stands there in the home, which is set aside as NAME.bad
    /// (one warning; elsewhere it is refused). True when the old was kept.
    /// </summary>
    public static bool ReplaceFile(string replacement, string live, string keptAs)
    {
        var from = Full(replacement);
        var to = Full(live);
        var kept = Full(keptAs);
        NotInShippedData(to);
        if (!WayIsTheHomes(to, live, "replaced"))
        {
            Move(replacement, live);
            return false;
        }

        // A link or a FIFO in the home is no old file to keep: each goes by the door's rule, in its
        // one warning, and the replacement is moved in.
        var there = RawKind(to, followLink: false).Kind;
        if (there is FileKind.Link or FileKind.Special && Locate(to).Root is { Kind: DeviceRootKind.Home } home)
        {
            if (there == FileKind.Link)
            {
                RemoveLink(home, to, asFolder: false);
            }
            else
            {
                SetAsideSpecialInFilePlace(home, to);
            }

            there = FileKind.Missing;
        }

        if (there == FileKind.Missing)
        {
            Move(replacement, live);
            return false;
        }

        if (RawKind(to, followLink: false).Kind == FileKind.Folder)
        {
            if (Locate(to).Root is not { Kind: DeviceRootKind.Home })
            {
                throw Refusal(live, FileKind.Folder);
            }

            Move(replacement, live, overwrite: true);
            return false;
        }

        DeleteFolder(keptAs);
        try
        {
            if (!NativeFiles.Available || !NativeFiles.HardLink(to, kept))
            {
                File.Move(to, kept);
            }

            StopPoint("replace:" + Path.GetFileName(to));
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (RawKind(to, followLink: false).Kind == FileKind.Missing && RawKind(kept, followLink: false).Kind != FileKind.Missing)
            {
                TryMove(kept, to);
            }

            throw Failure(live, "replaced by " + replacement, ex);
        }
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The first failure is the one the caller hears of; the old stays under its kept name.
        }
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/>, streaming, never leaving half a copy.</summary>
    public static void Copy(string source, string destination)
    {
        using var from = OpenRead(source);
        Write(destination, from.CopyTo);
    }

    /// <summary>
    /// The full path of <paramref name="path"/> for a native opener that takes a path (SQLite): the
    /// door's rules are applied to it first (in the home a link in its place or its folders' is
    /// removed, its folders made when it may be made), and what stands there must be a regular file,
    /// or nothing when the opener may make it. The files SQLite keeps beside it ("-journal", "-wal",
    /// "-shm") are held to the same rules: a regular file or nothing.
    /// </summary>
    public static string CheckedPath(string path, FileUse use)
    {
        var full = Full(path);
        var kind = use == FileUse.Read ? GuardReading(full) : GuardWriting(full, path);
        if (kind == FileKind.Regular || (kind == FileKind.Missing && use == FileUse.ReadWrite))
        {
            CheckCompanions(full, path);
            return full;
        }

        throw Refusal(path, kind);
    }

    // SQLite opens the files beside a database itself (the rollback journal, the write-ahead log
    // and the log's index): on a FIFO there it waits for a writer for ever (a start that never
    // ends), through a link it fails every write. A link of the home goes by the door's rule; in
    // the home what is no regular file is set aside, with one warning, elsewhere it is refused.
    private static void CheckCompanions(string full, string path)
    {
        foreach (var suffix in (ReadOnlySpan<string>)["-journal", "-wal", "-shm"])
        {
            var companion = full + suffix;
            var kind = GuardReading(companion);
            if (kind is FileKind.Regular or FileKind.Missing)
            {
                continue;
            }

            if (Locate(companion).Root is not { Kind: DeviceRootKind.Home } root)
            {
                throw Refusal(path + suffix, kind);
            }

            var aside = SetAside(companion);
            root.Warn(companion + " in the home is " + (kind == FileKind.Folder ? "a folder" : "a FIFO or device") + " where SQLite keeps a file of "
                + Path.GetFileName(full) + ": it is set aside as " + Path.GetFileName(aside));
        }
    }

    private static FileKind GuardReading(string full)
    {
        try
        {
            return Guard(full, Intent.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(full, "read", ex);
        }
    }

    private static FileKind GuardWriting(string full, string name)
    {
        try
        {
            return Guard(full, Intent.CreateFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(name, "written", ex);
        }
    }

    // Opens what the guard let through, never blocking and never following a link in the last place
    // (a link put there since is refused, not followed); a path below no root may be a link.
    private static DeviceFileStream Open(string name, string full, NativeFiles.OpenMode mode, FileAccess access)
    {
        var doing = access == FileAccess.Read ? "read" : "written";
        if (!NativeFiles.Available)
        {
            try
            {
                var fileMode = mode switch
                {
                    NativeFiles.OpenMode.Read => FileMode.Open,
                    NativeFiles.OpenMode.WriteNew => FileMode.CreateNew,
                    _ => FileMode.OpenOrCreate,
                };
                var handle = File.OpenHandle(full, fileMode, access, access == FileAccess.Read ? FileShare.Read : FileShare.ReadWrite | FileShare.Delete);
                return new DeviceFileStream(handle, access, name, BufferBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw Failure(name, doing, ex);
            }
        }

        var follow = Locate(full).Root is not { Kind: DeviceRootKind.Home };
        var opened = NativeFiles.Open(full, mode, follow, out var error, out var found);
        if (opened is null)
        {
            if (error == 0)
            {
                throw Refusal(name, found);
            }

            // A link where the last part should be: the kernel refuses it (ELOOP) without following it.
            throw error == 40 ? Refusal(name, FileKind.Link) : Failure(name, doing, FromErrorNumber(full, error));
        }

        try
        {
            return new DeviceFileStream(opened, access, name, BufferBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            opened.Dispose();
            throw Failure(name, doing, ex);
        }
    }

    private static void TryDelete(string full)
    {
        try
        {
            File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The caller hears of the first failure; a stray temporary file is harmless.
        }
    }
}
