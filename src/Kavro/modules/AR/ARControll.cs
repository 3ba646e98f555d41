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

    // What the view has hidden because it was shown (the model root, objects of oldui): closing shows
    // these again and nothing the topic keeps away, such as a mini-map its groups leave off.
    private readonly List<SceneObject> _hidden = [];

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
        ModuleOperations.Offer<Action>(ModuleOperationNames.ArCoverView, change =>
        {
            if (instance.Alive() is { IsOpen: true } open)
            {
                open.ChangeBehindView(change);
            }
            else
            {
                change();
            }
        });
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
    }

    /// <summary>The model root and the scene's interface that are shown go out of sight while the view is open.</summary>
    public void CoverNormalView()
    {
        Hide(PublicClass.Transform_parent.Alive()?.SceneObject);
        foreach (var obj in oldui)
        {
            Hide(obj);
        }
    }

    /// <summary>
    /// A change of the normal view while the view is open (the host puts a topic in place) is made
    /// on the normal view as it stood: what the view hid comes back, the change switches what it
    /// switches, and what it leaves shown goes out of sight again until the view closes.
    /// </summary>
    public void ChangeBehindView(Action change)
    {
        ShowHidden();
        try
        {
            change();
        }
        finally
        {
            CoverNormalView();
        }
    }

    private void Hide(SceneObject? obj)
    {
        if (obj.Alive() is not { ActiveSelf: true } shown)
        {
            return;
        }

        shown.SetActive(false);
        if (!_hidden.Contains(shown))
        {
            _hidden.Add(shown);
        }
    }

    private void ShowHidden()
    {
        foreach (var obj in _hidden)
        {
            obj.Alive()?.SetActive(true);
        }

        _hidden.Clear();
    }

    /// <summary>Closes the view: the rig and the copy go, the host hears "ARBack", what the view hid comes back.</summary>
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
        ShowHidden();
        ARUI.Alive()?.SetActive(false);
    }
}
