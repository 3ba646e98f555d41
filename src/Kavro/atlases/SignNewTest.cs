namespace Kavro.Atlases;

/// <summary>
/// The region-label mode of the sign scene: the topic's structures wear the label material, whose
/// mask divides them into flat-colour regions. A tap reads the mask colour under it (through the
/// hit's second texture coordinates) and chooses every region of that colour; the list chooses a
/// region by name and flies the camera to its pose. What is chosen is shown by the shader's colour
/// slots, set through colour messages to the structures, and by the explanation panel's texts.
/// </summary>
public sealed class SignNewTest : Component, IEntryAtlas
{
    public const string ObjectName = "SignNewCtrl";
    public const string EntryTemplate = "Prefab/SGNElement";
    public const string DescriptionFormat = "<size=48><color=#00FFFF>相关介绍</color></size>：\r\n{0}";
    public const string ReadyLog = "----------肌肉起止点测试信息加载成功---------";

    /// <summary>The descriptor of a lesson slide that opens a region set of its own; only its <c>app_id</c> is read.</summary>
    public static App? tmpApp;

    public static SignNewTest? instance;

    public static void ResetForNewProcess()
    {
        instance = null;
        tmpApp = null;
    }

    // Set in the scene: the list container, the explanation panel with its three texts, the list panel.
    public Transform? sgnParent;
    public Text? sgnChName;
    public Text? sgnEnName;
    public Text? sgnDes;
    public SceneObject? sgnExpPanel;
    public SceneObject? sgnMenuPanel;

    public bool isListOpen;

    /// <summary>Main texture name to mask texture name.</summary>
    public Dictionary<string, string> main_mask_dic = new(StringComparer.Ordinal);

    /// <summary>Structure name to main texture name (the first texture a structure is listed with).</summary>
    public Dictionary<string, string> model_tex_dic = new(StringComparer.Ordinal);

    /// <summary>Every structure name the texture table lists, in table order, repeats kept.</summary>
    public List<string> model_name_list = [];

    /// <summary>Main textures and masks by name, each read once.</summary>
    public Dictionary<string, Texture> loaded_mark_list = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> loaded_channal_list = new(StringComparer.Ordinal);

    /// <summary>The topic's region rows in table order, and their mask colours in the same order.</summary>
    public List<SignNewInfo> sgnInfoList = [];
    public List<Color> sgnColList = [];

    public List<SignNewElement> sgnEleList = [];

    /// <summary>Each structure the texture table lists, once, with its main texture and that texture's mask.</summary>
    public List<SignNewTex> texInfoList = [];

    public Material? mymat;

    /// <summary>The model root the colour messages go to.</summary>
    public SceneObject? objPa;

    /// <summary>The mask of the structure picked last, and the colour read from it.</summary>
    public Texture? maskTexPNG;
    public Color chosCol;

    public readonly EntryMark labels = new();

    private bool _running;

    /// <summary>The mode runs in the sign scene when there is no descriptor or it asks for region labels.</summary>
    public static bool IsModeActive => PublicClass.app is not { } app || app.app_type == "sign_new";

    protected override void OnCreated()
    {
        instance = this;
        SceneAtlases.Regions = this;
    }

    protected override void OnStart()
    {
        if (!IsModeActive)
        {
            return;
        }

        _running = true;
        LabelModeSupport.HideInOrder("XiaoRen", "CursorModeCanvas", "RightMenuManager");
        sgnEleList = [];
        sgnColList = [];
        ReadSgnTable();
        CreateTexInfo();
        GetModel();
        DebugLog.DebugLogInfo(ReadyLog);
        PublicClass.appstate = App_State.Running;
    }

    // ---- the tables --------------------------------------------------------------------------------

