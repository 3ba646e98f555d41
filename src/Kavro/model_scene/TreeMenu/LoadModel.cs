using System.Xml;

namespace Kavro.ModelScene;

/// <summary>
/// The structure tree of the model scene: group names nested down to single structures, read from
/// "SearchTree.xml" of the model folder and kept to the structures the scene's engine holds. Only
/// the top rows are made at first; each row makes its own children when it is first opened
/// (<see cref="MenuControl"/>). The tree belongs to the topic that is open: when another topic
/// replaces the engine, or the engine registers more structures, the tree is made again the next
/// time the panel shows.
/// </summary>
public sealed class LoadModel : Component
{
    public const string TreeFileName = "SearchTree.xml";

    /// <summary>The label of the file's root element in <see cref="menuMessage"/>.</summary>
    public const string RootLabel = "allmenu";

    /// <summary>The most characters a tree file may hold.</summary>
    public const long MaxTreeFileCharacters = 16L * 1024 * 1024;

    /// <summary>Elements deeper than this below the root are passed over (the file is data from outside).</summary>
    public const int MaxTreeDepth = 64;

    public static LoadModel? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>The tree panel.</summary>
    public SceneObject? tree_panel;

    /// <summary>The container of the rows.</summary>
    public SceneObject? tree_panel_parent;

    /// <summary>The row template, an inactive object carrying a <see cref="MenuControl"/>.</summary>
    public SceneObject? Catalog;

    /// <summary>Chinese name to structure name, for the structures of the scene.</summary>
    public Dictionary<string, string> named = [];

    /// <summary>Structure name to Chinese name, for the same structures.</summary>
    public Dictionary<string, string> english = [];

    /// <summary>Node label to [its depth number as text, the labels of its children in file order].</summary>
    public Dictionary<string, List<string>> menuMessage = [];

    /// <summary>The structures registered in the engine when the tree was made.</summary>
    public Model[] models = [];

    private readonly HashSet<string> _sceneNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _gathering = new(StringComparer.Ordinal);
    private readonly Stack<(string Label, List<string>? Entry, int Next)> _walk = new();
    private readonly Stack<(string Label, List<string> Entry, int Next)> _groups = new();
    private readonly Dictionary<string, bool> _holdsScene = new(StringComparer.Ordinal);
    private SceneModels? _builtFor;
    private int _builtCount = -1;

    protected override void OnCreated() => instance = this;

    // The first run makes the tree when the scene's engine is already there (the host-driven
    // scene); otherwise it waits for the engine and is made when the panel first shows.
    protected override void OnStart()
    {
        if (SceneModels.instance.Alive() is not null)
        {
            BuildTree();
        }
    }

    protected override void OnFrame()
    {
        if (tree_panel.Alive() is { ActiveInHierarchy: true })
        {
            KeepCurrent();
        }
    }

    /// <summary>Shows the tree panel, with the tree of the topic that is open.</summary>
    public void OpenSearchTreePanel()
    {
        KeepCurrent();
        tree_panel.Alive()?.SetActive(true);
        RefreshEyes();
    }

    /// <summary>
    /// The tree button: shows the panel, or, pressed again while it shows, closes it as its close
    /// button does, from the search results too, so that it opens on the tree the next time.
    /// </summary>
    public void SwitchSearchTreePanel()
    {
        if (tree_panel.Alive() is not { ActiveSelf: true } panel)
        {
            OpenSearchTreePanel();
            return;
        }

        if (panel.GetComponentInChildren<SearchStructTree>() is not { } search)
        {
            panel.SetActive(false);
            return;
        }

        search.CloseSearchTreePanel();
        if (panel.ActiveSelf)
        {
            search.CloseSearchTreePanel();
        }
    }

    /// <summary>Whether the tree was made for the engine of the scene as it stands.</summary>
    public bool IsCurrent => SceneModels.instance.Alive() is { } engine && engine == _builtFor && engine.Models.Count == _builtCount;

    private void KeepCurrent()
    {
        if (!IsCurrent && SceneModels.instance.Alive() is not null)
        {
            BuildTree();
        }
    }

