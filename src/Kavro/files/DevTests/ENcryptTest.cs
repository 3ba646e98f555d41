using System.Globalization;

namespace Kavro.Files;

/// <summary>
/// A test component of the bundle framework read from the shipped data: it switches the facade to
/// the shipped folder and loads the asset "P94_02" of the bundle key "tuina" from the record file
/// of its own scene, showing the seconds the load took and placing a copy of what came. When
/// <see cref="assetbundlePath"/> is missing, the shipped "StreamingAssets.zip" is first read
/// through the facade's web loader and unpacked into the persistent folder. Only scenes that tests
/// build place it.
/// </summary>
public sealed class ENcryptTest : Component
{
    public const string packageName = "StreamingAssets.zip";
    public const string BundleKey = "tuina";
    public const string AssetName = "P94_02";

    /// <summary>Seconds from the request to its answer.</summary>
    public float m_loadtime;

    public Text? textUI;

    /// <summary>The unpacked bundle folder whose presence means the package is in place.</summary>
    public string assetbundlePath = string.Empty;

    /// <summary>The copy of the loaded object.</summary>
    public SceneObject? loaded;

    protected override void OnStart()
    {
        if (LoadAssetManager.Instance.Alive() is not { } facade)
        {
            EngineConsole.Error("ENcryptTest: no asset-loading facade");
            return;
        }

        facade.loadfromStreamingAsset = true;
        if (DeviceFiles.IsFolder(assetbundlePath))
        {
            Load(facade);
            return;
        }

        facade.Load_WWW(IPathTools.FileAddress(IPathTools.StreamingRoot + "/" + packageName), transfer =>
        {
            DebugLog.DebugLogInfo("下载成功");
            StartRoutine(FileHelper.SaveZip_2(string.Empty, transfer.Bytes ?? [], null, null, done =>
            {
                if (done)
                {
                    DebugLog.DebugLogInfo("解压成功");
                    Load(facade);
                }
            }));
        }, null);
    }

    private void Load(LoadAssetManager facade)
    {
        var asked = Time.RealtimeSinceStartup;
        facade.LoadAssetBundle(LoadType.Single, SceneObject.Scene!.Name, BundleKey, AssetName, objects =>
        {
            m_loadtime = Time.RealtimeSinceStartup - asked;
            if (textUI.Alive() is { } text)
            {
                text.Content = m_loadtime.ToString("0.###", CultureInfo.InvariantCulture);
            }

            if (objects.FirstOrDefault() is SceneObject template)
            {
                loaded = SceneObject.Instantiate(template);
            }
            else
            {
                EngineConsole.Error("ENcryptTest: " + AssetName + " of " + BundleKey + " did not load");
            }
        }, null);
    }
}