    private void ReadSgnTable()
    {
        var ids = ReadTopicRow();
        foreach (var row in LabelModeSupport.ReadMainRows<GetTextureModelList>(r => r.tex_name is { } t && main_mask_dic.ContainsKey(t)))
        {
            foreach (var name in (row.model_list ?? string.Empty).Split(','))
            {
                model_name_list.Add(name);
                if (!model_tex_dic.TryAdd(name, row.tex_name!))
                {
                    EngineConsole.Info(name + "  repeat!!!!!!");
                }
            }
        }

        foreach (var row in LabelModeSupport.ReadMainRows<SignNewInfo>(r => r.id is { } id && ids.Contains(id)))
        {
            // A region whose colours are not numbers could never be told apart: it is left out.
            if (!LabelColours.TryFromTable(row.r, row.g, row.b, out var colour) || !LabelColours.TryFromTable(row.high_r, row.high_g, row.high_b, out _))
            {
                DebugLog.DebugLogInfo("region " + row.id + " left out: its colour is not a number");
                continue;
            }

            sgnInfoList.Add(row);
            sgnColList.Add(colour);
        }

        var titles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in sgnInfoList)
        {
            if (row.camera_params is null || !titles.Add(row.sm_ch_name ?? string.Empty))
            {
                continue;
            }

            if (LabelModeSupport.NewEntry<SignNewElement>(EntryTemplate, sgnParent, row.sm_ch_name ?? string.Empty) is { } entry)
            {
                entry.SetData(row);
                sgnEleList.Add(entry);
            }
        }
    }

    // The (structure, main texture, mask) triples of what the tables read, in the texture table's order.
    private void CreateTexInfo()
    {
        texInfoList = [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in model_name_list)
        {
            if (seen.Add(name) && model_tex_dic.TryGetValue(name, out var main) && main_mask_dic.TryGetValue(main, out var mask))
            {
                texInfoList.Add(new SignNewTex { mod_name = name, main_tex = main, mask_tex = mask });
            }
        }
    }

    // The region ids and the texture pairs of the topic row: a lesson slide's region set when it names
    // one, else the current topic's.
    private HashSet<string> ReadTopicRow()
    {
        var topic = tmpApp?.app_id ?? PublicClass.app?.app_id;
        var row = LabelModeSupport.ReadMainRows<noun_no_info>(r => r.noun_no is { } n && n == topic).FirstOrDefault();
        if (row is null)
        {
            DebugLog.DebugLogInfo("no region set for the topic " + topic);
            return [];
        }

        try
        {
            foreach (var (main, mask) in StrictJson.ParseObject(row.text_pair_list ?? "{}"))
            {
                if (mask?.GetValueKind() == System.Text.Json.JsonValueKind.String)
                {
                    main_mask_dic[main] = mask.GetValue<string>();
                }
            }
        }
        catch (System.Text.Json.JsonException ex)
        {
            DebugLog.DebugLogInfo("text_pair_list of " + row.noun_no + " cannot be read: " + ex.Message);
        }

        return new HashSet<string>((row.sign_new_ids ?? string.Empty).Split(','), StringComparer.Ordinal);
    }

    // ---- the label material ---------------------------------------------------------------------------

    /// <summary>Puts the label material with each structure's main texture, mask and normal map on the topic's structures.</summary>
    public void GetModel()
    {
        mymat = new Material(LabelShader.Name, "SignSelect");
        mymat.SetColor(LabelShader.ResponseColor, LabelColours.Magenta);
        objPa = PublicClass.Transform_parent.Alive()?.SceneObject;
        DebugLog.DebugLogInfo("------Shader更换成功----------");
        foreach (var model in SceneModels.instance.Alive()?.Get_init_models() ?? [])
        {
            if (!model_tex_dic.TryGetValue(model.SceneObject.Name, out var main) || model.GetComponent<MeshRenderer>() is not { } renderer)
            {
                continue;
            }

            var mask = main_mask_dic[main];
            var mainTexture = Loaded(loaded_mark_list, main);
            var maskTexture = Loaded(loaded_channal_list, mask);
            if (mainTexture is null || maskTexture is null)
            {
                DebugLog.DebugLogInfo("no label textures for " + model.SceneObject.Name + ": it keeps its look");
                continue;
            }

            var bump = renderer.SharedMaterial?.GetTexture("_BumpMap");
            model.ChangeMaterial(mymat);
            var own = renderer.Material!;
            own.SetTexture(Material.MainTextureProperty, mainTexture);
            own.SetTexture(LabelShader.MaskTexture, maskTexture);
            own.SetTexture(LabelShader.NormalMap, bump);
        }

        DebugLog.DebugLogInfo("--------加载贴图成功-------------");
    }

    private Texture? Loaded(Dictionary<string, Texture> loaded, string name)
    {
        if (!loaded.TryGetValue(name, out var texture) && GetTextureWithName(name + ".png") is { } read)
        {
            texture = read;
            loaded[name] = read;
        }

        return texture;
    }

    /// <summary>The label texture file of that name in the label texture folder, decoded; none when it cannot be read.</summary>
    public Texture? GetTextureWithName(string fileName) => LabelModeSupport.ReadTexture(PublicClass.sign_texture_path, fileName);

    /// <summary>An image file given by its full path, decoded; none when it cannot be read.</summary>
    public Texture? GetTexture(string path) =>
        LabelModeSupport.ReadTexture(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileName(path));

    // ---- the panels and the camera ------------------------------------------------------------------------

    public void OpenSSPList()
    {
        isListOpen = !isListOpen;
        sgnMenuPanel.Alive()?.SetActive(isListOpen);
    }

    /// <summary>
    /// Opens the region entry the descriptor names, with the explanation panel; its start step runs
    /// first, since it may not have started yet.
    /// </summary>
    public void OpenEntry(string? name)
    {
        if (sgnEleList.FirstOrDefault(e => e.Alive()?.SceneObject.Name == name) is { } region)
        {
            region.Start();
            region.OnClick();
            sgnExpPanel.Alive()?.SetActive(true);
        }
    }

    /// <summary>Frames the whole model again: the pivot at its centre, the distance fitted to it.</summary>
    public void MenuReset()
    {
        var first = SceneModels.instance.Alive()?.Get_init_models().FirstOrDefault();
        SceneModels.SetCameraPosition(first?.Transform.Parent, Vector3.Zero, 0);
    }

    /// <summary>The explanation panel's texts for a region.</summary>
    internal void ShowTexts(string? chinese, string? english, string? description)
    {
        LabelModeSupport.SetText(sgnChName, chinese);
        LabelModeSupport.SetText(sgnEnName, english);
        LabelModeSupport.SetText(sgnDes, string.Format(System.Globalization.CultureInfo.InvariantCulture, DescriptionFormat, description));
    }


    // ---- picking ------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!_running || LabelModeSupport.TapCamera() is not { } camera)
        {
            return;
        }

        var pointer = Runtime.Current.Input.MousePosition;

        if (!Physics.RayCast(camera.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity, camera.CullingMask))
        {
            sgnExpPanel.Alive()?.SetActive(false);
            sgnMenuPanel.Alive()?.SetActive(false);
            return;
        }

        // A structure without a mask of its own chooses nothing: the mask picked before belongs to
        // another structure, and its colour under this hit would name an unrelated region.
        if (hit.SceneObject.GetComponent<Model>() is not { } model
            || !model_tex_dic.TryGetValue(model.SceneObject.Name, out var main)
            || !loaded_channal_list.TryGetValue(main_mask_dic[main], out var mask))
        {
            return;
        }

        maskTexPNG = mask;
        chosCol = mask.GetPixelAt(hit.TextureCoord2);
        if (chosCol == Color.Black)
        {
            return;
        }

        for (var i = 0; i < sgnColList.Count; i++)
        {
            if (sgnColList[i] != chosCol)
            {
                continue;
            }

            var row = sgnInfoList[i];
            sgnExpPanel.Alive()?.SetActive(true);
            ExplainedViewFrame.Explain(sgnExpPanel, model.SceneObject, SceneModels.instance.Alive()?.Get_init_models());
            sgnMenuPanel.Alive()?.SetActive(false);
            isListOpen = false;
            ShowTexts(row.sm_ch_name, row.sm_en_name, row.description);
            DebugLog.DebugLogInfo("region chosen: " + row.sm_ch_name);
            LabelColours.TryFromTable(row.high_r, row.high_g, row.high_b, out var highlight);
            LabelColours.Broadcast(objPa, LabelColours.ChooseMessage, chosCol);
            LabelColours.Broadcast(objPa, LabelColours.HighlightMessage, highlight);
        }
    }
}