    /// <summary>
    /// Makes the tree for the engine's registered structures: the structure maps, the label entries
    /// of the tree file and the top rows ("mainpart" elements). A missing or unreadable file leaves
    /// the tree without rows and the maps as filled.
    /// </summary>
    public void BuildTree()
    {
        var engine = SceneModels.instance.Alive();
        _builtFor = engine;
        _builtCount = engine?.Models.Count ?? 0;
        RemoveRows(tree_panel_parent);
        SearchStructTree.instance.Alive()?.ForgetResults();

        models = engine?.Get_scope_models() ?? [];
        named = [];
        english = [];
        menuMessage = [];
        _sceneNames.Clear();
        _holdsScene.Clear();
        foreach (var model in models)
        {
            _sceneNames.Add(model.SceneObject.Name);
            if (PublicClass.infoDic?.GetValueOrDefault(model.SceneObject.Name) is not { } info)
            {
                continue;
            }

            // An empty name would stand for every element that has none.
            var name = info.ModelName ?? model.SceneObject.Name;
            if (string.IsNullOrEmpty(info.Chinese))
            {
                DebugLog.DebugLogInfo(info.Chinese + "  异常");
                continue;
            }

            if (!named.TryAdd(info.Chinese, name) | !english.TryAdd(name, info.Chinese))
            {
                DebugLog.DebugLogInfo(info.Chinese + "  异常");
            }
        }

        DebugLog.DebugLogInfo("chinese 字典赋值");
        if (ReadTreeFile() is not { } root)
        {
            return;
        }

        GetPartElement(root, RootLabel, 0);
        DebugLog.DebugLogInfo("初始化递归：");
        foreach (var element in root.GetElementsByTagName("mainpart").OfType<XmlElement>())
        {
            AddTopRow(element.GetAttribute("name"));
        }

        // A row comes from the template with its eye drawn neither open nor closed: made while the
        // panel shows (another topic put in place), it would stay so until the next press.
        RefreshEyes();
    }

    private static XmlElement? ReadTreeFile() => ReadTreeFile(PublicClass.ModelPath + TreeFileName);

    /// <summary>
    /// The root of the tree file at <paramref name="path"/>, or none. One its install put in the home
    /// that does not read (missing, not a file, not XML, not a tree) is handed to the gate
    /// (<see cref="InstalledDamage"/>), which takes it back from the shipped package and reads it
    /// again, or names why it cannot, once a run; any other that does not read is named at info.
    /// </summary>
    public static XmlElement? ReadTreeFile(string path)
    {
        if (!DeviceFiles.Exists(path) && InstalledDamage.NeverInstalled(path))
        {
            DebugLog.DebugLogInfo("structure tree not built: " + path + " is not there");
            return null;
        }

        if (!DeviceFiles.IsInHome(path))
        {
            var (outside, why) = Tree(path);
            if (why is not null)
            {
                DebugLog.DebugLogInfo("structure tree not built: " + path + ": " + why);
            }

            return outside;
        }

        return InstalledDamage.Use<XmlElement>(path, "the structure tree", () => Tree(path), copy => Tree(copy).Why);
    }

