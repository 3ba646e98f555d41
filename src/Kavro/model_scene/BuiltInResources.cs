using System.Runtime.CompilerServices;

namespace Kavro.ModelScene;

/// <summary>
/// Assets the application carries inside itself rather than in bundles, loaded by path. Each runtime
/// gets its own copies, made on first use.
/// </summary>
public static class BuiltInResources
{
    /// <summary>The drag crosshair the toolbar puts on the main canvas.</summary>
    public const string MouseUI = "Prefab/MouseUI";

    public const string GreenMaterial = "Materials/GreenMaterial";

    /// <summary>The layer menu's button, sized by the viewer's screen.</summary>
    public const string RightMenuItem = "Prefab/RightMenuItem";

    // The picture books' pause and narration pictures and their shutter sound.
    public const string PausedPicture = "UI/Button001_state01";
    public const string PlayingPicture = "UI/Button001_state02";
    public const string NarrationOnPicture = "UI/Button005_state01";
    public const string NarrationOffPicture = "UI/Button005_state02";
    public const string ShutterSound = "Audio/jietu";

    /// <summary>The structure requests shown without the skeleton, comma-separated; this build names none.</summary>
    public const string TouluList = "Txt/toulu";

    // The resources of this layer and those below; the viewer, the atlases, the lesson player, the
    // exam and the picture books stand above it and bring theirs through Bring, which the
    // composition calls.
    private static Dictionary<string, Func<EngineObject>> s_factories = null!;

    // Numbered or named resources of one folder: the factory gets the rest of the path and may name none.
    private static List<(string Folder, Func<string, EngineObject?> Factory)> s_folders = null!;

    private static readonly ConditionalWeakTable<Runtime, Dictionary<string, EngineObject>> s_loaded = [];

    public static void ResetForNewProcess()
    {
        s_factories = new(StringComparer.Ordinal)
        {
            [GreenMaterial] = () => new Material("Standard", "GreenMaterial") { Color = new Color(0.2f, 0.9f, 0.3f) },
            [TouluList] = () => new RawAsset("toulu", []),
            [ShutterSound] = () => new AudioClip("jietu", 0.35f),
        };
        s_folders = [];
    }

    /// <summary>Makes a resource of a part above this layer loadable by <paramref name="path"/>; a later one of the same path replaces it.</summary>
    public static void Bring(string path, Func<EngineObject> factory) => s_factories[path] = factory;

    /// <summary>
    /// Makes the resources of a part above this layer whose paths begin with <paramref name="folder"/>
    /// loadable; the factory gets the rest of the path and may name none. A folder brought earlier
    /// is asked first.
    /// </summary>
    public static void BringFolder(string folder, Func<string, EngineObject?> factory) => s_folders.Add((folder, factory));

    public static T? Load<T>(string path) where T : EngineObject
    {
        if (FactoryOf(path) is not { } factory)
        {
            return null;
        }

        var loaded = s_loaded.GetOrCreateValue(Runtime.Current);
        lock (loaded)
        {
            if (!loaded.TryGetValue(path, out var asset) || asset.IsDestroyed)
            {
                asset = factory();
                if (asset is null)
                {
                    return null;
                }

                loaded[path] = asset;
            }

            return asset as T;
        }
    }

    private static Func<EngineObject?>? FactoryOf(string path)
    {
        if (s_factories.TryGetValue(path, out var factory))
        {
            return factory;
        }

        foreach (var (folder, make) in s_folders)
        {
            if (path.StartsWith(folder, StringComparison.Ordinal))
            {
                var rest = path[folder.Length..];
                return () => make(rest);
            }
        }

        return null;
    }
}
