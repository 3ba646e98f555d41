using System.Text.Json;

namespace Kavro.ModelScene;

// What the descriptor asks to have chosen when the module opens: a tissue shown alone, a structure
// selected with the skeleton or named companions, or an entry of an atlas test. Each request runs
// once, on the first running frames of the scene. Selection works by toggling, so the steps below
// toggle names on and off in pairs around the isolation.
public sealed partial class ChooseModel
{
    /// <summary>The skeleton group's button of the layer menu.</summary>
    public const string SkeletonButton = "骨学";

    public bool isShowSignModel;
    public bool isShowTissueModel;
    public bool isShowNewSignModel;

    /// <summary>Recorded for the flow-field scene; it has no effect.</summary>
    public bool isSelectCFD;

    /// <summary>The skeleton group's button, found by the structure preselection.</summary>
    public SceneObject? Guxue;

    /// <summary>The structure request of the descriptor's <c>signModelName</c>: companions to show and the Chinese name to select.</summary>
    public sealed class modelMsg
    {
        public string? showModel { get; set; }

        public string? selModel { get; set; }
    }

    private static SceneModels? LiveEngine => SceneModels.instance.Alive();

    private static IModelToolbar? Toolbar => SceneViewer.Toolbar;

    /// <summary>Shows the structures of the topic named by <c>tissueModelName</c> alone; false when that topic has none.</summary>
    public bool showTissueModel()
    {
        isShowTissueModel = false;
        var app = PublicClass.app;
        EngineConsole.Info(app?.signModelName ?? string.Empty);
        var row = Query<GetStructList_SDK, GetStructList_SDK?>(nameof(GetStructList_SDK.noun_name), app?.tissueModelName, rows => rows.FirstOrDefault(), null);
        if (row is not null)
        {
            EngineConsole.Info(app?.tissueModelName ?? string.Empty);
        }

        var engine = LiveEngine;
        var names = row is null || engine is null ? [] : engine.getListByObj(row);
        if (names.Count == 0)
        {
            return false;
        }

        EngineConsole.Info(names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Toolbar?.OpenMultipleModel();
        var anyInScene = false;
        foreach (var name in names)
        {
            anyInScene |= engine!.IsChooseModelByName(name);
        }

        if (anyInScene)
        {
            Toolbar?.ISO();
            foreach (var name in names)
            {
                engine!.IsChooseModelByName(name);
            }

            Toolbar?.OpenMultipleModel();
        }

        isShowSignModel = false;
        return true;
    }

    /// <summary>
    /// Selects the structure whose Chinese name the request gives, isolates it with the skeleton or
    /// with its listed companions, starts the automatic turn and shows its explanation; false when the
    /// request names nothing of the scene.
    /// </summary>
    public bool showSignModel()
    {
        isShowSignModel = false;
        if (ReadRequest(PublicClass.app?.signModelName) is not { } request || LiveEngine is not { } engine)
        {
            return false;
        }

        EngineConsole.Info(request.selModel ?? string.Empty);
        var rows = Query<GetSubModel, List<GetSubModel>>(nameof(GetSubModel.chName), request.selModel, all => [.. all], []);
        foreach (var row in rows)
        {
            EngineConsole.Info(row.chName ?? string.Empty);
        }

        string? target = null;
        foreach (var row in rows)
        {
            EngineConsole.Info(row.name ?? string.Empty);
            if (row.name is { } name && engine.IsChooseModelByName(name))
            {
                target = name;
                break;
            }
        }

        if (target is null)
        {
            return false;
        }

        Guxue = SceneObject.Find(SkeletonButton);
        if (Guxue is null || istoulu())
        {
            Toolbar?.ISO();
        }
        else
        {
            var skeleton = SkeletonNames();
            if (isgutou(target))
            {
                engine.ChooseModelByName(target);
                Toolbar?.OpenMultipleModel();
                ToggleAll(engine, skeleton);
                Toolbar?.ISO();
                ToggleAll(engine, skeleton);
            }
            else
            {
                var companions = (request.showModel ?? string.Empty).Split(',');
                Toolbar?.OpenMultipleModel();
                ToggleAll(engine, skeleton);
                ToggleAll(engine, companions);
                Toolbar?.ISO();
                ToggleAll(engine, skeleton);
                ToggleAll(engine, companions);
            }

            Toolbar?.OpenMultipleModel();
            engine.ChooseModelByName(target);
        }

        SceneViewer.CameraInput?.To_360();
        if (engine.GetModel(target) is { } model)
        {
            SceneViewer.Picking?.GiveUiValue_new(model);
        }

        return true;
    }

    private static void ToggleAll(SceneModels engine, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            engine.ChooseModelByName(name);
        }
    }

