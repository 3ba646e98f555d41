using Kavro.Files;
using Kavro.Scenes;

namespace Kavro.Samples;

/// <summary>
/// Collects a shipped-data package and writes it into a folder: every file listed in
/// "filelist.txt" as the first-run installation copies them, the main database "db/kavroi.db",
/// and the resource list "download.dat" of the shared bundles it ships. Content groups add files,
/// table rows and bundles in a fixed order, so the same content gives the same bytes.
/// </summary>
public sealed class PackageWriter
{
    public const string FileList = "filelist.txt";
    public const string MainDatabase = "db/kavroi.db";
    public const string ResourceList = "download.dat";

    /// <summary>The version of every shared bundle the package ships, as its resource row and "download.dat" give it.</summary>
    public const string BundleVersion = "1";

    private readonly List<(string Path, Func<byte[]> Bytes)> _files = [];
    private readonly List<(string Path, Func<byte[]> Bytes)> _shipped = [];
    private readonly List<ITableRows> _tables = [];
    private readonly List<(string Path, List<ITableRows> Tables)> _databases = [];
    private readonly List<Download_info> _resources = [];
    private readonly List<string> _topics = [];
    private readonly BundleComponentTypes _componentTypes = ShippedComponents.Create();
    private int _resourceId;

    public PackageWriter(SamplePackageOptions options)
    {
        Options = options;
    }

    public SamplePackageOptions Options { get; }

    /// <summary>Every file of the package, in the order of "filelist.txt".</summary>
    public IReadOnlyList<string> ListedFiles => [MainDatabase, .. _databases.Select(d => d.Path), .. _files.Select(f => f.Path), ResourceList];

    /// <summary>The files of the shipped data that "filelist.txt" does not name, in the order they were added.</summary>
    public IReadOnlyList<string> ShippedFiles => [.. _shipped.Select(f => f.Path)];

    /// <summary>The catalogue numbers of the topics added, in order.</summary>
    public IReadOnlyList<string> Topics => _topics;

    /// <summary>A file of the package, listed in "filelist.txt" and so copied into the persistent root on a first run.</summary>
    public void AddFile(string relativePath, byte[] bytes) => AddFile(relativePath, () => bytes);

    // Bundles are encoded when the package is written, several at once: each one's bytes depend on its own content only.
    private void AddFile(string relativePath, Func<byte[]> bytes)
    {
        CheckPath(relativePath);
        _files.Add((relativePath, bytes));
    }

    private void CheckPath(string relativePath)
    {
        if (relativePath.Contains('\\', StringComparison.Ordinal) || relativePath.Contains(',', StringComparison.Ordinal)
            || relativePath.StartsWith('/') || relativePath.Split('/').Contains(".."))
        {
            throw new ArgumentException("A package path is relative, with '/' between folders and no ',': " + relativePath, nameof(relativePath));
        }

        if (_files.Any(f => f.Path == relativePath) || _databases.Any(d => d.Path == relativePath) || relativePath is FileList or MainDatabase or ResourceList)
        {
            throw new ArgumentException("The package already has " + relativePath, nameof(relativePath));
        }
    }

    /// <summary>
    /// A file of the shipped data that the first-run installation leaves where it is (not listed in
    /// "filelist.txt"): read in the shipped-data folder itself, as "ServerConfig.txt" is.
    /// </summary>
    public void AddShippedFile(string relativePath, byte[] bytes)
    {
        CheckPath(relativePath);
        if (_shipped.Any(f => f.Path == relativePath))
        {
            throw new ArgumentException("The package already has " + relativePath, nameof(relativePath));
        }

        _shipped.Add((relativePath, () => bytes));
    }

    /// <summary>Rows of the record class's table in the main database, after the rows added before.</summary>
    public void AddRows<T>(IEnumerable<T> rows) where T : new()
    {
        var table = _tables.OfType<TableRows<T>>().FirstOrDefault();
        if (table is null)
        {
            table = new TableRows<T>();
            _tables.Add(table);
        }

        table.Rows.AddRange(rows);
    }

    /// <summary>
    /// Rows of the record class's table in another database of the package (a module's own, such as
    /// "Android_sign/Sign_old.db"), which is listed and installed like any file of the package.
    /// </summary>
    public void AddRows<T>(string database, IEnumerable<T> rows) where T : new()
    {
        var tables = _databases.FirstOrDefault(d => d.Path == database).Tables;
        if (tables is null)
        {
            CheckPath(database);
            tables = [];
            _databases.Add((database, tables));
        }

        var table = tables.OfType<TableRows<T>>().FirstOrDefault();
        if (table is null)
        {
            table = new TableRows<T>();
            tables.Add(table);
        }

        table.Rows.AddRange(rows);
    }

    /// <summary>A topic: its rows of <see cref="GetStructList_SDK"/> and <see cref="GetStructList"/>.</summary>
    public void AddTopic(SampleTopic topic)
    {
        AddRows([topic.SdkRow()]);
        AddRows([topic.LauncherRow()]);
        _topics.Add(topic.NounNo);
    }

