using System.Runtime.CompilerServices;

namespace Kavro.Engine;

/// <summary>
/// A loaded asset bundle: a zip archive with "bundle.json" and one entry per asset (see
/// <see cref="BundleWriter"/>). Loading reads and checks every entry, so a corrupt or truncated
/// bundle loads nothing; assets are decoded on first request and kept until the bundle is unloaded.
/// Everything a bundle claims is held to the runtime's <see cref="BundleLimits"/>.
/// A bundle of the same name as one still loaded in the runtime is refused.
/// </summary>
public sealed class Bundle
{
    private static readonly Lock s_loadedLock = new();
    private static readonly Lock s_readersLock = new();
    private static ConditionalWeakTable<Runtime, List<Bundle>> s_loaded = null!;

    // The readers given by RegisterAssetReader, which a reset forgets, and those of the engine's own
    // layers, given once as the engine loads and kept; a reader of the first kind goes before one of
    // the second for the same kind of asset.
    private static Dictionary<string, Func<string, byte[], EngineObject?>> s_readers = null!;
    private static readonly Dictionary<string, Func<string, byte[], EngineObject?>> s_engineReaders = new(StringComparer.Ordinal);

    /// <summary>No bundle loaded anywhere and only the engine's own asset readers, as at start.</summary>
    internal static void ResetForNewProcess()
    {
        lock (s_loadedLock)
        {
            s_loaded = new();
        }

        lock (s_readersLock)
        {
            s_readers = new(StringComparer.Ordinal);
        }
    }

    private readonly Runtime _runtime;
    private readonly BundleLimits _limits;
    private readonly BundleComponentTypes _components;
    private readonly Dictionary<string, BundleAssetEntry> _assets = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly Dictionary<string, byte[]> _entries;
    private readonly Dictionary<string, (EngineObject Main, List<EngineObject> Sub)> _loaded = new(StringComparer.Ordinal);

    private Bundle(Runtime runtime, BundleReader reader, string source)
    {
        _runtime = runtime;
        _limits = LimitsOf(runtime);
        _components = runtime.GetSystem<BundleComponentTypes>();
        Name = reader.Name;
        Source = source;
        Dependencies = reader.Dependencies;
        SceneNames = reader.Scenes;
        Manifest = reader.Manifest;
        _entries = reader.Entries;
        foreach (var a in reader.Assets)
        {
            _assets.Add(a.Name, a);
            _order.Add(a.Name);
        }
    }

    public string Name { get; }

    /// <summary>The file path, or "memory".</summary>
    public string Source { get; }

    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>The dependency manifest when this bundle is one.</summary>
    public BundleManifest? Manifest { get; }

    public IReadOnlyList<string> AssetNames => _order;

    public IEnumerable<BundleAssetEntry> Entries => _order.Select(n => _assets[n]);

    public bool IsUnloaded { get; private set; }

    /// <summary>The bundles loaded in a runtime.</summary>
    public static IReadOnlyList<Bundle> LoadedIn(Runtime runtime)
    {
        lock (s_loadedLock)
        {
            return s_loaded.TryGetValue(runtime, out var list) ? [.. list] : [];
        }
    }

    /// <summary>
    /// Teaches bundles to read assets of a kind (audio clips, for example): the reader gets the
    /// asset name and the entry's bytes. Kinds without a reader load as <see cref="RawAsset"/>.
    /// </summary>
    public static void RegisterAssetReader(string type, Func<string, byte[], EngineObject?> reader)
    {
        lock (s_readersLock)
        {
            s_readers[type] = reader;
        }
    }

