using System.Collections.Immutable;

namespace Kavro.Atlases;

/// <summary>
/// The muscle origin and insertion mode of the sign scene. The bones wear the label material, whose
/// masks paint each muscle's origin and insertion in colours of their own. A tap casts five rays (at
/// the pointer and 2 pixels above, below, right and left of it) and the first area colour that
/// belongs to a muscle shows that muscle, its texts and both of its areas; the list does the same
/// by name, hides the other muscles and flies the camera to the muscle's pose. The textures come
/// from the bundle "pic.assetbundle", as far as the label texture folder lists them.
/// </summary>
public sealed class StartStopTest : Component
{
    public const string ObjectName = "StartStopCtrl";
    public const string EntryTemplate = "Prefab/SSPElement";
    public const string TextureBundle = "pic.assetbundle";
    public const string DescriptionFormat = "<size=48><color=#00FFFF>起点</color></size>：\r\n{0}\r\n<size=48><color=#00FFFF>止点</color></size>：\r\n{1}";
    public const string MissingTextureLog = "无贴图数据：";

    // What the mode's database is called where it is named damaged.
    private const string DatabaseUse = "the origin-insertion database";

    /// <summary>The pointer and the four points 2 pixels beside it, in the order the rays are cast.</summary>
    public static ImmutableArray<Vector2> RayOffsets => Rays.Offsets;

    public static StartStopTest? instance;

    // The launcher, above the atlases, lays out the module folders; the composition says where to read this one.
    private static Func<string> s_databaseFolder = null!;

    public static void ResetForNewProcess()
    {
        instance = null;
        s_databaseFolder = static () => string.Empty;
    }

    /// <summary>Where the folder of the mode's database is read.</summary>
    public static void ReadDatabaseFolder(Func<string> folder) => s_databaseFolder = folder;

    // Set in the scene: the list container, the texts, the two panels and the clear button.
    public Transform? Parent;
    public Text? ChName;
    public Text? BiName;
    public Text? Description;
    public SceneObject? ExpPanel;
    public SceneObject? MenuPanel;
    public SceneObject? ClearMuscleBtn;

    public string db_path = string.Empty;
    public List<StartStopInfo> sspInfoList = [];
    public List<StartStopPoint> sspList = [];
    public List<StartStopElement> sspEleList = [];
    public List<StartStopTex> texInfoList = [];

    /// <summary>Textures by file name, taken from the bundle once.</summary>
    public Dictionary<string, Texture> map_dic = new(StringComparer.Ordinal);
    public Bundle? ab;
    public Dictionary<string, Model> dic = new(StringComparer.Ordinal);

    /// <summary>Each textured bone's mask (the first one given).</summary>
    public Dictionary<Model, Texture> model_maskTex_dic = [];

    public Material? mymat;
    public SceneObject? objPa;
    public Texture? maskTexPNG;
    public Color chosCol;
    public readonly EntryMark labels = new();
    public bool isListOpen;

    /// <summary>Picks on the bones since the last clear.</summary>
    public int clickTimes;

    private bool _running;

    /// <summary>The folder of the mode's database (the launcher fetches it there); empty until a launcher has laid out its folders.</summary>
    public static string DatabaseFolder => s_databaseFolder();

    protected override void OnCreated() => instance = this;

    protected override void OnStart()
    {
        if (PublicClass.app?.app_type != "sign_ssp")
        {
            return;
        }

        // The launcher leaves the downloaded database's own file name here; anything else is not ours to open.
        var name = PublicClass.app.ab_path;
        if (DatabaseFolder.Length == 0 || !LabelModeSupport.IsPlainName(name) || Kavro_DirFiles.SafeJoin(DatabaseFolder, name!) is not { } path || !DeviceFiles.IsFile(path))
        {
            DebugLog.DebugLogInfo("origin-insertion database refused or missing: " + TextForLog.Shorten(name ?? string.Empty, 200));
            return;
        }

        _running = true;
        db_path = path;
        LabelModeSupport.HideInOrder("RightMenuManager", "XiaoRen", "CursorModeCanvas");
        ClearMuscleBtn.Alive()?.SetActive(true);
        sspInfoList = [];
        sspList = [];
        sspEleList = [];
        texInfoList = [];
        ReadMuscles();
        texInfoList = LabelModeSupport.ReadModuleRows<StartStopTex>(db_path, DatabaseUse, r => r.bone_name is not null);
        LoadTextures();
        GetModel();
        DebugLog.DebugLogInfo(SignNewTest.ReadyLog);
        PublicClass.appstate = App_State.Running;
    }

    protected override void OnDestroyed() => quitab();

