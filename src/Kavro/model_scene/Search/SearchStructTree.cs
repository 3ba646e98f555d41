namespace Kavro.ModelScene;

/// <summary>
/// The search panel beside the structure tree. Typing a topic number shows that topic's structures
/// alone; any other text lists the structures of the scene whose Chinese name contains it, as rows
/// of the tree's template that the user can select. The panel shows either its tree view or its
/// result view. The results are a virtual list (<see cref="resultList"/>): only the rows in its
/// window exist, filled with the results they show as it scrolls, so thousands cost a screenful.
/// </summary>
public sealed class SearchStructTree : Component
{
    public static SearchStructTree? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>A search has listed results since the panel last closed.</summary>
    public bool isEnterSearch;

    /// <summary>The tree view of the panel.</summary>
    public SceneObject? oldSearch;

    /// <summary>The result view.</summary>
    public SceneObject? newSearch;

    /// <summary>The view the panel shows: true for the results.</summary>
    public bool RFS;

    /// <summary>The search text field (scene data), emptied with the results when the tree is made for another topic.</summary>
    public InputField? searchField;

    /// <summary>The container of the result rows.</summary>
    public SceneObject? RealSearchParent;

    /// <summary>The list over the result rows: it makes and fills the rows its window shows.</summary>
    public VirtualList? resultList;

    private readonly List<int> _matches = [];
    private readonly List<(string Chinese, string Structure)> _results = [];
    private ChineseNameIndex? _index;
    private SceneModels? _indexedFor;
    private int _indexedCount = -1;
    private int _indexedTexts = -1;

    protected override void OnCreated() => instance = this;

    /// <summary>A topic number: nine characters beginning with "SA" or "RA".</summary>
    public static bool IsTopicNumber(string text) =>
        text.Length == 9 && (text.StartsWith("SA", StringComparison.Ordinal) || text.StartsWith("RA", StringComparison.Ordinal));

    /// <summary>
    /// The search, on every change of the search field's text: a topic number of a topic the scene
    /// holds structures of shows them alone and closes the panel; an empty text changes nothing;
    /// any other text lists the matching structures in place of the last results.
    /// </summary>
    public void OnTextChange(InputField inputField)
    {
        var no = inputField.Text;
        var engine = SceneModels.instance.Alive();
        if (IsTopicNumber(no) && engine is not null)
        {
            // A topic none of whose structures the scene holds would leave nothing on screen: that number is searched as text.
            var names = engine.getListByNo(no);
            if (names.Exists(n => engine.GetModel(n) is not null))
            {
                SearchCompleteClick();
                engine.DisplayModels(names);
                return;
            }
        }

        if (no.Length == 0)
        {
            return;
        }

        _results.Clear();
        var tree = LoadModel.instance.Alive();
        if (engine is not null && tree is not null)
        {
            var index = CurrentIndex(engine);
            index.Find(no, _matches);
            foreach (var match in _matches)
            {
                _results.Add((index.ChineseName(match), index.StructureName(match)));
            }
        }
        else
        {
            DebugLog.DebugLogInfo("structure search: " + (engine is null ? "no model engine in the scene" : "no structure tree to make rows from"));
        }

        isEnterSearch = true;
        ShowResults(true);
        ListResults();
    }

    /// <summary>The results of the last search: each structure's Chinese name and its name.</summary>
    public IReadOnlyList<(string Chinese, string Structure)> Results => _results;

    private void ListResults()
    {
        if (resultList.Alive() is not { } list)
        {
            return;
        }

        list.CreateRow ??= NewResultRow;
        list.BindRow ??= BindResult;
        list.SetCount(_results.Count);
    }

    // A row of the tree's template; without a tree, an empty row that shows nothing.
    private SceneObject NewResultRow(Transform parent) =>
        LoadModel.instance.Alive()?.NewRow(parent.SceneObject)?.SceneObject ?? UiFactory.CreateObject("Result", parent);

    // A row of the window shows the result of that index: a row fresh from the template, without its arrow.
    private void BindResult(SceneObject obj, int k)
    {
        if (obj.GetComponent<MenuControl>() is not { } row || k >= _results.Count)
        {
            return;
        }

        var (chinese, structure) = _results[k];
        row.ResetForResult();
        row.SceneObject.Name = chinese;
        if (row.text.Alive()?.GetComponent<Text>() is { } caption)
        {
            caption.Content = chinese;
        }

        row.LabelName = structure;
        row.arrow.Alive()?.SetActive(false);
        LoadModel.instance.Alive()?.RefreshEye(row);
    }

    // One index per engine and registration state; the texts only grow, so their count tells a change.
    private ChineseNameIndex CurrentIndex(SceneModels engine)
    {
        var texts = PublicClass.infoDic?.Count ?? 0;
        if (_index is null || engine != _indexedFor || engine.Models.Count != _indexedCount || texts != _indexedTexts)
        {
            _index = new ChineseNameIndex(engine.Get_scope_models(), PublicClass.infoDic);
            _indexedFor = engine;
            _indexedCount = engine.Models.Count;
            _indexedTexts = texts;
        }

        return _index;
    }

    /// <summary>
    /// Removes the result rows, empties the search field and goes back to the tree view: the tree does
    /// this when it is made for another topic, whose structures the old rows and text do not name.
    /// </summary>
    public void ForgetResults()
    {
        searchField.Alive()?.SetTextWithoutNotify(string.Empty);
        _results.Clear();
        resultList.Alive()?.SetCount(0);
        if (RFS)
        {
            ShowResults(false);
        }
    }

    /// <summary>Closes the panel; also the answer to a selected row's "SearchCompleteClick" message.</summary>
    public void SearchCompleteClick()
    {
        isEnterSearch = false;
        Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>The panel's close button: from the results back to the tree, from the tree the panel closes.</summary>
    public void CloseSearchTreePanel()
    {
        if (newSearch.Alive() is not { ActiveSelf: true })
        {
            SearchCompleteClick();
            return;
        }

        ShowResults(false);
    }

    /// <summary>The view switch button: the results and the tree view in turn.</summary>
    public void RealFakerSwitch()
    {
        EngineConsole.Info(RFS.ToString());
        ShowResults(!RFS);
    }

    private void ShowResults(bool results)
    {
        oldSearch.Alive()?.SetActive(!results);
        newSearch.Alive()?.SetActive(results);
        RFS = results;
    }
}