    /// <summary>
    /// A reader of the engine's own layers (the media kinds, for example), given as the engine loads:
    /// unlike those of <see cref="RegisterAssetReader"/>, a process reset keeps it.
    /// </summary>
    internal static void RegisterEngineAssetReader(string type, Func<string, byte[], EngineObject?> reader)
    {
        lock (s_readersLock)
        {
            s_engineReaders[type] = reader;
        }
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>What bundles loaded in a runtime may ask of it (sizes, counts, prefab and image bounds).</summary>
    public static BundleLimits LimitsOf(Runtime runtime) => runtime.GetSystem<BundleLoading>().Limits;

    public static void SetLimits(Runtime runtime, BundleLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        runtime.GetSystem<BundleLoading>().Limits = limits;
    }

    /// <summary>Loads a bundle file; null (with the reason logged) when it is missing, not a regular file, corrupt, truncated, beyond the limits or already loaded.</summary>
    public static Bundle? LoadFile(string path) => LoadFile(Runtime.Current, path);

    public static Bundle? LoadFile(Runtime runtime, string path) => Load(runtime, FileSource(path), path);

    /// <summary>
    /// Loads a bundle from bytes; null (with the reason logged) when they are not a whole bundle, are
    /// beyond the limits or it is already loaded. <paramref name="source"/> names the bytes in the
    /// reason, such as the file they were read from (by default "memory").
    /// </summary>
    public static Bundle? LoadBytes(byte[] data, string? source = null) => LoadBytes(Runtime.Current, data, source);

    public static Bundle? LoadBytes(Runtime runtime, byte[] data, string? source = null) => Load(runtime, MemorySource(data), source ?? MemorySourceName);

    /// <summary>
    /// As <see cref="LoadFile(string)"/>, what the reader refuses in the file given in
    /// <paramref name="refused"/> rather than logged, for a caller that names the file itself; a
    /// bundle of the name already loaded (no fault of the file) is logged as there.
    /// </summary>
    public static Bundle? LoadFile(string path, out string? refused) => Load(Runtime.Current, FileSource(path), path, out refused);

    /// <summary>As <see cref="LoadBytes(byte[], string?)"/>, what the reader refuses given in <paramref name="refused"/> rather than logged.</summary>
    public static Bundle? LoadBytes(byte[] data, string source, out string? refused) => Load(Runtime.Current, MemorySource(data), source, out refused);

    private static Bundle? Load(Runtime runtime, Func<Stream> open, string source)
    {
        var bundle = Load(runtime, open, source, out var refused);
        if (refused is not null)
        {
            runtime.Log.Error(refused);
        }

        return bundle;
    }

    private static Bundle? Load(Runtime runtime, Func<Stream> open, string source, out string? refused)
    {
        refused = null;
        try
        {
            using var reader = Open(open, source, LimitsOf(runtime));
            while (!reader.Done)
            {
                reader.ReadNext();
            }

            return Register(runtime, reader, source);
        }
        catch (BundleException ex)
        {
            refused = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Loads a bundle file over the next frames, a few entries per frame. <paramref name="source"/>
    /// names it in its messages (by default its path): a file restored from another form is named by
    /// the file it was restored from. Without <paramref name="logFailure"/> a failure is not logged:
    /// the caller reports <see cref="BundleLoadOperation.Error"/> itself.
    /// </summary>
    public static BundleLoadOperation LoadFileAsync(string path, string? source = null, bool logFailure = true)
    {
        var runtime = Runtime.Current;
        return Start(runtime, new BundleLoadOperation(runtime, source ?? path, FileSource(path), logFailure));
    }

    public static BundleLoadOperation LoadBytesAsync(byte[] data)
    {
        var runtime = Runtime.Current;
        return Start(runtime, new BundleLoadOperation(runtime, MemorySourceName, MemorySource(data)));
    }

    private static BundleLoadOperation Start(Runtime runtime, BundleLoadOperation op)
    {
        runtime.GetSystem<BundleLoading>().Add(op);
        return op;
    }

    /// <summary>Reads and checks a whole bundle without loading it (tools); throws <see cref="BundleException"/> when it is not a whole bundle.</summary>
    public static (string Name, IReadOnlyList<BundleAssetEntry> Assets, IReadOnlyList<string> Dependencies, IReadOnlyList<string> Scenes) ReadIndex(byte[] data, string source = MemorySourceName, BundleLimits? limits = null) =>
        ReadIndex(MemorySource(data), source, limits);

    /// <summary>As <see cref="ReadIndex(byte[], string, BundleLimits?)"/> for a file, which must be a regular file.</summary>
    public static (string Name, IReadOnlyList<BundleAssetEntry> Assets, IReadOnlyList<string> Dependencies, IReadOnlyList<string> Scenes) ReadIndexFile(string path, BundleLimits? limits = null) =>
        ReadIndex(FileSource(path), path, limits);

    /// <summary>
    /// As <see cref="ReadIndex(byte[], string, BundleLimits?)"/> for a bundle that <paramref name="open"/>
    /// gives as a seekable stream of its bytes: one kept in a form of the caller's, such as a scrambled
    /// or a split file, read without a whole copy in memory.
    /// </summary>
    public static (string Name, IReadOnlyList<BundleAssetEntry> Assets, IReadOnlyList<string> Dependencies, IReadOnlyList<string> Scenes) ReadIndex(Func<Stream> open, string source, BundleLimits? limits = null)
    {
        using var reader = Open(open, source, limits ?? BundleLimits.Default);
        while (!reader.Done)
        {
            reader.ReadNext();
        }

        return (reader.Name, reader.Assets, reader.Dependencies, reader.Scenes);
    }

    /// <summary>
    /// Reads and checks a whole bundle file as <see cref="ReadIndexFile"/> does, and tells whether it
    /// is a dependency manifest (holds <see cref="BundleManifest.AssetName"/>), as loading it would give
    /// <see cref="Manifest"/>. Throws <see cref="BundleException"/> when it is not a whole bundle.
    /// </summary>
    public static bool HoldsManifestFile(string path, BundleLimits? limits = null)
    {
        using var reader = Open(FileSource(path), path, limits ?? BundleLimits.Default);
        while (!reader.Done)
        {
            reader.ReadNext();
        }

        return reader.Manifest is not null;
    }

    /// <summary>
    /// The names of the objects of the prefab <paramref name="prefabName"/> in the bundle file at
    /// <paramref name="path"/>, in the prefab's order, read from the bundle's index and the prefab's
    /// glTF JSON alone: no geometry is inflated or decoded, and no entry is checked whole (that is
    /// <see cref="Check"/>'s). None when the bundle holds no prefab of that name. Throws
    /// <see cref="BundleException"/> when what it reads is not sound, or the file cannot be read.
    /// </summary>
    public static IReadOnlyList<string>? ReadPrefabNamesFile(string path, string prefabName, BundleLimits? limits = null)
    {
        var bounds = limits ?? BundleLimits.Default;
        using var reader = Open(FileSource(path), path, bounds);
        return reader.Assets.FirstOrDefault(a => a.Name == prefabName && a.Type == BundleWriter.PrefabType) is { } prefab
            ? reader.ReadStart(prefab, (stream, length) => GltfDocument.NodeNames(stream, length, prefabName, bounds))
            : null;
    }

    /// <summary>
    /// Checks a bundle as <see cref="ReadIndex(Func{Stream}, string, BundleLimits?)"/> reads it (its
    /// index, then every entry against its hash or CRC), streaming each entry through the check
    /// rather than holding it: what a copy of a bundle costs to check is its inflation, never its size
    /// in memory. Throws <see cref="BundleException"/> when it is not a whole bundle.
    /// </summary>
    public static void Check(Func<Stream> open, string source, BundleLimits? limits = null)
    {
        using var reader = Open(open, source, limits ?? BundleLimits.Default);
        while (!reader.Done)
        {
            reader.CheckNext();
        }
    }

    private const string MemorySourceName = "memory";

    /// <summary>Opens a regular file to read (a link to one counts); a folder, a device, a FIFO or a missing file is an <see cref="IOException"/>.</summary>
    public static FileStream OpenRegularFile(string path) => DeviceFiles.OpenRead(path);

    private static Func<Stream> FileSource(string path) => () => DeviceFiles.OpenRead(path);

    private static Func<Stream> MemorySource(byte[] data) => () => new MemoryStream(data, writable: false);

    /// <summary>Opens a source and reads its index; a source that cannot be opened is a <see cref="BundleException"/> too.</summary>
    internal static BundleReader Open(Func<Stream> open, string source, BundleLimits limits)
    {
        Stream stream;
        try
        {
            stream = open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException($"Bundle {source} cannot be read: {ex.Message}", ex);
        }

        return new BundleReader(stream, source, limits, open);
    }

    internal static Bundle? Register(Runtime runtime, BundleReader reader, string source)
    {
        lock (s_loadedLock)
        {
            var list = s_loaded.GetOrCreateValue(runtime);
            if (list.Any(b => b.Name == reader.Name))
            {
                runtime.Log.Error($"Bundle {reader.Name} cannot be loaded from {source}: a bundle of that name is already loaded");
                return null;
            }

            var bundle = new Bundle(runtime, reader, source);
            list.Add(bundle);
            return bundle;
        }
    }

    // ---- assets ------------------------------------------------------------------------------

    public bool Contains(string name) => _assets.ContainsKey(name) || (Manifest is not null && name == BundleManifest.AssetName);

    /// <summary>The asset's kind as listed, or null.</summary>
    public string? TypeOf(string name) => _assets.TryGetValue(name, out var a) ? a.Type : null;

    /// <summary>
    /// The named asset as a <typeparamref name="T"/>: a prefab as its template <see cref="SceneObject"/>
    /// (or a component of the template's root), a texture as <see cref="Texture"/> or <see cref="Sprite"/>,
    /// text and bytes as <see cref="RawAsset"/>. Null when there is none of that type.
    /// </summary>
    public T? Get<T>(string name) where T : class => Get(name, typeof(T)) as T;

    public object? Get(string name, Type type)
    {
        if (!CheckLoaded())
        {
            return null;
        }

        if (Manifest is not null && name == BundleManifest.AssetName)
        {
            return type.IsInstanceOfType(Manifest) ? Manifest : null;
        }

        var main = Main(name);
        return main is null ? null : As(main, name, type);
    }

    /// <summary>Every asset that can be a <typeparamref name="T"/>, in bundle order.</summary>
    public T[] GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var name in _order)
        {
            if (Get<T>(name) is { } asset)
            {
                list.Add(asset);
            }
        }

        return [.. list];
    }

    /// <summary>The asset and what it is made of (a prefab's meshes, materials and textures).</summary>
    public EngineObject[] GetWithSubAssets(string name)
    {
        if (!CheckLoaded() || Main(name) is not { } main)
        {
            return [];
        }

        return [main, .. _loaded[name].Sub];
    }

    /// <summary>
    /// The named asset, taken on the next frame. A bundle its owner unloads before then was let go on
    /// purpose (a load replaced or stopped): the request ends without the asset and says nothing.
    /// </summary>
    public AssetLoadOperation GetAsync<T>(string name) where T : class
    {
        var letGo = WhenLetGo();
        var op = new AssetLoadOperation(_runtime.Log, () => letGo() ? null : Get<T>(name) as EngineObject);
        _runtime.GetSystem<BundleLoading>().Add(op);
        return op;
    }

    /// <summary>The named asset with its sub-assets, taken on the next frame; a bundle unloaded before then, as for <see cref="GetAsync{T}"/>.</summary>
    public AssetLoadOperation GetWithSubAssetsAsync(string name)
    {
        var letGo = WhenLetGo();
        AssetLoadOperation? op = null;
        op = new AssetLoadOperation(_runtime.Log, () =>
        {
            if (letGo())
            {
                return null;
            }

            var all = GetWithSubAssets(name);
            op!.AllAssets = all;
            return all.FirstOrDefault();
        });
        _runtime.GetSystem<BundleLoading>().Add(op);
        return op;
    }

    /// <summary>A live copy of a prefab in the active scene (or under <paramref name="parent"/>); null when there is no such prefab.</summary>
    public SceneObject? Instantiate(string prefabName, Transform? parent = null)
    {
        var template = Get<SceneObject>(prefabName);
        return template is null ? null : SceneObject.Instantiate(template, parent);
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="destroyAssets"/> the assets taken from it
    /// (templates, meshes, materials, textures) are destroyed too; objects made from them stay but lose them.
    /// </summary>
    public void Unload(bool destroyAssets)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        lock (s_loadedLock)
        {
            if (s_loaded.TryGetValue(_runtime, out var list))
            {
                list.Remove(this);
            }
        }

        if (destroyAssets)
        {
            foreach (var (main, sub) in _loaded.Values)
            {
                EngineObject.DestroyImmediate(main);
                foreach (var s in sub)
                {
                    EngineObject.DestroyImmediate(s);
                }
            }
        }

        _loaded.Clear();
        _entries.Clear();
    }

    /// <summary>
    /// Unloads one asset taken from a bundle: it is destroyed, and its bundle, while loaded, reads
    /// it afresh when it is asked for again. A prefab's template is a scene object and is refused
    /// (false), as is an object that is not an asset or is gone already.
    /// </summary>
    public static bool UnloadAsset(EngineObject? asset)
    {
        if (asset is null or SceneObject or Component || asset.IsDestroyed)
        {
            return false;
        }

        EngineObject.DestroyImmediate(asset);
        return true;
    }

    /// <summary>
    /// Drops what the runtime's loaded bundles still keep of assets unloaded one by one, and counts
    /// the request (<see cref="UnusedAssetUnloads"/>). Assets nothing refers to are memory the
    /// collector takes back; there is no other store to empty.
    /// </summary>
    public static int UnloadUnusedAssets(Runtime runtime)
    {
        var dropped = 0;
        foreach (var bundle in LoadedIn(runtime))
        {
            foreach (var name in bundle._loaded.Where(p => p.Value.Main.IsDestroyed).Select(p => p.Key).ToList())
            {
                bundle._loaded.Remove(name);
                dropped++;
            }
        }

        runtime.GetSystem<BundleLoading>().UnusedAssetUnloads++;
        return dropped;
    }

    /// <summary>How many times <see cref="UnloadUnusedAssets"/> was asked in a runtime.</summary>
    public static int UnusedAssetUnloads(Runtime runtime) => runtime.FindSystem<BundleLoading>()?.UnusedAssetUnloads ?? 0;

    /// <summary>Unloads every bundle of the runtime.</summary>
    public static void UnloadAll(Runtime runtime, bool destroyAssets)
    {
        foreach (var b in LoadedIn(runtime))
        {
            b.Unload(destroyAssets);
        }
    }

    // Whether the bundle was unloaded after this call; asked of one unloaded already, the request
    // itself is the mistake, and the read says so.
    private Func<bool> WhenLetGo()
    {
        var unloadedBefore = IsUnloaded;
        return () => IsUnloaded && !unloadedBefore;
    }

    private bool CheckLoaded()
    {
        if (IsUnloaded)
        {
            _runtime.Log.Error($"Bundle {Name} has been unloaded");
            return false;
        }

        return true;
    }

    private EngineObject? Main(string name)
    {
        // An asset unloaded on its own is read again from the bundle, never handed out unloaded.
        if (_loaded.TryGetValue(name, out var done) && !done.Main.IsDestroyed)
        {
            return done.Main;
        }

        if (!_assets.TryGetValue(name, out var entry))
        {
            return null;
        }

        var data = _entries[entry.Path];
        var sub = new List<EngineObject>();
        EngineObject? main;
        try
        {
            main = Decode(entry, data, sub);
        }
        catch (BundleException ex)
        {
            _runtime.Log.Error(ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The archive was whole, but what the entry holds does not make sense as its kind.
            _runtime.Log.Error($"Asset {name} of bundle {Name} cannot be read as {entry.Type}: {ex.Message}");
            return null;
        }

        if (main is null)
        {
            _runtime.Log.Error($"Asset {name} of bundle {Name} cannot be read as {entry.Type}");
            return null;
        }

        _loaded[name] = (main, sub);
        return main;
    }

    private EngineObject? Decode(BundleAssetEntry entry, byte[] data, List<EngineObject> sub)
    {
        switch (entry.Type)
        {
            case BundleWriter.PrefabType:
                return GltfPrefabs.Read(data, entry.Name, sub, _limits, _components, _runtime.Log.Warning);
            case BundleWriter.TextureType:
                var max = _limits.MaxImageSide;
                if (Texture.ReadSize(data) is { } size && (size.Width > max || size.Height > max))
                {
                    throw new BundleException($"Texture {entry.Name} is {size.Width}x{size.Height} pixels, more than {max} on a side");
                }

                return Texture.FromBytes(data, entry.Name, max);
            case BundleWriter.MaterialType:
                return DataAssets.ReadMaterial(data, entry.Name, _limits);
            case BundleWriter.DataType:
                return DataAssets.ReadData(data, entry.Name, _components, _limits);
        }

        Func<string, byte[], EngineObject?>? reader;
        lock (s_readersLock)
        {
            _ = s_readers.TryGetValue(entry.Type, out reader) || s_engineReaders.TryGetValue(entry.Type, out reader);
        }

        return reader is not null ? reader(entry.Name, data) : new RawAsset(entry.Name, data);
    }

    private object? As(EngineObject main, string name, Type type)
    {
        if (type.IsInstanceOfType(main))
        {
            return main;
        }

        if (main is SceneObject template && typeof(Component).IsAssignableFrom(type))
        {
            return template.GetComponent(type);
        }

        if (main is Texture texture && type == typeof(Sprite))
        {
            var sub = _loaded[name].Sub;
            if (sub.OfType<Sprite>().FirstOrDefault() is { } sprite)
            {
                return sprite;
            }

            var made = Sprite.Create(texture);
            sub.Add(made);
            return made;
        }

        return null;
    }
}
