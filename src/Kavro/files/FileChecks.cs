namespace Kavro.Files;

/// <summary>How deep a file is checked: the cost each road can bear.</summary>
public enum CheckDepth
{
    /// <summary>A launch: its length and its head, so that a launch costs the same whatever a module holds.</summary>
    Launch,

    /// <summary>An install or a download: what the kind's reader needs of the file, never more than it takes.</summary>
    Install,

    /// <summary>A use: the reader itself.</summary>
    Use,
}

/// <summary>
/// The one table of checks: the kind of a file known from its name in one place, and one answer
/// per kind and depth whatever road the file came by (the shipped package, a download, an
/// archive's file, a launch's look at what is installed).
/// <list type="number">
/// <item>A kind is known from the name alone (<see cref="KindOf"/>): its extension in any case, or
/// one of the bundle files the system loads under a name of their own (<see cref="IsBundleFile"/>).
/// What begins as a zip is no bundle for that: a plain archive is taken as the file it is.</item>
/// <item>Each check is held to what the kind's reader takes (<see cref="Why"/>): a file the reader
/// takes is never refused at any depth, so a package, a download and an archive agree.</item>
/// <item>A launch reads lengths and heads only (<see cref="WhyNotHead"/>): never a whole file; of a
/// bundle its name gives a use to (<see cref="WhyNotHeld"/>), its index.</item>
/// </list>
/// A bundle a package keeps in a form of its own (stored with its head in the main database,
/// scrambled) is read in that form by the package's own check; the table says it is a bundle.
/// </summary>
public static class FileChecks
{
    // The table's rows for files whose readers stand above the file services (the picture books'
    // records and package list): a file's name, and what its reader needs of it at an install's depth.
    private static List<(Func<string, bool> Names, Func<string, string?> Why)> s_readers = null!;

    public static void ResetForNewProcess() => s_readers = [];

    /// <summary>
    /// Adds the row of files <paramref name="names"/> tells by their name ('/' between its parts),
    /// whose reader needs what <paramref name="why"/> answers for, at an install's and a use's depth,
    /// after the check of the file's kind. The composition adds them for the parts above.
    /// </summary>
    public static void Reads(Func<string, bool> names, Func<string, string?> why) => s_readers.Add((names, why));

    /// <summary>Whether the name (a path below the home, or a full path, '/' between its parts) ends in <paramref name="file"/>.</summary>
    public static bool EndsIn(string path, string file) => path == file || path.EndsWith("/" + file, StringComparison.Ordinal);

    /// <summary>The landmark atlas's bundle, below the home.</summary>
    public const string LandmarkBundle = "MarkBone/markmodel";

    /// <summary>The pin atlas's texture bundle, below the pin atlas's folder.</summary>
    public const string PinTextureBundle = "bonetex.android";

    /// <summary>The picture book's manifest bundle, below the home.</summary>
    public const string BookManifest = "AssetBundle/AssetBundle";

    /// <summary>The name of the timeline asset a motion's timeline bundle holds, which the motion's player binds.</summary>
    public const string MotionTimelineAsset = "new timeline";

    /// <summary>Whether the path (a '/' between its parts) ends in a file the system loads as a bundle though its name carries no bundle's extension.</summary>
    public static bool IsBundleFile(string path) =>
        EndsIn(path, LandmarkBundle) || EndsIn(path, "Android_sign/" + PinTextureBundle) || EndsIn(path, BookManifest);


    /// <summary>
    /// The kind a file's name gives (a path below the home or the package, or a full path, '/' or
    /// '\' between its parts): ".db" a database, ".assetbundle" and ".timeline" (a motion's timeline
    /// is a bundle) and <see cref="IsBundleFile"/> a bundle, ".zip" an archive, ".xml" a document,
    /// ".png", ".jpg" and ".jpeg" a picture, ".mp3", ".wav" and ".ogg" a sound; anything else plain.
    /// </summary>
    public static DownloadKind KindOf(string name)
    {
        var path = name.Replace('\\', '/');
        if (IsBundleFile(path))
        {
            return DownloadKind.Bundle;
        }

        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        var suffix = dot > slash ? path[(dot + 1)..].ToLowerInvariant() : string.Empty;
        return suffix switch
        {
            "db" => DownloadKind.Database,
            "assetbundle" or "timeline" => DownloadKind.Bundle,
            "zip" => DownloadKind.Archive,
            "xml" => DownloadKind.Document,
            "png" or "jpg" or "jpeg" => DownloadKind.Picture,
            "mp3" or "wav" or "ogg" => DownloadKind.Sound,
            _ => DownloadKind.Plain,
        };
    }

