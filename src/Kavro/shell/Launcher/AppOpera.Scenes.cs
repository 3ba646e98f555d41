using System.Collections;

namespace Kavro.Shell;

// From a ready resource to the module scene: the load group, the asynchronous scene load with the
// panel following it (behind the black panels for the lesson player), and the demo entry of the
// launcher scene.
public sealed partial class AppOpera
{
    public const string SceneLoadTitle = "加载场景... ";

    // AssetLoad: the module's bundles, or straight on to its scene.
    private void ApplyLoadGroup()
    {
        var type = this_app?.app_type;
        EngineConsole.Info("模型正在加载中..." + type);
        show_progress.Alive()?.Set_Progress("模型正在加载中...", () => DebugLog.DebugLogInfo("cancel loading ----------------------"));
        switch (_module?.Group)
        {
            case LoadGroup.Direct:
                OperaStatus = AppOperState.Apprun;
                return;
            case LoadGroup.LoadList or LoadGroup.DemoBundle:
                cacaulte_load_list();
                if (load_list.Count > 0)
                {
                    OperaStatus = AppOperState.AssetLoading;
                    DebugLog.DebugLogInfo("OperaStatus = AppOperState.AssetLoading;");
                    load_assets_A();
                }
                else
                {
                    DebugLog.DebugLogInfo("OperaStatus = AppOperState.Apprun;");
                    OperaStatus = AppOperState.Apprun;
                }

                return;
            default:
                FailLaunch("the module type \"" + type + "\" loads nothing here", returnToHost: false);
                return;
        }
    }

    // Apprun: the module's scene replaces the launcher's.
    private void LoadModuleScene()
    {
        var type = this_app?.app_type;
        DebugLog.DebugLogInfo(" 资源完备加载 加载场景 " + type);
        if (_module is not { } module)
        {
            return;
        }

        if (type == ModuleTable.Exam)
        {
            Runtime.Current.Platform.Orientation = ScreenOrientation.Portrait;
            ModuleOperations.Call(ModuleOperationNames.OwnBank);
        }

        Load_Scene(module.Scene, true);
    }

    /// <summary>
    /// Loads <paramref name="scene_name"/> asynchronously in place of the launcher's scene, the panel
    /// following the load (<paramref name="showProgress"/>) or hidden. A scene the build lacks ends
    /// the launch (false).
    /// </summary>
    public bool Load_Scene(string scene_name, bool showProgress)
    {
        if (Runtime.Current.Scenes.IndexOf(scene_name) < 0)
        {
            FailLaunch("the build has no scene " + scene_name, returnToHost: false);
            return false;
        }

        var panel = show_progress.Alive();
        OperaStatus = AppOperState.LoadScene;
        if (scene_name == KavroScenes.LessonPlayer)
        {
            _work = StartRoutine(loadSceneWithBlackPanel(scene_name));
            return true;
        }

        if (showProgress)
        {
            panel?.Set_Progress(SceneLoadTitle, null);
        }
        else
        {
            panel?.StopLoad();
        }

        DebugLog.DebugLogInfo("开始异步加载场景...");
        _work = StartRoutine(LoadScene(scene_name));
        return true;
    }

    /// <summary>Starts the scene load and marks the module running once it has completed (if the launcher is still there then).</summary>
    public IEnumerator LoadScene(string sceneName)
    {
        _async = Runtime.Current.LoadSceneAsync(sceneName);
        yield return _async;
        SetOperaToRuning();
    }

    /// <summary>
    /// The lesson player's scene loads behind the black panels, drawn over everything. The module's
    /// scene is decided from the first step: the frame the covers take counts as the scene change it
    /// leads to, as the load itself does.
    /// </summary>
    public IEnumerator loadSceneWithBlackPanel(string scene_name)
    {
        using (SceneTransition.Hold())
        {
            foreach (var panel in BlackPanels)
            {
                if (panel.Alive() is { } live)
                {
                    live.Transform.SetAsLastSibling();
                    live.SetActive(true);
                }
            }

            yield return null;
            show_progress.Alive()?.Set_Progress(SceneLoadTitle, null);
            OperaStatus = AppOperState.LoadScene;
        }

        // The engine's load starts in this same step, so the change stays pending without a break.
        yield return LoadScene(scene_name);
    }

    // ---- the demo entry --------------------------------------------------------------------------

    /// <summary>The typed structure id: its topic's name, when the main database has the topic, goes into "InputName".</summary>
    public void input_string_changed(string str)
    {
        var id = str.ToUpperInvariant();
        var repository = new DbRepository<GetStructList>();
        try
        {
            repository.DataService(TableMerge.MainDb);
            if (repository.SelectOne(r => r.nounNo == id) is { } row)
            {
                noun_name = row.nounName ?? string.Empty;
            }
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or IOException)
        {
            DebugLog.DebugLogInfo("the typed id could not be looked up: " + ex.Message);
        }
        finally
        {
            repository.Close();
        }

        if (noun_name.Length > 0 && FieldNamed("InputName") is { } nameField)
        {
            nameField.Text = noun_name;
        }
    }

    /// <summary>
    /// The typed id, confirmed: its model bundle in the model folder is previewed as a demo module.
    /// The id is upper-cased, and the bundle looked for is the one the launch then loads. An id
    /// without such a bundle (or one that may not name files) empties the field.
    /// </summary>
    public void input_confirmed()
    {
        InputField = FieldNamed("InputField");
        input_noun = InputField?.Text ?? string.Empty;
        var id = input_noun.ToUpperInvariant();
        if (!AppDescriptor.IsSafeId(id) || !DeviceFiles.IsFile(PublicClass.ModelPath + id + ChooseModel.BundleSuffix))
        {
            if (InputField is not null)
            {
                InputField.Text = string.Empty;
            }

            return;
        }

        noun_name = FieldNamed("InputName")?.Text ?? string.Empty;
        Get_app(new App { app_id = id, app_type = ModuleTable.Demo });
    }

    private static InputField? FieldNamed(string name) => SceneObject.Find(name)?.GetComponent<InputField>();
}