    /// <summary>Makes the table exist in the main database even when no content group gives it rows.</summary>
    public void AddTable<T>() where T : new() => AddRows<T>([]);

    /// <summary>
    /// A shared model bundle as the bundle store keeps it: the file "NAME.assetbundle" holds every byte
    /// after the first 1024, its row in <see cref="Abfiles"/> holds those first bytes as Base64. The
    /// bundle is also entered in the resource list (<see cref="CommonAssetLib"/> and "download.dat")
    /// as an "AB" resource already on the device, unless it is a module's own (<paramref name="shared"/>
    /// false), which only the module's topic loads. <paramref name="build"/> runs when the package is
    /// written, beside other bundles' builds: it may read shared meshes and materials, never change them.
    /// </summary>
    public void AddStoredBundle(string name, Func<BundleWriter> build, bool shared = true)
    {
        var fileName = name + ".assetbundle";
        var head = new Abfiles { file_name = fileName };
        AddFile(fileName, () =>
        {
            var bytes = Encode(name, build);
                var headLength = Math.Min(Kavro_DirFiles.StoredBundleHeadLength, bytes.Length);
            head.head = Convert.ToBase64String(bytes, 0, headLength);
            return bytes[headLength..];
        });
        AddRows([head]);
        if (shared)
        {
            AddResource(fileName, "AB");
        }
    }

    /// <summary>A stored bundle of one model asset named like the bundle.</summary>
    public void AddStoredBundle(string name, SceneObject prefab) => AddStoredBundle(name, () => NewBundle(name).AddPrefab(prefab, name));

    /// <summary>
    /// A bundle file scrambled whole with the topic bundles' key, as the host-driven topic scene reads
    /// it. <paramref name="build"/> runs as for <see cref="AddStoredBundle(string, Func{BundleWriter}, bool)"/>.
    /// </summary>
    public void AddScrambledBundle(string relativePath, string name, Func<BundleWriter> build)
    {
        var key = Options.TopicBundleKey;
        AddFile(relativePath, () =>
        {
            var bytes = Encode(name, build);
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] ^= key;
            }

            return bytes;
        });
    }

    /// <summary>A plain bundle file, as modules that load bundles straight from a file read them.</summary>
    public void AddBundleFile(string relativePath, string name, Func<BundleWriter> build) =>
        AddFile(relativePath, () => Encode(name, build));

    /// <summary>A scrambled whole-file bundle of one model asset named like the bundle, in the file of that name.</summary>
    public void AddScrambledBundle(string name, SceneObject prefab) => AddScrambledBundle(name, name, () => NewBundle(name).AddPrefab(prefab, name));

    /// <summary>A bundle writer that writes the components the system ships, as every bundle of the package carries them.</summary>
    public BundleWriter NewBundle(string name) => new(name) { ComponentTypes = _componentTypes, PartBytes = Options.BundlePartBytes };

    private static byte[] Encode(string name, Func<BundleWriter> build)
    {
        var bundle = build();
        if (bundle.Name != name)
        {
            throw new InvalidOperationException($"The bundle {name} was built as {bundle.Name}");
        }

        return bundle.ToBytes();
    }

    /// <summary>A resource of the start-up list that the package already brings, at <see cref="BundleVersion"/>.</summary>
    public void AddResource(string name, string type)
    {
        _resourceId++;
        AddRows([new CommonAssetLib
        {
            id = _resourceId,
            ab_name = name,
            url = Options.ContentBaseUrl + name,
            version = BundleVersion,
            type = type,
            platform = nameof(asset_platform.android),
        }]);
        _resources.Add(new Download_info { name = name, url = Options.ContentBaseUrl + name, version = BundleVersion, type = type });
    }

    /// <summary>Writes the package into <paramref name="folder"/>, replacing the files it has of the same names.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = _files.Append((ResourceList, () => NrbfWriter.Serialize(_resources))).Concat(_shipped).ToArray();
        var contents = new byte[files.Length][];
        Parallel.For(0, files.Length, i => contents[i] = files[i].Bytes());

        // The head rows of the stored bundles are known once their bundles are encoded.
        var database = Path.Combine(folder, MainDatabase);
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        File.Delete(database);
        foreach (var table in _tables)
        {
            table.Write(database);
        }

        foreach (var (path, tables) in _databases)
        {
            var file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Delete(file);
            foreach (var table in tables)
            {
                table.Write(file);
            }
        }

        for (var i = 0; i < files.Length; i++)
        {
            var target = Path.Combine(folder, files[i].Path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, contents[i]);
        }

        File.WriteAllText(Path.Combine(folder, FileList), string.Join('\n', ListedFiles) + "\n", new System.Text.UTF8Encoding(false));
    }

    private interface ITableRows
    {
        void Write(string database);
    }

    private sealed class TableRows<T> : ITableRows where T : new()
    {
        public List<T> Rows { get; } = [];

        public void Write(string database) => SampleDatabase.Write(database, Rows);
    }
}
