using SQLite;

namespace Kavro.Files;

/// <summary>What a downloaded file must prove to be before it takes the place of the one in use.</summary>
public enum DownloadKind
{
    /// <summary>Nothing is known of its content: its length is all that is checked.</summary>
    Plain,

    /// <summary>A SQLite database: it opens read-only, passes its integrity check and holds the tables its use needs.</summary>
    Database,

    /// <summary>An asset bundle: the bundle reader takes it whole, every entry checked.</summary>
    Bundle,

    /// <summary>A zip archive: its listing is sound and fits the caps and the disk.</summary>
    Archive,
}

/// <summary>
/// The checks a download passes before it replaces anything: a file that fails one is deleted and
/// the file in use stays. Each check answers why the file is refused, or nothing when it may be used.
/// </summary>
public static class DownloadVerification
{
    /// <summary>The kind a target's name gives: ".db" a database, ".assetbundle" (any case) a bundle, ".zip" (any case) an archive.</summary>
    public static DownloadKind KindOf(string target)
    {
        var suffix = Kavro_DirFiles.get_name_suffix(target).ToLowerInvariant();
        return suffix switch
        {
            "db" => DownloadKind.Database,
            "assetbundle" => DownloadKind.Bundle,
            "zip" => DownloadKind.Archive,
            _ => DownloadKind.Plain,
        };
    }

    /// <summary>
    /// The tables a database downloaded as <paramref name="target"/> must hold for the use the system
    /// makes of a database of that name (compared in any case); none beyond one table at all for others.
    /// </summary>
    public static IReadOnlyList<string> TablesFor(string target)
    {
        var name = Kavro_DirFiles.get_file_name_from_full_path(target);
        bool Is(string known) => string.Equals(name, known, StringComparison.OrdinalIgnoreCase);
        if (Is(TableMerge.MainDb))
        {
            return [nameof(GetSubModel), nameof(Abfiles), nameof(CommonAssetLib), nameof(AbInfo), nameof(GetStructList_SDK), nameof(GetStructList)];
        }

        if (Is(ModuleDatabases.OriginInsertion))
        {
            return [nameof(StartStopInfo), nameof(StartStopTex)];
        }

        if (Is(ModuleDatabases.Acupoints))
        {
            return [nameof(AcupointInfo), nameof(AcuListInfo)];
        }

        return Is(ModuleDatabases.PinTextures) ? [nameof(texture_table)] : [];
    }

    /// <summary>Why the file at <paramref name="path"/> may not be used as a <paramref name="kind"/>, or none.</summary>
    public static string? WhyRefused(string path, DownloadKind kind, IReadOnlyCollection<string>? tables = null, string? archiveTarget = null) => kind switch
    {
        DownloadKind.Database => WhyNotDatabase(path, tables ?? []),
        DownloadKind.Bundle => WhyNotBundle(path),
        DownloadKind.Archive => ZipExtraction.WhyListingRefused(path, archiveTarget ?? Path.GetDirectoryName(Path.GetFullPath(path))!),
        _ => null,
    };

    /// <summary>
    /// Why the file is not a database to use, or none: it must open read-only, pass
    /// <c>PRAGMA integrity_check</c>, hold at least one table and every table of <paramref name="tables"/>.
    /// </summary>
    public static string? WhyNotDatabase(string path, IReadOnlyCollection<string> tables)
    {
        SQLiteConnection? connection = null;
        SqliteProvider.EnsureBound();
        try
        {
            connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
            var problems = connection.QueryScalars<string>("PRAGMA integrity_check(5)");
            if (problems.Count != 1 || problems[0] != "ok")
            {
                return "the database fails its integrity check: " + string.Join("; ", problems);
            }

            var held = new HashSet<string>(connection.QueryScalars<string>("SELECT name FROM sqlite_master WHERE type = 'table'"), StringComparer.OrdinalIgnoreCase);
            if (held.Count == 0)
            {
                return "the database holds no tables";
            }

            var missing = tables.Where(t => !held.Contains(t)).ToList();
            return missing.Count == 0 ? null : "the database lacks the tables " + string.Join(", ", missing);
        }
        catch (SQLiteException ex)
        {
            return "not a database: " + ex.Message;
        }
        finally
        {
            connection?.Close();
        }
    }

    /// <summary>Why the file is not a bundle the bundle reader takes whole, or none.</summary>
    public static string? WhyNotBundle(string path)
    {
        try
        {
            Bundle.ReadIndexFile(path);
            return null;
        }
        catch (BundleException ex)
        {
            return "not a bundle: " + ex.Message;
        }
    }

    /// <summary>The check of a file that an archive brings: its databases and bundles as a download of them would be checked.</summary>
    public static string? WhyEntryRefused(string stagedPath, string entryName)
    {
        var kind = KindOf(entryName);
        return kind is DownloadKind.Database or DownloadKind.Bundle ? WhyRefused(stagedPath, kind) : null;
    }
}
