namespace Kavro.ModelScene;

/// <summary>
/// One row of the structure tree or of the search results, made from the tree's row template. A
/// click on the row opens or closes it (its child rows are made on the first opening); its select
/// control shows the structures under it alone and closes the panel; its eye hides them, or shows
/// them again.
/// </summary>
public sealed class MenuControl : Component
{
    /// <summary>Local degrees about z of the arrow of an opened row; a closed row's arrow is at 0.</summary>
    public const float OpenArrowDegrees = -90f;

    /// <summary>The eye of a row with a structure under it shown, and of one with all of them hidden.</summary>
    public static readonly Color EyeOpenColor = new(0.2f, 0.55f, 0.9f, 1f);

    public static readonly Color EyeClosedColor = new(0.55f, 0.55f, 0.55f, 0.45f);

    /// <summary>The message a selected row sends to itself and its ancestors: the search panel closes.</summary>
    public const string SearchCompleteMessage = "SearchCompleteClick";

    public SceneObject? text;
    public SceneObject? arrow;
    public SceneObject? line;
    public SceneObject? eye;

    /// <summary>The rows made below this row and shown.</summary>
    public List<SceneObject> childs = [];

    public string modelName = string.Empty;

    /// <summary>The row's local vertical position when it was made a top row.</summary>
    public float PosY;

    /// <summary>This row's depth number.</summary>
    public int pos;

    /// <summary>This row's tree entry: [depth, child labels...].</summary>
    public List<string> nameList = [];

    /// <summary>The structure names gathered for selection.</summary>
    public List<string> modelNameList = [];

    /// <summary>Scratch list of structure names.</summary>
    public List<string> check_NameList = [];

    public string LabelName = string.Empty;

    /// <summary>The child rows have not been made yet.</summary>
    public bool IsCreateMenu;

    /// <summary>The row counts as opened.</summary>
    public bool switchMenu = true;

    /// <summary>The row's position among its siblings when it was first opened.</summary>
    public int siblingIndex;

    /// <summary>Some structure under the row is shown: the eye is open and its press hides them.</summary>
    public bool eyeOpen = true;