    /// <summary>
    /// Why the file at <paramref name="path"/> is not what a <paramref name="kind"/> must be at
    /// <paramref name="depth"/>, or none; <paramref name="name"/> is the name the file is installed
    /// under when <paramref name="path"/> is a temporary copy of it. A launch reads its head (<see cref="WhyNotHead"/>); an
    /// install and a use what the kind's reader needs: a database opens and holds
    /// <paramref name="tables"/>, a bundle reads whole in the form it shows and holds what its name's
    /// reader takes (<see cref="WhyNotHeld"/>), an archive's listing is sound, a document
    /// reads to its end, a picture decodes, a sound has what the clip's reader finds.
    /// </summary>
    public static string? Why(DownloadKind kind, CheckDepth depth, string path, IReadOnlyCollection<string>? tables = null, string? archiveTarget = null, string? name = null)
    {
        if (depth == CheckDepth.Launch)
        {
            return WhyNotHead(kind, path, DeviceFiles.LengthOf(path) ?? 0);
        }

        return WhyNotOfKind(kind, path, tables, archiveTarget, name) ?? WhyNotRead(path, name);
    }

    // What a reader registered for the file's name needs of it, or none.
    private static string? WhyNotRead(string path, string? name)
    {
        var named = (name ?? path).Replace('\\', '/');
        foreach (var (names, why) in s_readers)
        {
            if (names(named) && why(path) is { } answer)
            {
                return answer;
            }
        }

        return null;
    }

    private static string? WhyNotOfKind(DownloadKind kind, string path, IReadOnlyCollection<string>? tables, string? archiveTarget, string? name)
    {
        return kind switch
        {
            DownloadKind.Database => DownloadVerification.WhyNotDatabase(path, tables ?? []),
            DownloadKind.Bundle => BundleForms.WhyNot(path) ?? WhyNotHeld(path, name),
            DownloadKind.Archive => ZipExtraction.WhyListingRefused(path, archiveTarget ?? Path.GetDirectoryName(Path.GetFullPath(path))!),
            DownloadKind.Document => DownloadVerification.WhyNotDocument(path),
            DownloadKind.Picture => MediaHeads.WhyNotPicture(path),
            DownloadKind.Sound => MediaHeads.WhyNotSound(path),
            _ => null,
        };
    }

    /// <summary>
    /// Why the bundle at <paramref name="path"/> lacks what the reader of a bundle of its name takes
    /// from it, or none: a motion's timeline (".timeline") its timeline asset, which the motion's
    /// player binds, the picture books' manifest its manifest asset. Another bundle of the kind sent
    /// or copied in its place reads whole and is told by this alone; <paramref name="name"/> is the
    /// file's name when <paramref name="path"/> is a temporary copy of it. Reads the bundle's index only,
    /// so a launch asks it of a module's one file as well.
    /// </summary>
    public static string? WhyNotHeld(string path, string? name = null)
    {
        var named = (name ?? path).Replace('\\', '/');
        var timeline = named.EndsWith(".timeline", StringComparison.OrdinalIgnoreCase);
        if (!timeline && !EndsIn(named, BookManifest))
        {
            return null;
        }

        try
        {
            if (timeline)
            {
                return Bundle.ReadIndexFile(path).Assets.Any(a => a.Name == MotionTimelineAsset && a.Type == BundleWriter.TimelineType)
                    ? null
                    : "it holds no timeline \"" + MotionTimelineAsset + "\", which the motion plays: it is no timeline of this module";
            }

            return Bundle.HoldsManifestFile(path) ? null : "it holds no " + BundleManifest.AssetName + ": it is no manifest of the picture books";
        }
        catch (BundleException ex)
        {
            return "not a bundle: " + ex.Message;
        }
        catch (IOException ex)
        {
            return "it cannot be read: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }
    }

    /// <summary>
    /// Why a file of <paramref name="length"/> bytes does not begin as a <paramref name="kind"/>
    /// does, or none: a database's header and the length it declares, a bundle's first bytes. Other
    /// kinds are held to their length alone, which the caller compares with its record.
    /// </summary>
    public static string? WhyNotHead(DownloadKind kind, string path, long length) => kind switch
    {
        DownloadKind.Database => FileHeads.WhyNotDatabase(path, length),
        DownloadKind.Bundle => BundleForms.WhyNotHead(path, length),
        _ => null,
    };
}
