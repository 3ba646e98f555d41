namespace Kavro.Modules;

/// <summary>
/// The AR view of a model scene: it copies the model root as it stands into the AR rig (standing
/// the lowest shown structure on the rig's anchor), hides the normal view and its interface, and
/// brings them back on closing with "ARBack" to the host. The copy stays outside the model engine
/// and the registries: what is done to it is gone when the view closes.
/// </summary>
public sealed class ARControll : Component
{
    public const string AnchorName = "ARModel";
    public const string HolderName = "ARModelHolder";

    public static ARControll? instance;

    /// <summary>The model scene's interface objects hidden while the view is open.</summary>
    public List<SceneObject> oldui = [];

    /// <summary>The AR rig template: the AR camera with its view, the anchor "ARModel" and the placement interface.</summary>
    public SceneObject? ARPrefab;

    /// <summary>The AR view's own interface in the model scene.</summary>
    public SceneObject? ARUI;

    /// <summary>The rig while the view is open, and the holder of the copied model.</summary>
    public SceneObject? go;
    public SceneObject? go3;

    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated()
    {
        instance = this;
        ModuleOperations.Offer(ModuleOperationNames.ArClose, () =>
        {
            if (instance.Alive() is { } live)
            {
                live.CloseAR();
            }
            else
            {
                DebugLog.DebugLogInfo("closeAR: no AR view in this scene: nothing done");
            }
        });
        ModuleOperations.Offer(ModuleOperationNames.ArCoverView, () => instance.Alive() is { IsOpen: true } open && open.CoverNormalView());
    }

    public bool IsOpen => go.Alive() is not null;

    /// <summary>
    /// The entry that was to check the device's AR abilities before the view opens: the check it
    /// names exists nowhere, so it starts nothing.
    /// </summary>
    public void openAR() => DebugLog.DebugLogInfo("AR: the device's AR check is not built: nothing started");

    /// <summary>Opens the view (the AR button).</summary>
    public void clickAR()
    {
        var models = PublicClass.AllModels;
        if (models.Count == 0 || PublicClass.Transform_parent.Alive() is not { } root)
        {
            DebugLog.DebugLogInfo("AR: no structures to show");
            return;
        }

        go3 = new SceneObject(HolderName);

        // The first structure counts shown or not; below it, only shown structures lower the floor.
        var h = models[0].Alive()?.Transform.Position.Y ?? 0f;
        foreach (var model in models)
        {
            if (model.Alive() is { isActive: true } shown && shown.Transform.Position.Y < h)
            {
                h = shown.Transform.Position.Y;
            }
        }

        var copy = SceneObject.Instantiate(root.SceneObject);
        copy.Name = root.SceneObject.Name;
        copy.Transform.Position = new Vector3(0, -h, 0);
        copy.Transform.SetParent(go3.Transform, worldPositionStays: true);
        CoverNormalView();

        if (ARPrefab.Alive() is { } template)
        {
            go = SceneObject.Instantiate(template);
            go.Name = template.Name;
            go.SetActive(true);
            if (go.Transform.FindDeep(AnchorName) is { } anchor)
            {
                go3.Transform.SetParent(anchor, worldPositionStays: true);
            }
        }

        ARUI.Alive()?.SetActive(true);
        root.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The model root and the scene's interface are out of sight while the view is open; a topic the
    /// host puts in place meanwhile (its root, its groups, the mini-map) is put out of sight too, and
    /// comes up when the view closes.
    /// </summary>
    public bool CoverNormalView()
    {
        PublicClass.Transform_parent.Alive()?.SceneObject.SetActive(false);
        foreach (var obj in oldui)
        {
            obj.Alive()?.SetActive(false);
        }

        return true;
    }

    /// <summary>Closes the view: the rig and the copy go, the host hears "ARBack", the normal view comes back.</summary>
    public void CloseAR()
    {
        if (go.Alive() is { } rig)
        {
            EngineObject.Destroy(rig);
        }

        if (go3.Alive() is { } holder)
        {
            EngineObject.Destroy(holder);
        }

        go = go3 = null;
        HostNotification.ARBack.Send();
        PublicClass.Transform_parent.Alive()?.SceneObject.SetActive(true);
        ARUI.Alive()?.SetActive(false);
        foreach (var obj in oldui)
        {
            obj.Alive()?.SetActive(true);
        }
    }
}