    private void ReadMuscles()
    {
        var scene = new HashSet<string>((SceneModels.instance.Alive()?.Get_scope_models() ?? []).Select(m => m.SceneObject.Name), StringComparer.Ordinal);
        sspInfoList = LabelModeSupport.ReadModuleRows<StartStopInfo>(db_path, DatabaseUse, r => r.mod_name is { } n && scene.Contains(n));
        foreach (var row in sspInfoList)
        {
            sspList.Add(new StartStopPoint(row));
            if (LabelModeSupport.NewEntry<StartStopElement>(EntryTemplate, Parent, row.ch_name ?? string.Empty) is { } entry)
            {
                entry.SetData(row);
                sspEleList.Add(entry);
            }
        }
    }

    // Only textures the label texture folder lists are taken from the bundle, each once.
    private void LoadTextures()
    {
        var listed = DeviceFiles.FilesIn(PublicClass.sign_texture_path).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        var wanted = texInfoList
            .SelectMany(r => new[] { r.main_tex + ".png", r.mask_tex + ".png" })
            .Where(n => LabelModeSupport.IsPlainName(n) && listed.Contains(n))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var path = PublicClass.filePath + TextureBundle;
        ab = InstalledBundles.Load(path, "the label textures' bundle", holds: BundleWriter.TextureType);
        if (ab is null)
        {
            DebugLog.DebugLogInfo("texture bundle missing or damaged: " + TextureBundle);
            return;
        }

        foreach (var name in wanted)
        {
            if (!map_dic.ContainsKey(name) && GetTexture(name) is { } texture)
            {
                map_dic[name] = texture;
            }
        }

        ab.Unload(destroyAssets: false);
    }

    /// <summary>Puts the label material with each bone's main texture, mask and normal map on the topic's bones.</summary>
    public void GetModel()
    {
        mymat = new Material(LabelShader.Name, "SignSelect");
        dic = SceneModels.instance.Alive()?.Models ?? new Dictionary<string, Model>(StringComparer.Ordinal);
        objPa = SceneObject.Find(SceneModels.ModelParentName);
        DebugLog.DebugLogInfo("------Shader更换成功----------");
        foreach (var model in SceneModels.instance.Alive()?.Get_init_models() ?? [])
        {
            foreach (var row in texInfoList)
            {
                if (row.bone_name != model.SceneObject.Name || model.GetComponent<MeshRenderer>() is not { } renderer)
                {
                    continue;
                }

                var bump = renderer.SharedMaterial?.GetTexture("_BumpMap");
                model.ChangeMaterial(mymat);
                var own = renderer.Material!;
                own.SetTexture(Material.MainTextureProperty, GetTextureWithName(row.main_tex + ".png"));
                own.SetTexture(LabelShader.NormalMap, bump);
                var mask = GetTextureWithName(row.mask_tex + ".png");
                own.SetTexture(LabelShader.MaskTexture, mask);
                if (mask is not null)
                {
                    model_maskTex_dic.TryAdd(model, mask);
                }
            }
        }
    }

    public Texture? GetTextureWithName(string fileName)
    {
        if (map_dic.TryGetValue(fileName, out var texture))
        {
            return texture;
        }

        DebugLog.DebugLogInfo(MissingTextureLog + fileName);
        return null;
    }

    /// <summary>The texture asset of that name from the bundle while it is loaded.</summary>
    public Texture? GetTexture(string name) => ab is { IsUnloaded: false } bundle ? bundle.Get<Texture>(name) : null;

    /// <summary>Frees the textures kept from the bundle (and the bundle, should it still be loaded).</summary>
    public void quitab()
    {
        if (ab is { IsUnloaded: false } bundle)
        {
            bundle.Unload(destroyAssets: true);
        }

        foreach (var texture in map_dic.Values)
        {
            EngineObject.Destroy(texture);
        }

        map_dic.Clear();
        model_maskTex_dic.Clear();
        ab = null;
    }

    // ---- the panels, the muscles and the reset --------------------------------------------------------

    public void ShowInfo(StartStopInfo info) => ShowTexts(info.ch_name, info.en_name, info.start_desc, info.stop_desc);

    internal void ShowTexts(string? chinese, string? english, string? origin, string? insertion)
    {
        LabelModeSupport.SetText(ChName, chinese);
        LabelModeSupport.SetText(BiName, english);
        LabelModeSupport.SetText(Description, string.Format(System.Globalization.CultureInfo.InvariantCulture, DescriptionFormat, origin, insertion));
    }


    /// <summary>Shows the muscle's structure, as the structure's own display does, so that its shown flag agrees with the screen.</summary>
    public void ShowMuscle(StartStopInfo info)
    {
        if (info.mod_name is { } name && dic.GetValueOrDefault(name).Alive() is { } muscle)
        {
            muscle.BecomeDisplay();
        }
    }

