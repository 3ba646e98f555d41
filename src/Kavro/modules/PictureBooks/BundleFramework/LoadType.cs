namespace Kavro.Modules;

/// <summary>What a bundle request asks for.</summary>
public enum LoadType
{
    /// <summary>One asset by name.</summary>
    Single = 0,

    /// <summary>One asset with its sub-assets.</summary>
    Muti = 1,

    /// <summary>Every asset of the bundle.</summary>
    All = 2,
}

/// <summary>The objects of a finished request; a <see cref="LoadType.Single"/> request gets one element, which may be none.</summary>
public delegate void CallBackHandle(EngineObject?[] objects);

/// <summary>Progress 0 to 1 of one bundle's transfer, with the bundle's name (also for dependencies).</summary>
public delegate void ProgressDelegate(float progress, string bundleName);

/// <summary>The facade's progress entry, given the request's progress callback and server path.</summary>
public delegate void LoaderProgrecess(string bundleName, float progress, ProgressDelegate? progressDelegate, string serverPath);

/// <summary>A bundle's transfer has finished and its bundle is loaded.</summary>
public delegate void LoadFinish(string bundleName);

/// <summary>The facade's entry that starts the loading routine of a bundle just registered in a scene.</summary>
public delegate void LoadAssetBundleCallBack(string sceneName, string bundleName, Dictionary<string, IABSceneManager> sceneManagers, string serverPath);

/// <summary>A lookup of loaded objects: {scene name, bundle key, resource name} (two elements for <see cref="LoadType.All"/>).</summary>
public delegate EngineObject?[] GetResourceHandler(string[] loadDatas);

/// <summary>A finished web transfer of the web loader; its bytes, text and error are the receiver's to read.</summary>
public delegate void DownloadedHandle(WebRequest transfer);

/// <summary>Progress 0 to 1 of a web transfer.</summary>
public delegate void ProgressDelegate_2(float progress);
