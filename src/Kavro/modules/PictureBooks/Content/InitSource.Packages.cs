using System.Xml;

namespace Kavro.Modules;

/// <summary>The package lists: reading "TCMData.xml", comparing the local list with the server's, and where a package goes.</summary>
public sealed partial class InitSource
{
    /// <summary>
    /// The "Packages" element of a package list: the document element's child of that name. A text
    /// that is not XML, longer than <see cref="KavroSettings.PackageListMaxBytes"/>, or without
    /// the element is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static XmlElement ReadPackageList(byte[] bytes)
    {
        if (bytes.Length > KavroSettings.PackageListMaxBytes)
        {
            throw new InvalidDataException($"the package list holds {bytes.Length} bytes, more than {KavroSettings.PackageListMaxBytes}");
        }

        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = StrictXml.CreateReader(new MemoryStream(bytes, writable: false), KavroSettings.PackageListMaxBytes);
            document.Load(reader);
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException("the package list is not XML: " + ex.Message, ex);
        }

        return document.DocumentElement?["Packages"] ?? throw new InvalidDataException("the package list has no Packages element");
    }

    /// <summary>
    /// Fills <paramref name="packages"/> anew from the package elements of <paramref name="packagesRoot"/>, in
    /// document order, each by its key; a missing attribute reads as the empty text. A key met again
    /// keeps its first package, and a list longer than <see cref="KavroSettings.PackageListMaxEntries"/>
    /// is read no further; both are logged.
    /// </summary>
    public static void XmlTopackage(XmlElement packagesRoot, Dictionary<string, Package> packages)
    {
        packages.Clear();
        foreach (var element in packagesRoot.ChildNodes.OfType<XmlElement>())
        {
            if (packages.Count >= KavroSettings.PackageListMaxEntries)
            {
                DebugLog.DebugLogInfo("package list read up to " + KavroSettings.PackageListMaxEntries + " packages");
                break;
            }

            var package = new Package
            {
                Name = element.GetAttribute("Name"),
                SavePath = element.GetAttribute("SavePath"),
                DownLoadPath = element.GetAttribute("DownLoadPath"),
                Version = element.GetAttribute("Version"),
                type = element.GetAttribute("PackageType"),
            };
            if (!packages.TryAdd(package.Key, package))
            {
                DebugLog.DebugLogInfo("package list repeats " + TextForLog.Shorten(package.Key, 200) + "; the first entry stands");
            }
        }
    }

    /// <summary>
    /// Queues, in the server list's order, every package of type ".txt" or "" (none) that is new or
    /// whose version changed; other types are not fetched. An empty queue means the update is over.
    /// </summary>
    public static void CompareFile(Dictionary<string, Package> local, Dictionary<string, Package> server, Queue<Package> download)
    {
        download.Clear();
        DebugLog.DebugLogInfo("local count:" + local.Count + "  server count:" + server.Count);
        foreach (var (key, package) in server)
        {
            if (local.TryGetValue(key, out var mine) && mine.Version == package.Version)
            {
                continue;
            }

            if (package.type is ".txt" or "")
            {
                download.Enqueue(package);
                DebugLog.DebugLogInfo("需要下载文件：" + key);
            }
        }
    }

    /// <summary>
    /// Takes out of the local list every package the server lists at the same version whose file
    /// is missing or is not what its reader takes (<see cref="WhyNotBookFile"/>), with one warning
    /// naming the file, so that the comparison counts it as not current and fetches it again. A
    /// bundle is left out: the bundle framework checks a cached bundle against the server's version
    /// itself when it is asked for.
    /// </summary>
    /// <para><paramref name="catalogue"/>: the kept catalogue as the update reads it, once for all its packages.</para>
    public static void ForgetUnreadable(Dictionary<string, Package> local, Dictionary<string, Package> server, string root, Lazy<IReadOnlyDictionary<string, IReadOnlyList<string>>?>? catalogue = null)
    {
        catalogue ??= new Lazy<IReadOnlyDictionary<string, IReadOnlyList<string>>?>(KeptCatalogue);
        foreach (var (key, package) in local.ToArray())
        {
            if (package.type is not (".txt" or "") || !server.TryGetValue(key, out var served) || served.Version != package.Version
                || (package.SavePath == IPathTools.BundleFolder && package.type.Length == 0 && package.Name != IPathTools.BundleFolder)
                || Placement(package, root, string.Empty) is not { } placed)
            {
                continue;
            }

            var path = placed.Folder + "/" + package.Name + package.type;
            if (!DeviceFiles.Exists(path))
            {
                NameOnce(path, "it is missing");
                local.Remove(key);
                continue;
            }

            // A file the server sent has its row: one that is not as the row says (another book's
            // record in its place) is damage however well it reads, and the gate takes it back.
            var way = WayBack.Of(path);
            var fetched = way is Origin.Server;
            var reason = WhyNotBookFile(package, path, BookEntries(package, catalogue));
            if (reason is null && fetched && InstalledRecords.IsAsRecorded(path, way) is false)
            {
                reason = "it is not the file the server sent";
            }

            if (reason is null)
            {
                continue;
            }

            // What stands in the place of another kind (a folder, a link) is the door's, named as it is written.
            if (fetched && DeviceFiles.IsInHome(path) && DeviceFiles.KindOf(path) == FileKind.Regular)
            {
                var finding = InstalledDamage.Judge(path, BookFileWhat, reason, _ => null);
                if (finding.First)
                {
                    DebugLog.DebugLogWarning(finding.Line);
                }
            }
            else
            {
                NameOnce(path, reason);
            }

            local.Remove(key);
        }
    }

    // A book file missing, or another kind in its place (which the door names as it writes), is
    // fetched again by this update: named once a run in the gate's words, as the gate names what it
    // set aside, so that a server that cannot send it has the book say it once, not at every opening.
    private static void NameOnce(string path, string why)
    {
        var full = System.IO.Path.GetFullPath(path);
        lock (s_namedGate)
        {
            if (InstalledDamage.NamedInRun(full) || !s_namedElsewise.Add(full))
            {
                return;
            }
        }

        DebugLog.DebugLogWarning(InstalledDamage.Line(BookFileWhat, full, why, "it is fetched again"));
    }

    /// <summary>What the gate's line calls a file of the picture books it finds damaged.</summary>
    public const string BookFileWhat = "the picture books' file";

    /// <summary>
    /// Why the file at <paramref name="path"/>, kept or just fetched for <paramref name="package"/>,
    /// is not what its reader takes, or none: the manifest must read as a bundle holding its
    /// <see cref="BundleManifest.AssetName"/>; a record file must read as a record and, where
    /// <paramref name="entries"/> names what its book asks for, hold one of those keys; the package
    /// list must read as one; a book's bundle must read whole as a bundle the framework unscrambles.
    /// Any other file is taken as it is.
    /// </summary>
    public static string? WhyNotBookFile(Package package, string path, IReadOnlyCollection<string>? entries)
    {
        try
        {
            if (package.SavePath == IPathTools.BundleFolder && package.type.Length == 0)
            {
                if (package.Name != IPathTools.BundleFolder)
                {
                    Bundle.ReadIndex(() => new MyStream(path, FileMode.Open), path);
                    return null;
                }

                return FileChecks.Why(DownloadKind.Bundle, CheckDepth.Install, path, name: FileChecks.BookManifest);
            }

            if (package.SavePath == IABSceneManager.RecordFolder && package.type == ".txt")
            {
                // The table reads it as a record; which book's entries it must hold only the catalogue knows.
                var name = IABSceneManager.RecordFolder + "/" + package.Name + package.type;
                if (FileChecks.Why(FileChecks.KindOf(name), CheckDepth.Install, path, name: name) is { } unread)
                {
                    return unread;
                }

                var record = IABSceneManager.ReadRecordFile(path);
                return entries is { Count: > 0 } asked && !record.Any(e => asked.Contains(e.Key))
                    ? "it holds none of the entries its book asks for (" + TextForLog.Shorten(TextForLog.Printable(string.Join(", ", asked)), 200) + "): it is no record of that book"
                    : null;
            }

            if (string.IsNullOrEmpty(package.SavePath) && package.Name + package.type == versionFileName)
            {
                return FileChecks.Why(FileChecks.KindOf(versionFileName), CheckDepth.Install, path, name: versionFileName);
            }

            return null;
        }
        catch (InvalidDataException ex)
        {
            // The reader names the file; the caller's line does already, so only what went wrong is said.
            return ex.InnerException is { } cause ? TextForLog.Reason(cause, path) : ex.Message;
        }
        catch (Exception ex) when (ex is BundleException or IOException)
        {
            return ex is DeviceFileException door ? door.Cause : ex.Message;
        }
    }

    /// <summary>
    /// The rows of the table of checks for the picture books' own files, whose readers are the
    /// books': a record file (".txt" in "AssetRecord/") reads as a record, the package list
    /// ("TCMData.xml") as a package list.
    /// </summary>
    public static void JoinTheTableOfChecks()
    {
        FileChecks.Reads(IsRecordName, static path => Answer(path, () => IABSceneManager.ReadRecordFile(path)));
        FileChecks.Reads(static name => FileChecks.EndsIn(name, versionFileName), static path => Answer(path, () => ReadPackageList(DeviceFiles.ReadAllBytes(path, KavroSettings.PackageListMaxBytes))));
    }

    private static bool IsRecordName(string name) =>
        name.EndsWith(".txt", StringComparison.Ordinal) && System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(name)) == IABSceneManager.RecordFolder;

    // The reader's refusal in the words a check gives: what went wrong, the file named by the caller.
    private static string? Answer(string path, Action read)
    {
        try
        {
            read();
            return null;
        }
        catch (InvalidDataException ex)
        {
            return ex.InnerException is { } cause ? TextForLog.Reason(cause, path) : ex.Message;
        }
        catch (IOException ex)
        {
            return ex is DeviceFileException door ? door.Cause : ex.Message;
        }
    }

    /// <summary>
    /// The keys a record file of <paramref name="package"/> must hold one of: the catalogue scene's
    /// record the catalogue's key, a book's record the model names of the book's pages in the
    /// catalogue the device keeps; none for other files, or when that catalogue is not at hand.
    /// </summary>
    public static IReadOnlyCollection<string>? BookEntries(Package package, Lazy<IReadOnlyDictionary<string, IReadOnlyList<string>>?> catalogue)
    {
        const string Suffix = "Record";
        if (package.SavePath != IABSceneManager.RecordFolder || package.type != ".txt" || !package.Name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return null;
        }

        var scene = package.Name[..^Suffix.Length];
        if (scene == CatalogueScene)
        {
            return [CatalogueKey];
        }

        return catalogue.Value is { } books && books.TryGetValue(scene, out var pages) ? pages : null;
    }

    /// <summary>Whether <see cref="KeptCatalogue"/> reads the file of <paramref name="package"/>: the catalogue's record file, or a bundle.</summary>
    public static bool ReadsKeptCatalogue(Package package) =>
        (package.SavePath == IABSceneManager.RecordFolder && package.Name == CatalogueScene + "Record")
        || (package.SavePath == IPathTools.BundleFolder && package.type.Length == 0);

    /// <summary>
    /// The books of the catalogue the device keeps (the bundle its catalogue record names for the
    /// catalogue's key, in the bundle cache), each with its pages' model names; none when there is
    /// none or it does not read. Loaded and let go at once, on the frame's thread.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>>? KeptCatalogue()
    {
        try
        {
            if (IABSceneManager.RecordPath(CatalogueScene) is not { } record || !DeviceFiles.IsFile(record)
                || IABSceneManager.ReadRecordFile(record).FirstOrDefault(e => e.Key == CatalogueKey).Bundle is not { Length: > 0 } name
                || !IPathTools.IsBundleName(name) || !DeviceFiles.IsFile(IPathTools.CacheFolder + name))
            {
                return null;
            }

            // The framework may hold the catalogue loaded from an earlier visit: it is read there, and left as it is.
            if (Bundle.LoadedIn(Runtime.Current).FirstOrDefault(b => b.Name == name) is { } held)
            {
                return BooksIn(held);
            }

            var cached = IPathTools.CacheFolder + name;
            Bundle? bundle = null;
            string? unread;
            try
            {
                bundle = Bundle.LoadBytes(MyStream.Encypt(DeviceFiles.ReadAllBytes(cached, KavroSettings.TopicBundleMaxBytes)), cached, out unread);
            }
            catch (Exception ex) when (ex is IOException or BundleException)
            {
                unread = ex is DeviceFileException door ? door.Cause : ex.Message;
            }

            if (bundle is null)
            {
                // The cached catalogue the server sent that no longer reads is the gate's: named once
                // a run and set aside, so that the bundle framework fetches it again when it is asked for.
                // A load refused for the run's state gives no reason and changes no file.
                if (unread is not null && !InstalledDamage.NeverInstalled(cached))
                {
                    var finding = InstalledDamage.Judge(cached, BookFileWhat, unread, _ => null);
                    if (finding.First)
                    {
                        DebugLog.DebugLogWarning(finding.Line);
                    }
                }

                return null;
            }

            try
            {
                return BooksIn(bundle);
            }
            finally
            {
                bundle.Unload(destroyAssets: true);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BundleException)
        {
            return null;
        }
    }

    private static Dictionary<string, IReadOnlyList<string>> BooksIn(Bundle bundle)
    {
        var books = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var book in bundle.GetAll<BookInfo>())
        {
            books.TryAdd(book.bookName, [.. book.pics.Select(p => p.modelName).Where(n => !string.IsNullOrEmpty(n))]);
        }

        return books;
    }

    /// <summary>
    /// The folder a package is kept in (the persistent root, or its <see cref="Package.SavePath"/>
    /// below it) and the address it is fetched from. None, logged, when the list would send the file
    /// outside the persistent root, name no plain file, or climb out of the content folder.
    /// </summary>
    public static (string Folder, string Address)? Placement(Package package, string root, string contentFolder)
    {
        var file = package.Name + package.type;
        var folder = string.IsNullOrEmpty(package.SavePath) ? root.TrimEnd('/') : Kavro_DirFiles.SafeJoin(root, package.SavePath);
        var plainFile = file.Length > 0 && file is not ("." or "..") && file.IndexOfAny(['/', '\\', '\0', '?', '#', '%']) < 0;
        var downloadPath = package.DownLoadPath.Replace('\\', '/');
        var staysInContent = !downloadPath.Split('/').Contains("..") && downloadPath.IndexOfAny(['?', '#', '%', '\0']) < 0;
        if (folder is null || !plainFile || !staysInContent || Kavro_DirFiles.SafeJoin(folder, file) is null)
        {
            DebugLog.DebugLogInfo("package refused, it would leave its folder: " + TextForLog.Shorten(package.Key, 200));
            return null;
        }

        return (folder, contentFolder + "/" + package.DownLoadPath + "/" + file);
    }
}
