namespace Kavro.Shell;

/// <summary>
/// Where every well-formed host command goes. Each of the 34 names maps to one action; a guard
/// limits most viewer commands to the scenes that carry their target, and "app" and "back" act by
/// the active scene. A target component that is absent (never created, or gone with its scene)
/// makes the command do nothing. Nothing is ever answered to the host. The composition hands
/// <see cref="Shipped"/> to the bridge, which stands below it; a test of the bridge alone hands it
/// a table of its own.
/// </summary>
public sealed class HostCommandTable : IHostCommands
{
    /// <summary>Which active scenes let a command act.</summary>
    public enum Guard
    {
        /// <summary>Any scene.</summary>
        None,

        /// <summary>The host-driven topic scene or the medical scene.</summary>
        M,

        /// <summary>The host-driven topic scene.</summary>
        Z,

        /// <summary>The flow-field scene.</summary>
        C,

        /// <summary>The medical scene.</summary>
        D,

        /// <summary>The command looks the active scene up in a map of its own ("app", "back").</summary>
        SceneMap,
    }

    public const string GuardFailure = "react message exception!";

    internal sealed record Row(string Name, Guard Guard, Action<string?> Action);

    private readonly Dictionary<string, Row> _byName;

    internal HostCommandTable(Row[] rows)
    {
        Names = [.. rows.Select(r => r.Name)];
        _byName = rows.ToDictionary(r => r.Name, StringComparer.Ordinal);
    }

    /// <summary>The system's commands.</summary>
    public static HostCommandTable Shipped { get; } = new(
    [
        new("app", Guard.SceneMap, HostCommandRoutes.App),
        new("acu", Guard.None, data => HostCommandRoutes.Atlas("acu")?.SearchAcuEvent(data)),
        new("jingluo", Guard.None, data => HostCommandRoutes.Atlas("jingluo")?.SearchJingluoEvent(data)),
        new("selectModels", Guard.M, data => HostCommandRoutes.StructureLists("selectModels")?.ModelSelectEvent(data)),
        new("hideModels", Guard.M, data => HostCommandRoutes.StructureLists("hideModels")?.ModelHideEvent(data)),
        new("modelList", Guard.M, data => HostCommandRoutes.StructureLists("modelList")?.ModelSearchEvent(data)),
        new("hideSearch", Guard.M, _ => HostCommandRoutes.Toolbar("hideSearch")?.CloseSearch()),
        new("back", Guard.SceneMap, HostCommandRoutes.Back),
        new("sound", Guard.M, _ => HostCommandRoutes.Pronunciation("sound")?.PrefLoadAudio()),
        new("spin", Guard.M, _ => HostCommandRoutes.CameraInput("spin")?.To_360()),
        new("ARSupport", Guard.M, Nothing),
        new("closeAR", Guard.M, _ => ModuleOperations.Call(ModuleOperationNames.ArClose)),
        new("hideSel", Guard.M, _ => HostCommandRoutes.Toolbar("hideSel")?.Hide()),
        new("alphaSel", Guard.M, _ => HostCommandRoutes.Toolbar("alphaSel")?.Translucent()),
        new("alphaOther", Guard.M, _ => HostCommandRoutes.Toolbar("alphaOther")?.TranslucentOther()),
        new("hideOther", Guard.M, _ => HostCommandRoutes.Toolbar("hideOther")?.HideOther()),
        new("singleShow", Guard.M, _ => HostCommandRoutes.Toolbar("singleShow")?.ISO()),
        new("initMark", Guard.Z, data => HostCommandRoutes.Landmarks("initMark")?.initmark(data)),
        new("singleNail", Guard.Z, data => HostCommandRoutes.Landmarks("singleNail")?.selectqiuqiu(data)),
        new("markBack", Guard.Z, _ => HostCommandRoutes.Landmarks("markBack")?.CloseBoneMarkers()),
        new("search", Guard.C, Nothing),
        new("backCFDskin", Guard.C, Nothing),
        new("backMedical", Guard.D, Nothing),
        new("showPathology", Guard.D, Nothing),
        new("mb_id", Guard.None, HostCommandRoutes.MemberId),
        new("save_first_bookmark", Guard.M, Nothing),
        new("save_bookmark", Guard.M, Nothing),
        new("portrait", Guard.None, _ => HostCommandRoutes.Orientation("false")),
        new("autoRot", Guard.M, _ => HostCommandRoutes.CameraInput("autoRot")?.To_360()),
        new("landscape", Guard.None, _ => HostCommandRoutes.Orientation("true")),
        new("loadAB", Guard.None, data => HostCommandRoutes.TopicScene("loadAB")?.GetSQLInfo(data)),
        new("start", Guard.None, data => HostCommandRoutes.TopicScene("start")?.GetSQLInfo(data)),
        new("quit", Guard.None, _ => Runtime.Current.Quit()),
        new("SceneInit", Guard.None, HostCommandRoutes.SceneInit),
    ]);

