/*
 * Holds a bundle dependency graph built once in the constructor and answers lookups from it by
 * exact, case-sensitive name, handing out fresh arrays so callers cannot alter the stored ones.
 */
namespace Kavro.Engine;

/// <summary>The dependency manifest: every bundle with its direct dependencies and its hash.</summary>
public sealed class BundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, (string[] Dependencies, string Hash)> _bundles;
    private readonly List<string> _order;

    public BundleManifest(IEnumerable<(string Name, IEnumerable<string> Dependencies, string Hash)> bundles) : base(AssetName)
    {
        _bundles = new(StringComparer.Ordinal);
        _order = [];
        foreach (var (name, deps, hash) in bundles)
        {
            // A repeated name keeps its first place in the order, while its last dependencies and
            // hash win.
            if (!_bundles.ContainsKey(name))
            {
                _order.Add(name);
            }

            _bundles[name] = ([.. deps], hash ?? string.Empty);
        }
    }

    public string[] Bundles => [.. _order];

    public string[] DependenciesOf(string bundle) => _bundles.TryGetValue(bundle, out var e) ? [.. e.Dependencies] : [];

    /// <summary>Direct and indirect dependencies, each once, dependencies of a bundle before the bundle; cycles are cut.</summary>
    public string[] AllDependenciesOf(string bundle)
    {
        var result = new List<string>();
        // Seeding with the start keeps it out of its own result: if A and B need each other, A
        // gives only B.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        void Visit(string name)
        {
            foreach (var d in DependenciesOf(name))
            {
                if (seen.Add(d))
                {
                    // Recursing before adding puts the deepest first: A needs B, B needs C gives
                    // C, B.
                    Visit(d);
                    result.Add(d);
                }
            }
        }

        Visit(bundle);
        return [.. result];
    }

    /// <summary>
    /// An unknown bundle and one given a null hash both yield an empty string.
    /// </summary>
    public string HashOf(string bundle) => _bundles.TryGetValue(bundle, out var e) ? e.Hash : string.Empty;
}