    // The tree's root, or why the file holds no tree.
    private static (XmlElement? Root, string? Why) Tree(string path)
    {
        if (InstalledDamage.WhyNoFile(path) is { } none)
        {
            return (null, none);
        }

        try
        {
            var root = StrictXml.LoadDocument(path, MaxTreeFileCharacters).DocumentElement;
            return root is { Name: "SA" }
                ? (root, null)
                : (null, "its root element is " + TextForLog.Shorten(root?.Name ?? "(none)", 80) + ", not SA");
        }
        catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException)
        {
            return (null, ex is DeviceFileException door ? door.Cause : ex.Message);
        }
    }

    /// <summary>
    /// Records the node's entry: its depth number and the labels of its element children, after
    /// the entries of its whole subtree, so of two nodes with one label the one finished first keeps it.
    /// </summary>
    private void GetPartElement(XmlElement node, string label, int depth)
    {
        List<string> entry = [(depth + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is not XmlElement element)
            {
                continue;
            }

            var childLabel = Label(element.GetAttribute("name"));
            entry.Add(childLabel);
            if (depth + 1 < MaxTreeDepth)
            {
                GetPartElement(element, childLabel, depth + 1);
            }
            else
            {
                DebugLog.DebugLogInfo("structure tree deeper than " + MaxTreeDepth + " levels: below "
                    + TextForLog.Shorten(childLabel, 80) + " is left out");
            }
        }

        menuMessage.TryAdd(label, entry);
    }

    /// <summary>A node's label: its name, or the structure name when the name is a structure's Chinese name.</summary>
    public string Label(string name) => named.GetValueOrDefault(name) ?? name;

    private void AddTopRow(string name)
    {
        DebugLog.DebugLogInfo("主节点：" + name);
        if (NewRow() is not { } row)
        {
            return;
        }

        if (row.text.Alive() is { } label)
        {
            if (label.GetComponent<Button>() is { } select)
            {
                select.Interactable = false;
            }

            // A control that cannot be used lets the tap through to the row, which opens it.
            if (label.GetComponent<Text>() is { } text)
            {
                text.RaycastTarget = false;
                text.FontSize = 40;
                text.Content = PublicClass.app?.struct_name is { Length: > 0 } moduleName ? moduleName : name;
            }
        }

        row.LabelName = name;
        row.SceneObject.Name = name;
        row.PosY = row.Transform.LocalPosition.Y;
        row.nameList = [.. menuMessage.GetValueOrDefault(name) ?? []];
    }

    /// <summary>A new active row from the template at the end of the rows, or none without a template.</summary>
    internal MenuControl? NewRow() => NewRow(tree_panel_parent);

    /// <summary>A new active row from the template at the end of <paramref name="container"/>'s children.</summary>
    internal MenuControl? NewRow(SceneObject? container)
    {
        if (Catalog.Alive() is not { } template || container.Alive() is not { } parent)
        {
            return null;
        }

        var obj = SceneObject.Instantiate(template, parent.Transform);
        obj.SetActive(true);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        return obj.GetComponent<MenuControl>();
    }

    /// <summary>Removes every row of a container: at the end of the frame, switched off now so that they take no taps meanwhile.</summary>
    internal static void RemoveRows(SceneObject? container)
    {
        if (container.Alive() is not { } parent)
        {
            return;
        }

        foreach (var child in parent.Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            Destroy(child.SceneObject);
        }
    }

    /// <summary>Whether a structure of that name is registered in the scene the tree was made for.</summary>
    public bool IsSceneStructure(string name) => _sceneNames.Contains(name);

    /// <summary>
    /// Appends the structure names under <paramref name="label"/>: a leaf label (no Chinese
    /// character) is itself, a group gathers the leaves of its entry. A group without an entry logs
    /// "树形名称不存在"; a group reached a second time (entries may share groups) adds nothing more.
    /// </summary>
    public void GatherNames(string label, List<string> into)
    {
        // Entries name each other, so a file can chain labels as far as it likes: walked with a stack
        // of its own, in file order, rather than by recursion.
        _gathering.Clear();
        _walk.Clear();
        _walk.Push((label, null, 0));
        while (_walk.Count > 0)
        {
            var (current, entry, next) = _walk.Pop();
            if (entry is null)
            {
                if (!MenuControl.ContainChinese(current))
                {
                    into.Add(current);
                }
                else if (!menuMessage.TryGetValue(current, out var found))
                {
                    DebugLog.DebugLogInfo("树形名称不存在");
                }
                else if (_gathering.Add(current))
                {
                    _walk.Push((current, found, 1));
                }

                continue;
            }

            if (next < entry.Count)
            {
                _walk.Push((current, entry, next + 1));
                _walk.Push((entry[next], null, 0));
            }
        }
    }

    /// <summary>Whether a structure of the scene is under <paramref name="label"/> (a leaf: whether it is one).</summary>
    public bool HoldsSceneStructure(string label) => AnyLeaf(label, IsSceneStructure, _holdsScene);

    /// <summary>Brings the eyes of the shown rows, of the tree and of the results, up to date with the structures.</summary>
    private readonly Dictionary<string, bool> _eyeAnswers = new(StringComparer.Ordinal);

    public void RefreshEyes()
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        // One answer per label for the whole pass: rows share their groups.
        var shown = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool Shown(string name) => engine.GetModel(name) is { isActive: true };
        foreach (var container in (ReadOnlySpan<SceneObject?>)[tree_panel_parent, SearchStructTree.instance.Alive()?.RealSearchParent])
        {
            if (container.Alive() is not { } parent)
            {
                continue;
            }

            foreach (var child in parent.Transform.Children)
            {
                if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<MenuControl>() is { LabelName.Length: > 0 } row)
                {
                    row.ShowEye(AnyLeaf(row.LabelName, Shown, shown));
                }
            }
        }
    }

    /// <summary>Brings one row's eye up to date with the structures under it.</summary>
    public void RefreshEye(MenuControl row)
    {
        if (SceneModels.instance.Alive() is { } engine && row.LabelName.Length > 0)
        {
            _eyeAnswers.Clear();
            row.ShowEye(AnyLeaf(row.LabelName, name => engine.GetModel(name) is { isActive: true }, _eyeAnswers));
        }
    }

    /// <summary>
    /// Whether <paramref name="leaf"/> holds for some structure name under the label, each group
    /// answered once into <paramref name="answers"/>. Walked with a stack of its own, like
    /// <see cref="GatherNames"/>, and done at the first yes.
    /// </summary>
    private bool AnyLeaf(string label, Func<string, bool> leaf, Dictionary<string, bool> answers)
    {
        _groups.Clear();
        var answer = Begin(label);
        while (_groups.Count > 0)
        {
            var (group, entry, next) = _groups.Pop();
            if (answer == true || next >= entry.Count)
            {
                answer = answers[group] = answer == true;
                continue;
            }

            _groups.Push((group, entry, next + 1));
            answer = Begin(entry[next]);
        }

        return answer == true;

        // A leaf or a known group answers at once; another group is looked through (null).
        bool? Begin(string current)
        {
            if (!MenuControl.ContainChinese(current))
            {
                return leaf(current);
            }

            if (answers.TryGetValue(current, out var known))
            {
                return known;
            }

            answers[current] = false;
            if (!menuMessage.TryGetValue(current, out var entry))
            {
                DebugLog.DebugLogInfo("树形名称不存在");
                return false;
            }

            _groups.Push((current, entry, 1));
            return null;
        }
    }
}
