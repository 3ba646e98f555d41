using System.Runtime.InteropServices;

namespace Kavro.Engine;

/// <summary>An entry the system will not let a move or a removal take, with the words why.</summary>
public readonly record struct HeldEntry(string Path, string Why);

// Walking what a move is to take, before anything is moved.
public static partial class DeviceFiles
{
    private const int StatxAttributesOffset = 8;
    private const int StatxAttributesMaskOffset = 56;
    private const ulong AttributeImmutable = 0x10;
    private const ulong AttributeAppendOnly = 0x20;
    private const int WriteAccess = 2;
    private const int ExecuteAccess = 1;
    private const int StatxAtCurrentFolder = -100;
    private const int StatxNoFollow = 0x100;

    /// <summary>
    /// Walks <paramref name="path"/> (a file, or a folder with all it holds, never following a link)
    /// as a rename of it and the later removal of what it held will meet it, so that a caller finds
    /// what stands in the way before it starts. Each link of the home it meets is removed by the
    /// door's rule (one warning naming where it led; what it leads to is left as it is): a rename
    /// would take the link, and a removal through it what is not the device's. Changes nothing else.
    /// Gives the bytes the regular files hold and each entry the system will not let be moved or
    /// removed (made immutable or append-only, a folder that cannot be written), with why.
    /// </summary>
    /// <exception cref="DeviceFileException">A link could not be removed, or a folder could not be listed.</exception>
    public static (long Bytes, IReadOnlyList<HeldEntry> Held) WalkToMove(string path)
    {
        var full = Full(path);
        var held = new List<HeldEntry>();
        long bytes = 0;
        var pending = new Stack<(string Path, FileKind Kind, long Length)>();
        var (kind, length) = RawKind(full, followLink: false);
        pending.Push((full, kind, length));
        while (pending.TryPop(out var entry))
        {
            switch (entry.Kind)
            {
                case FileKind.Missing:
                    continue;
                case FileKind.Link:
                    RemoveLinkBeforeMove(entry.Path);
                    continue;
                case FileKind.Regular:
                    bytes += entry.Length;
                    break;
            }

            if (WhyHeld(entry.Path, entry.Kind) is { } why)
            {
                held.Add(new HeldEntry(entry.Path, why));
            }

            if (entry.Kind == FileKind.Folder)
            {
                foreach (var inner in EntriesIn(entry.Path))
                {
                    pending.Push((inner.Path, inner.Kind, inner.Length));
                }
            }
        }

        held.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return (bytes, held);
    }

    private static void RemoveLinkBeforeMove(string link)
    {
        if (Locate(link).Root is not { Kind: DeviceRootKind.Home } root)
        {
            // Outside the home a link is the caller's: a rename takes it as it is.
            return;
        }

        var target = LinkTargetOf(link) ?? "(unreadable)";
        try
        {
            File.Delete(link);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(link, "removed (it is a link to " + target + ", which the home never follows)", ex);
        }

        root.Warn(link + " in the home is a link to " + target + ": the link is removed (what it leads to is left as it is) before what the home holds is moved");
    }

    // An immutable or append-only entry refuses a rename and a removal, the superuser's too; a
    // folder that may not be written refuses its own rename to another folder and every removal in it.
    private static string? WhyHeld(string full, FileKind kind)
    {
        if (!NativeFiles.Available)
        {
            return null;
        }

        var attributes = AttributesOf(full);
        if ((attributes & AttributeImmutable) != 0)
        {
            return "it is made immutable";
        }

        if ((attributes & AttributeAppendOnly) != 0)
        {
            return "it is made append-only";
        }

        return kind == FileKind.Folder && Access(NativeFiles.Utf8z(full), WriteAccess | ExecuteAccess) != 0
            ? "the system does not allow it to be written (its permissions, or a read-only disk)"
            : null;
    }

    private static ulong AttributesOf(string full)
    {
        var buffer = new byte[256];
        if (NativeFiles.Statx(StatxAtCurrentFolder, NativeFiles.Utf8z(full), StatxNoFollow, 0, buffer) != 0)
        {
            return 0;
        }

        var supported = BitConverter.ToUInt64(buffer, StatxAttributesMaskOffset);
        return BitConverter.ToUInt64(buffer, StatxAttributesOffset) & supported;
    }

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access(byte[] path, int mode);
}