    /// <summary>The command names in table order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The guard of a command, or none for a name not in the table.</summary>
    public Guard? GuardOf(string name) => _byName.TryGetValue(name, out var row) ? row.Guard : null;

    /// <summary>Whether the active scene <paramref name="scene"/> passes <paramref name="guard"/>.</summary>
    public static bool Passes(Guard guard, string? scene) => guard switch
    {
        Guard.None or Guard.SceneMap => true,
        _ when string.IsNullOrEmpty(scene) => false,
        Guard.M => scene is KavroScenes.TopicScene or KavroScenes.Medical,
        Guard.Z => scene == KavroScenes.TopicScene,
        Guard.C => scene == KavroScenes.FlowField,
        Guard.D => scene == KavroScenes.Medical,
        _ => false,
    };

    /// <summary>
    /// Whether the command <paramref name="name"/> waits for a change in progress. Each change is read
    /// from the state of what makes it, so no way it ends can leave a command waiting: a scene change
    /// (queued, or decided on), a close's start-up on its way back to the launcher until it hands over
    /// (an "app" is kept for the launcher at once), the launcher preparing a module (an "app" replaces the
    /// launch and a "back" ends it, both at once), the module's scene bringing its topic in until its
    /// "title" (the launch still: "app" and "back" leave the module at once), a topic replaced until
    /// its "initEnd", a landmark load until "boneLoadSuccess".
    /// </summary>
    public CommandTiming TimingOf(string? name)
    {
        if (SceneTransition.IsPending)
        {
            return CommandTiming.Held;
        }

        // A close runs through the start-up on its way back to the launcher: what comes meanwhile is
        // for the launcher, as it is a frame after its "title". An "app" is kept for it at once.
        if (HostCommandRoutes.ReturningToTheLauncher())
        {
            return name == "app" ? CommandTiming.OnTheChange : CommandTiming.Held;
        }

        switch (HostCommandRoutes.Launcher()?.Launching ?? LaunchStep.None)
        {
            case LaunchStep.Preparing:
                return name is "app" or "back" ? CommandTiming.OnTheChange : CommandTiming.Held;
            case LaunchStep.SceneLoading:
                return CommandTiming.Held;
        }

        // The module's scene bringing its topic in is still the launch: "app" and "back" leave it at once.
        if (HostCommandRoutes.ModuleBringingTopicIn())
        {
            return name is "app" or "back" ? CommandTiming.OnTheChange : CommandTiming.Held;
        }

        return HostCommandRoutes.ViewChangeInProgress() ? CommandTiming.Held : CommandTiming.Now;
    }

    /// <summary>Performs the command <paramref name="name"/> with its data text, as the active scene allows.</summary>
    public void Dispatch(string? name, string? data)
    {
        var scene = Runtime.Current.ActiveScene.Name;
        if (name is null || !_byName.TryGetValue(name, out var row))
        {
            DebugLog.DebugLogInfo("SceneManager.GetActiveScene().name :" + scene);
            return;
        }

        if (!Passes(row.Guard, scene))
        {
            DebugLog.DebugLogInfo(GuardFailure);
            return;
        }

        row.Action(data);
    }

    private static void Nothing(string? data)
    {
    }
}
