namespace Kavro.Files;

/// <summary>
/// The one place that asks whether an installed file is as its install recorded it. A file with a
/// row in the record (<see cref="InstalledData"/>) that kept its digest is held to its length and
/// that digest: any other bytes are not as installed, a sound file of its kind put in its place too.
/// A file the device rewrites after installing it (its row says so: the main database, the command
/// database) is judged by its content, SQLite's own check, never by what its install wrote. A row of
/// an older build (no digest) is held as it was then: a file of the shipped package to the
/// package's copy it was made from, byte for byte; a module's or the server's to its length, then
/// to the check its kind got when it was installed (a database its tables and integrity, a bundle
/// its reader, a document its XML). A file whose kind no install checks (a plain file, a picture of
/// an archive) and with no digest cannot be told: the answer is unknown, and a reader's failure is
/// taken as damage.
/// </summary>
public static class InstalledRecords
{
    /// <summary>True when the file at <paramref name="full"/> is as its install put it, false when it is not, none when no record tells.</summary>
    public static bool? IsAsRecorded(string full, Origin origin, bool checkedAtInstall = true)
    {
        try
        {
            var row = InstalledRecord.Find(full);
            if (row is { Rewritten: true })
            {
                return PassesItsInstallCheck(full, checkedAtInstall: true);
            }

            // A row of the package's copy does not describe what the server brought over it since.
            if (row is { Digest.Length: > 0 } recorded && !(origin is Origin.Server && recorded.Origin is null or Origin.Package))
            {
                return SameAsRow(full, recorded);
            }

            return origin switch
            {
                Origin.Package package => SameBytes(full, package.Copy),
                Origin.Module => SameLengthAsListed(full, row) is false ? false : PassesItsInstallCheck(full, checkedAtInstall),
                Origin.Server => PassesItsInstallCheck(full, checkedAtInstall),
                _ => null,
            };
        }
        catch (IOException)
        {
            return null;
        }
    }

    // The length first, which costs nothing; then the digest of the bytes as they stand.
    private static bool SameAsRow(string full, InstalledDataFile row)
    {
        var (kind, length) = DeviceFiles.KindAndLengthOf(full);
        if (kind != FileKind.Regular || length != row.Length)
        {
            return false;
        }

        return InstalledData.DigestOfFile(full).Digest == row.Digest;
    }

    private static bool? PassesItsInstallCheck(string full, bool checkedAtInstall)
    {
        if (!DeviceFiles.IsFile(full))
        {
            return false;
        }

        if (!checkedAtInstall)
        {
            return true;
        }

        var kind = DownloadVerification.KindOf(full);
        return kind is DownloadKind.Plain or DownloadKind.Archive or DownloadKind.Picture
            ? null
            : DownloadVerification.WhyRefused(full, kind, InstalledDatabases.TablesFor(full)) is null;
    }

    private static bool SameBytes(string full, string copy)
    {
        var (kind, length) = DeviceFiles.KindAndLengthOf(full);
        var (copyKind, copyLength) = DeviceFiles.KindAndLengthOf(copy);
        if (kind != FileKind.Regular || copyKind != FileKind.Regular || length != copyLength)
        {
            return false;
        }

        using var a = DeviceFiles.OpenRead(full);
        using var b = DeviceFiles.OpenRead(copy);
        var left = new byte[1 << 16];
        var right = new byte[1 << 16];
        while (true)
        {
            var read = a.ReadAtLeast(left, left.Length, throwOnEndOfStream: false);
            var other = b.ReadAtLeast(right, read, throwOnEndOfStream: false);
            if (read != other || !left.AsSpan(0, read).SequenceEqual(right.AsSpan(0, other)))
            {
                return false;
            }

            if (read < left.Length)
            {
                return true;
            }
        }
    }

    private static bool? SameLengthAsListed(string full, InstalledDataFile? row)
    {
        long expected;
        bool stored;
        if (row is { } recorded)
        {
            (expected, stored) = (recorded.Length, recorded.Stored);
        }
        else if (WayBack.LegacyListOf(full) is { } list && InstalledList.Read(list)?.FirstOrDefault(f => InstalledList.PathOf(list, f) == full) is { Name: not null } listed)
        {
            (expected, stored) = (listed.Stored ? Math.Max(0, listed.Length - Kavro_DirFiles.StoredBundleHeadLength) : listed.Length, listed.Stored);
        }
        else
        {
            return null;
        }

        var (kind, length) = DeviceFiles.KindAndLengthOf(full);
        if (kind != FileKind.Regular)
        {
            return false;
        }

        // A database SQLite may grow or shrink as it writes: its length tells nothing.
        if (DownloadVerification.KindOf(full) == DownloadKind.Database && !stored)
        {
            return null;
        }

        return length == expected;
    }
}
