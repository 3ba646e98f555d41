using System.Runtime.CompilerServices;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>
/// A device whose persistent bundle folder holds bundles made by our writer, scrambled as the
/// framework keeps them, with their manifest and record files; requests through the facade are
/// answered into <see cref="Answers"/> and their progress into <see cref="Progress"/>.
/// </summary>
internal sealed class BundleShelf : IDisposable
{
    private readonly List<(string Name, string[] Dependencies)> _manifest = [];

    public BundleShelf(SystemHarness? home = null) => Home = home ?? new SystemHarness().UseHomeFolders();

    public SystemHarness Home { get; }

    public Runtime Runtime => Home.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Home.Step(frames);

    public string Folder => Home.HomeRoot + "AssetBundle/";

    public List<string> Answers { get; } = [];

    /// <summary>Each progress report: the bundle, the fraction and the time it came.</summary>
    public List<(string Bundle, float Fraction, float Time)> Progress { get; } = [];

    public float Now => Runtime.Time.TimeSinceStart;

    public LoadAssetManager Facade => LoadAssetManager.Instance!;

    public AssetBundleLoader Loader => Facade.m_AssetBundleLoader;

    /// <summary>A scrambled bundle of text assets (each holds its own name) with a texture "tex" when asked, listed in the manifest with its dependencies.</summary>
    public byte[] Bundle(string name, string[]? dependencies = null, string[]? texts = null, bool texture = false, SceneObject? prefab = null)
    {
        var writer = new BundleWriter(name) { ComponentTypes = ShippedComponents.Create() };
        foreach (var text in texts ?? [name + "_asset"])
        {
            writer.AddText(text, text);
        }

        if (texture)
        {
            writer.AddTexture("tex", new Texture(2, 2, "tex"));
        }

        if (prefab is not null)
        {
            writer.AddPrefab(prefab);
        }

        foreach (var d in dependencies ?? [])
        {
            writer.AddDependency(d);
        }

        var bytes = MyStream.Encypt(writer.ToBytes());
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Folder + name, bytes);
        _manifest.RemoveAll(m => m.Name == name);
        _manifest.Add((name, dependencies ?? []));
        return bytes;
    }

    /// <summary>The plain manifest bundle "AssetBundle" of every bundle made so far.</summary>
    public BundleShelf Manifest()
    {
        var writer = new BundleWriter(IPathTools.BundleFolder);
        foreach (var (name, deps) in _manifest)
        {
            writer.AddManifestEntry(name, deps, string.Empty);
        }

        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Folder + IPathTools.BundleFolder, writer.ToBytes());
        return this;
    }

    /// <summary>The record file of a scene: the count, then one "key bundle" line per pair.</summary>
    public BundleShelf Record(string scene, params string[] pairs)
    {
        Home.WriteFile("AssetRecord/" + scene + "Record.txt", pairs.Length + "\n" + string.Join("\n", pairs) + "\n");
        return this;
    }

    /// <summary>A callback that notes the answer as "tag:name,name" (none for an empty element).</summary>
    public CallBackHandle Answer(string tag) => objects => Answers.Add(tag + ":" + string.Join(",", objects.Select(o => o?.Name ?? "none")));

    public ProgressDelegate Progressing => (fraction, bundle) => Progress.Add((bundle, fraction, Now));

    public void Request(string scene, string key, string res, string tag, LoadType type = LoadType.Single, Action<string>? onError = null, string serverPath = "") =>
        Facade.LoadAssetBundleFromServer(type, scene, key, res, Answer(tag), Progressing, serverPath, onError);

    /// <summary>The bundles in the order their transfers finished.</summary>
    public List<string> Finished => [.. Progress.Where(p => p.Fraction >= 1).Select(p => p.Bundle)];

    public bool Logged(string text) => Home.Console.Any(c => c.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Steps frames, giving the transfers real time between them, until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = HeadlessDevice.DefaultWaitFrames, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) =>
        Home.StepUntil(done, maxFrames, () => "answers: " + string.Join(" ", Answers), waitedFor: waitedFor);

    /// <summary>Steps frames while no transfer is pending, so those started end first: nothing more is coming.</summary>
    public void Settle()
    {
        StepUntil(() => Runtime.FindSystem<WebRequestSystem>()?.PendingCount is null or 0);
        Step(12);
    }

    public void Dispose() => Home.Dispose();
}