    /// <summary>A text holds a Chinese character (U+4E00 to U+9FBB).</summary>
    public static bool ContainChinese(string? text)
    {
        foreach (var ch in text ?? string.Empty)
        {
            if (ch is >= '\u4E00' and <= '\u9FBB')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A row without children in the tree (its entry holds its depth alone): a single structure.</summary>
    public bool IsLeaf => nameList.Count == 1;

    // Copies of the template must not share its lists.
    protected override void OnCloned(Component original)
    {
        childs = [];
        nameList = [.. nameList];
        modelNameList = [];
        check_NameList = [];
    }

    protected override void OnStart()
    {
        check_NameList.Clear();
        if (IsLeaf)
        {
            IsCreateMenu = false;
            arrow.Alive()?.SetActive(false);
            eye.Alive()?.SetActive(false);
        }
        else
        {
            IsCreateMenu = true;
        }
    }

    /// <summary>A result row used again for another result: as a row fresh from the template, without its arrow.</summary>
    public void ResetForResult()
    {
        childs.Clear();
        nameList.Clear();
        modelNameList.Clear();
        modelName = string.Empty;
        IsCreateMenu = true;
        switchMenu = true;
        arrow.Alive()?.SetActive(false);
    }

    /// <summary>The row's click: a leaf names its structure on the console; a group opens or closes.</summary>
    public void MenuSwitch()
    {
        if (IsLeaf)
        {
            EngineConsole.Info(modelName);
            return;
        }

        if (IsCreateMenu)
        {
            OnCreateClick();
        }
        else if (switchMenu)
        {
            PickUpTheMenu(this);
        }
        else
        {
            ExpandTheMenu();
        }
    }

    /// <summary>
    /// The first opening: one row for each child label with at least one structure of the scene
    /// under it, right below this row in file order, moved in and made smaller by the depth.
    /// </summary>
    public void OnCreateClick()
    {
        SetArrow(OpenArrowDegrees);
        siblingIndex = Transform.GetSiblingIndex();
        EngineConsole.Info("当前条目位置 " + siblingIndex);
        if (LoadModel.instance.Alive() is not { } tree || nameList.Count == 0)
        {
            IsCreateMenu = false;
            return;
        }

        pos = int.TryParse(nameList[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var depth) ? depth : 0;
        var taken = nameList.Skip(1).Where(tree.HoldsSceneStructure).ToList();
        var indent = 43f * pos - 43f;
        for (var k = 0; k < taken.Count; k++)
        {
            var label = taken[k];
            if (tree.NewRow() is not { } row)
            {
                break;
            }

            row.Transform.SetSiblingIndex(k + siblingIndex + 1);
            foreach (var part in (ReadOnlySpan<SceneObject?>)[row.arrow, row.eye, row.text])
            {
                if (part.Alive() is { } p)
                {
                    p.Transform.LocalPosition += new Vector3(indent, 0, 0);
                }
            }

            var shown = tree.english.GetValueOrDefault(label) ?? label;
            if (row.text.Alive()?.GetComponent<Text>() is { } caption)
            {
                caption.FontSize = 42 - (2 * pos);
                caption.Content = shown;
            }

            row.line.Alive()?.SetActive(false);
            row.LabelName = label;
            row.SceneObject.Name = label;
            row.nameList = [.. tree.menuMessage.GetValueOrDefault(label) ?? []];
            row.modelName = tree.named.GetValueOrDefault(label) ?? string.Empty;
            if (ContainChinese(shown))
            {
                childs.Add(row.SceneObject);
            }
            else
            {
                row.SceneObject.SetActive(false);
                DebugLog.DebugLogInfo(shown + " 模型未找到中文");
            }
        }

        IsCreateMenu = false;
        tree.RefreshEyes();
    }

    /// <summary>Closes a row: every row below it, at every depth, is hidden and closed.</summary>
    public static void PickUpTheMenu(MenuControl row)
    {
        foreach (var child in row.childs)
        {
            if (child.Alive() is not { } obj)
            {
                continue;
            }

            obj.SetActive(false);
            if (obj.GetComponent<MenuControl>() is { } childRow)
            {
                PickUpTheMenu(childRow);
            }
        }

        row.SetArrow(0);
        row.switchMenu = false;
    }

    /// <summary>Opens a row again: its direct children show, closed as they were left.</summary>
    public void ExpandTheMenu()
    {
        foreach (var child in childs)
        {
            child.Alive()?.SetActive(true);
        }

        SetArrow(OpenArrowDegrees);
        switchMenu = true;
        LoadModel.instance.Alive()?.RefreshEyes();
    }

    /// <summary>The row's select control: the structures under the row are shown alone and the panel closes.</summary>
    public void OnSelectModels()
    {
        modelNameList.Clear();
        LoadModel.instance.Alive()?.GatherNames(LabelName, modelNameList);
        EngineConsole.Info("-><color=#F0FF02>SearchCompleteClick  </color>");
        SceneModels.instance.Alive()?.DisplayModels(modelNameList);
        SceneObject.SendMessageUpwards(SearchCompleteMessage);
    }

    /// <summary>
    /// The row's eye: when a structure under the row is shown, every structure under it is hidden;
    /// otherwise they are all shown again. The change can be undone.
    /// </summary>
    public void EyeSwitch()
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var structures = StructuresUnder(engine);
        if (structures.Count == 0)
        {
            return;
        }

        var hide = structures.Exists(m => m.isActive);
        SceneViewer.UndoStack?.RecordModelStata();
        foreach (var model in structures)
        {
            if (hide)
            {
                model.BecomeHide();
            }
            else
            {
                model.BecomeDisplay();
            }
        }

        LoadModel.instance.Alive()?.RefreshEyes();
    }

    /// <summary>The eye open (a structure under the row is shown) or closed.</summary>
    public void ShowEye(bool open)
    {
        eyeOpen = open;
        if (eye.Alive()?.GetComponent<Image>() is { } icon)
        {
            icon.Color = open ? EyeOpenColor : EyeClosedColor;
        }
    }

    private List<Model> StructuresUnder(SceneModels engine)
    {
        check_NameList.Clear();
        LoadModel.instance.Alive()?.GatherNames(LabelName, check_NameList);
        var structures = new List<Model>(check_NameList.Count);
        var seen = new HashSet<Model>();
        foreach (var name in check_NameList)
        {
            if (engine.GetModel(name) is { } model && seen.Add(model))
            {
                structures.Add(model);
            }
        }

        check_NameList.Clear();
        return structures;
    }

    private void SetArrow(float degrees)
    {
        if (arrow.Alive() is { } a)
        {
            a.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        }
    }
}