    private List<string> SkeletonNames() =>
        [.. (Guxue?.GetComponent<RightMenuItem>()?.getguge() ?? []).Select(m => m.SceneObject.Name)];

    /// <summary>Whether the descriptor's <c>signModelName</c> is one of the requests shown without the skeleton ("Txt/toulu").</summary>
    public bool istoulu()
    {
        var list = BuiltInResources.Load<RawAsset>(BuiltInResources.TouluList)?.Text;
        var request = PublicClass.app?.signModelName;
        return list is not null && list.Split(',').Any(item => item == request);
    }

    /// <summary>Whether a skeleton structure of the layer menu is named <paramref name="names"/>.</summary>
    public bool isgutou(string names)
    {
        EngineConsole.Info(SceneObject.Name);
        return SkeletonNames().Contains(names);
    }

    /// <summary>
    /// Opens the atlas entry named by <c>signModelName</c> in the atlas test of the topic's type: a
    /// region of the region-label atlas ("sign_new"), a meridian or an acupoint of the acupoint test
    /// ("sign_acu"), each with its explanation panel (<see cref="IEntryAtlas"/>).
    /// </summary>
    public void ShowNewSignModel()
    {
        isShowNewSignModel = false;
        var app = PublicClass.app;
        var atlas = app?.app_type switch
        {
            "sign_new" => SceneAtlases.Regions,
            "sign_acu" => SceneAtlases.Acupoints,
            _ => null,
        };
        atlas?.OpenEntry(app!.signModelName);
    }

    /// <summary>
    /// Whether the pointer is over the sign interface: a cast at the pointer into the canvas of
    /// <see cref="RaycastInCanvas"/> (or, when it has ended, the region-label canvas of a lesson's
    /// model slide) hits at least one graphic. Without either canvas: false.
    /// </summary>
    public static bool CheckGuiRaycastObjects()
    {
        if (RaycastInCanvas.Alive() is not { IsDestroyed: false } && ModelLesson.Current.RegionCanvas.Alive() is { } lessonCanvas)
        {
            RaycastInCanvas = lessonCanvas.GetComponent<Canvas>() ?? lessonCanvas.GetComponentInChildren<Canvas>();
        }

        if (RaycastInCanvas.Alive() is not { } canvas || !canvas.SceneObject.IsLive)
        {
            return false;
        }

        var pointer = Runtime.Current.Input.MousePosition;
        foreach (var hit in EventSystem.Current.RaycastUI(new Vector2(pointer.X, pointer.Y)))
        {
            if (hit.Object is { } target && target.Transform.IsChildOf(canvas.Transform))
            {
                return true;
            }
        }

        return false;
    }

    private static modelMsg? ReadRequest(string? text)
    {
        try
        {
            return StrictJson.Deserialize<modelMsg>(text ?? string.Empty);
        }
        catch (JsonException ex)
        {
            EngineConsole.Info("signModelName is not a structure request: " + ex.Message);
            return null;
        }
    }

    // One read of the main database, closed before the result is used; a database that cannot be
    // read gives the fallback (logged), as a topic or structure that is not there.
    private static TResult Query<TRow, TResult>(string column, object? value, Func<IEnumerable<TRow>, TResult> read, TResult fallback) where TRow : new()
    {
        var db = new DbRepository<TRow>();
        try
        {
            db.DataService(SceneModels.MainDatabase);
            return read(db.SelectWhere(column, value));
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("preselection cannot read " + typeof(TRow).Name + ": " + ex.Message);
            return fallback;
        }
        finally
        {
            db.Close();
        }
    }
}
