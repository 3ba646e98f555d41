namespace Kavro.Modules;

/// <summary>One loaded bundle of the framework; <see cref="ABRes"/> is none when the bytes did not form a bundle.</summary>
public sealed class IABResLoader : IDisposable
{
    public IABResLoader(Bundle? bundle) => ABRes = bundle;

    public Bundle? ABRes { get; private set; }

    /// <summary>The asset of that name, or none (with a console line) when the bundle lacks it or there is no bundle.</summary>
    public EngineObject? this[string resName]
    {
        get
        {
            if (ABRes is { IsUnloaded: false } bundle && bundle.Contains(resName))
            {
                return bundle.Get<EngineObject>(resName);
            }

            EngineConsole.Info(resName + ": res not contain");
            return null;
        }
    }

    /// <summary>The asset with its sub-assets, or an empty list (with a console line).</summary>
    public EngineObject[] LoadResources(string resName)
    {
        if (ABRes is { IsUnloaded: false } bundle && bundle.Contains(resName))
        {
            return bundle.GetWithSubAssets(resName);
        }

        EngineConsole.Info("res not contain");
        return [];
    }

    /// <summary>Every asset of the bundle in its order, or an empty list (with a console line) when there is no bundle.</summary>
    public EngineObject[] LoadAll()
    {
        if (ABRes is { IsUnloaded: false } bundle)
        {
            return bundle.GetAll<EngineObject>();
        }

        EngineConsole.Info("bundle not contain");
        return [];
    }

    /// <summary>Unloads one asset taken from the bundle.</summary>
    public static void UnloadRes(EngineObject? asset) => Bundle.UnloadAsset(asset);

    /// <summary>Unloads the bundle; the objects already taken from it stay.</summary>
    public void Dispose()
    {
        ABRes?.Unload(destroyAssets: false);
        ABRes = null;
    }
}
