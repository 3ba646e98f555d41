namespace Kavro.Modules;

/// <summary>
/// The herb book's loader: the herb's whole model, then its cut-open "_Section" model when its
/// record has one, then shows the herb; the section toggle switches between them. It also fetches
/// the bone book's materials for the viewer. Its work waits in flags handled once a frame.
/// </summary>
public sealed class LoadZhongCaoYao : Singleton<LoadZhongCaoYao>
{
    public const string SectionSuffix = "_Section";

    public SceneObject? obj;
    public SceneObject? obj_Section;
    public string sceneName = string.Empty;
    public string bundleName = string.Empty;
    public string resName = string.Empty;
    public LoadingPanel? loadingPanel;
    public FirstUIPanel? firstUI;
    public bool beginLoad;
    public bool isLoad_1;
    public bool isLoad_2;
    public bool loadMaterial;

    /// <summary>The bone materials are fetched on the next frame.</summary>
    public void RequestMaterials() => loadMaterial = true;

    protected override void OnFrame()
    {
        if (beginLoad)
        {
            beginLoad = false;
            Request(bundleName, resName, null, model =>
            {
                obj = SceneObject.Instantiate(model);
                isLoad_1 = true;
            });
        }

        if (isLoad_1)
        {
            isLoad_1 = false;
            Request(bundleName + SectionSuffix, resName + SectionSuffix, _ => isLoad_2 = true, model =>
            {
                obj_Section = SceneObject.Instantiate(model);
                obj_Section?.SetActive(false);
                isLoad_2 = true;
            });
        }

        if (isLoad_2)
        {
            isLoad_2 = false;
            loadingPanel.Alive()?.SetPanelDisplay(false);
            GameObjectController.Instance.Alive()?.SetCameraOpen();
            firstUI = UIManager_my.Instance.Alive()?.GetPanel(FirstUIPanel.PanelName) as FirstUIPanel;
            firstUI?.SetPanelDisplay(true);
            GameObjectController.Instance.Alive()?.Rota(obj.Alive());
            if (obj.Alive() is { } herb)
            {
                herb.Transform.LocalPosition = Vector3.Zero;
                herb.Transform.LocalRotation = Quaternion.Identity;
            }

            GameObjectController.Instance.Alive()?.BackPosition(null);
        }

        if (loadMaterial)
        {
            loadMaterial = false;
            GameObjectController.Instance.Alive()?.LoadMaterials();
        }
    }

    // One model of the herb from the content server; nothing that arrives stops the loader after its error, the loading panel shown.
    private void Request(string key, string asset, Action<string>? onError, Action<SceneObject> arrived)
    {
        loadingPanel.Alive()?.SetProgress("正在加载" + asset, 0f);
        LoadAssetManager.Instance.Alive()?.LoadAssetBundleFromServer(LoadType.Single, sceneName, key, asset, objects =>
        {
            if (objects.FirstOrDefault() is not SceneObject model)
            {
                EngineConsole.Error("加载模型失败，detail info: sceneName:" + sceneName + "   bundleName:" + bundleName + "   resName:" + resName);
                return;
            }

            arrived(model);
        }, (progress, _) => loadingPanel.Alive()?.SetProgress("正在加载" + asset, progress), InitSource.BundleServerPath, onError);
    }

    /// <summary>The section toggle: the section model when there is one, else the tip that the herb has none.</summary>
    public void SetQie(bool on)
    {
        var viewer = GameObjectController.Instance.Alive();
        var panel = firstUI.Alive() ?? UIManager_my.Instance.Alive()?.GetPanel(FirstUIPanel.PanelName) as FirstUIPanel;
        var section = obj_Section.Alive();
        if (on)
        {
            if (section is null)
            {
                // Nothing to show in the herb's place: the herb stays, the tip says why, and the
                // toggle goes back off rather than claim a section that is not there.
                panel?.SetTip(true);
                panel?.mQiemian_Btn?.SetIsOnWithoutNotify(false);
                return;
            }

            section.SetActive(true);
            viewer?.Rota(section);
            obj.Alive()?.SetActive(false);
            return;
        }

        obj.Alive()?.SetActive(true);
        viewer?.Rota(obj.Alive());
        if (section is not null)
        {
            section.SetActive(false);
        }
        else
        {
            panel?.SetTip(false);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SceneObject.Destroy(obj.Alive());
        SceneObject.Destroy(obj_Section.Alive());
    }
}