    public void ClearMuscle()
    {
        foreach (var info in sspInfoList)
        {
            if (info.mod_name is { } name && dic.GetValueOrDefault(name).Alive() is { } muscle)
            {
                muscle.BecomeHide();
            }
        }
    }

    /// <summary>The clear button: after exactly one pick only the muscles go; otherwise the colours and panels are reset too.</summary>
    public void Clear()
    {
        if (clickTimes == 1)
        {
            ClearMuscle();
            clickTimes = 0;
            return;
        }

        clickTimes = 0;
        ClearMuscle();
        MenuPanel.Alive()?.SetActive(false);
        ExpPanel.Alive()?.SetActive(false);
        isListOpen = false;
        if (sspEleList.Count > 0)
        {
            LabelColours.Broadcast(objPa, LabelColours.ChooseMessage, LabelColours.Magenta);
            LabelColours.Broadcast(objPa, LabelColours.ResponseMessage, LabelColours.Magenta);
        }
    }

    public void OpenSSPList()
    {
        isListOpen = !isListOpen;
        MenuPanel.Alive()?.SetActive(isListOpen);
    }

    /// <summary>The reset button of the label modes: puts the label materials of the running mode back after a model reset.</summary>
    public void MenuReset()
    {
        switch (PublicClass.app?.app_type)
        {
            case "sign_ssp" when _running:
                GetModel();
                break;
            case "sign_new":
                SignNewTest.instance.Alive()?.GetModel();
                break;
        }
    }

    // ---- picking ---------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!_running || LabelModeSupport.TapCamera() is not { } camera)
        {
            return;
        }

        var pointer = Runtime.Current.Input.MousePosition;

        foreach (var offset in RayOffsets)
        {
            var ray = camera.ScreenPointToRay(pointer + offset);
            if (!Physics.RayCast(ray, out var hit, float.PositiveInfinity, camera.CullingMask))
            {
                ExpPanel.Alive()?.SetActive(false);
                MenuPanel.Alive()?.SetActive(false);
                continue;
            }

            if (hit.SceneObject.GetComponent<Model>() is not { } model)
            {
                return;
            }

            // A structure without a mask of its own gives no colour: the mask of another structure
            // read at this hit would name an unrelated area.
            if (!model_maskTex_dic.TryGetValue(model, out var mask))
            {
                continue;
            }

            maskTexPNG = mask;
            chosCol = mask.GetPixelAt(hit.TextureCoord2);
            if (chosCol == Color.Black)
            {
                continue;
            }

            clickTimes++;
            // The panel explains the muscle found, not the bone tapped: the muscle and the arm are framed beside it.
            if (ChooseArea() is { } chosen)
            {
                var muscle = chosen.mod_name is { } name ? dic.GetValueOrDefault(name).Alive() : null;
                ExplainedViewFrame.Explain(ExpPanel, (muscle ?? model).SceneObject, SceneModels.instance.Alive()?.Get_init_models());
                return;
            }
        }
    }

    // The first muscle whose origin or insertion has the picked colour, origin compared first.
    private StartStopInfo? ChooseArea()
    {
        for (var i = 0; i < sspList.Count; i++)
        {
            ExpPanel.Alive()?.SetActive(true);
            MenuPanel.Alive()?.SetActive(false);
            isListOpen = false;
            var point = sspList[i];
            var muscle = sspInfoList[i];
            if (LabelColours.SameRgb(point.startCol, chosCol))
            {
                ShowInfo(muscle);
                LabelColours.Broadcast(objPa, LabelColours.ChooseMessage, chosCol);
                LabelColours.Broadcast(objPa, LabelColours.ResponseMessage, LabelColours.SlotColour(point.stopCol));
            }
            else if (LabelColours.SameRgb(point.stopCol, chosCol))
            {
                ShowInfo(muscle);
                LabelColours.Broadcast(objPa, LabelColours.ResponseMessage, chosCol);
                LabelColours.Broadcast(objPa, LabelColours.ChooseMessage, LabelColours.SlotColour(point.startCol));
            }
            else
            {
                continue;
            }

            DebugLog.DebugLogInfo("muscle chosen: " + muscle.ch_name);
            ShowMuscle(muscle);
            return muscle;
        }

        return null;
    }

    // Made with the first tap: start-up clears the instance and must not wait for the collection's set-up.
    private static class Rays
    {
        public static readonly ImmutableArray<Vector2> Offsets = [Vector2.Zero, new(0, 2), new(0, -2), new(2, 0), new(-2, 0)];
    }
}
