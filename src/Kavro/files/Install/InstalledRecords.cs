namespace Kavro.Files;

/// <summary>
/// The one place that asks whether an installed file is as its install recorded it. It reads the
/// records kept today: a file of the shipped package is held to the package's copy it was made
/// from, byte for byte; a file of a module or of the server to the length its install list keeps,
/// then to the check its kind got when it was installed (a database its tables and integrity, a
/// bundle its reader, a document its XML): one that fails that check now has changed since it went
/// in, and one that passes is as it came. A file whose kind no install checks (a plain file, a
/// picture of an archive) cannot be told: the answer is unknown, and a reader's failure is taken
/// as damage.
/// </summary>
public static class InstalledRecords
{
    /// <summary>True when the file at <paramref name="full"/> is as its install put it, false when it is not, none when no record tells.</summary>
    public static bool? IsAsRecorded(string full, Origin origin, bool checkedAtInstall = true)
    {
        try
        {
            return origin switch
            {
                Origin.Package package => SameBytes(full, package.Copy),
                Origin.Module module => SameLengthAsListed(full, module.List) is false ? false : PassesItsInstallCheck(full, checkedAtInstall),
                Origin.Server => PassesItsInstallCheck(full, checkedAtInstall),
                _ => null,
            };
        }
        catch (IOException)
        {
            return null;
        }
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

    private static bool? SameLengthAsListed(string full, string list)
    {
        if (InstalledList.Read(list)?.FirstOrDefault(f => InstalledList.PathOf(list, f) == full) is not { Name: not null } listed)
        {
            return null;
        }

        var (kind, length) = DeviceFiles.KindAndLengthOf(full);
        if (kind != FileKind.Regular)
        {
            return false;
        }

        // A database SQLite may grow or shrink as it writes: its length tells nothing.
        if (DownloadVerification.KindOf(full) == DownloadKind.Database && !listed.Stored)
        {
            return null;
        }

        return length == (listed.Stored ? Math.Max(0, listed.Length - Kavro_DirFiles.StoredBundleHeadLength) : listed.Length);
    }
}
