/*
 * Sends commands straight to HostCommandTable.Shipped in a runtime of empty scenes and judges them
 * by the active scene, the log, the PublicClass state and the calls OfferedOperations records. A
 * test calls Enter, which loads a scene and marks the end of the log, then OfferEverything where a
 * stray call has to show, then Send, which dispatches and steps once. Logged returns only what was
 * written after the mark, so Enter comes first. The expected ways out of each scene come from
 * SceneExits, which the device tests read as well.
 */
using Kavro.Tests.TestSupport;
using static Kavro.Tests.Shell.HostCommandNames;

namespace Kavro.Tests.Shell;

/// <summary>
/// The host command table on its own: its names and guards, the scenes each guard lets through, the
/// way "app" and "back" go in every scene, and input it must refuse. The scenes carry the build's
/// names and nothing else, so a command that got past its guard could only say that its target is
/// missing; what the commands do to a real scene is in <see cref="HostCommandDeviceTests"/>.
/// </summary>
public sealed class HostCommandTableTests : IDisposable
{
    private readonly SystemHarness _h = new SystemHarness(scenes: EmptyScenes()).UseHomeFolders();
    /// <summary>
    /// Once OfferEverything has run, a command that reaches a module's operation is recorded in
    /// Calls, so an empty list then shows that none was reached.
    /// </summary>
    private readonly OfferedOperations _offered = new();
    private int _logMark;

    public void Dispose() => _h.Dispose();

    // Every scene of the build and the module scenes whose modules come later, the first one first
    // as in the build; only the launcher holds something: the scene-jump component "SceneInit" needs.
    private static SceneCatalog EmptyScenes()
    {
        var catalog = new SceneCatalog();
        // The names come from the build's own catalog, so a scene added there is covered here
        // without an edit.
        foreach (var scene in KavroSceneCatalog.Create().Names)
        {
            catalog.Add(scene, scene == Launcher ? _ => new SceneObject("SceneJump").AddComponent<JumpScene>() : _ => { });
        }

        return catalog;
    }

    private void Enter(string scene)
    {
        // The class client stays only for a class login.
        if (scene == KavroScenes.MyClass)
        {
            // Has to be set before the load; otherwise the scene would not stay and the check of
            // the active scene below would fail.
            AppOpera.myClass = new AppOpera.MyClass { tqmwMemberId = "M-1" };
        }

        _h.Runtime.LoadScene(scene);
        _h.Step();
        Assert.Equal(scene, _h.Runtime.ActiveScene.Name);
        // Marked after the load, so lines the scene writes while opening are not taken for the
        // command's.
        _logMark = _h.LogText.Length;
    }

    /// <summary>
    /// Goes past the bridge, whose own log lines would spoil the tests that expect exactly one
    /// record or none. The step lets a scene load the command asked for take effect before the
    /// assertions.
    /// </summary>
    private void Send(string? command, string? data = "")
    {
        HostCommandTable.Shipped.Dispatch(command, data);
        _h.Step();
    }

    private string Logged => _h.LogText[_logMark..];

    [Fact]
    public void The_table_holds_34_commands_in_order_each_with_its_guard()
    {
        // With 34 commands the last index is 33, so the count and both ends are pinned. Names
        // match by exact case, which is why "hidesel" has no guard, and an empty scene name does
        // not pass guard M.
        Assert.Equal(34, HostCommandTable.Shipped.Names.Count);
        Assert.Equal("app", HostCommandTable.Shipped.Names[0]);
        Assert.Equal("SceneInit", HostCommandTable.Shipped.Names[33]);
        Assert.Equal(HostCommandTable.Guard.Z, HostCommandTable.Shipped.GuardOf("singleNail"));
        Assert.Null(HostCommandTable.Shipped.GuardOf("hidesel"));
        Assert.False(HostCommandTable.Passes(HostCommandTable.Guard.M, string.Empty));
    }

    public static TheoryData<string, string> Guarded => new()
    {
        // Guard M: the topic scene and the medical scene only; "UI2" is in no guard.
        { "hideSel", StructureViewer }, { "alphaSel", KavroScenes.FlowField }, { "alphaOther", Launcher }, { "hideOther", StructureViewer },
        { "singleShow", StructureViewer }, { "hideSearch", StructureViewer }, { "spin", StructureViewer }, { "autoRot", KavroScenes.FlowField },
        { "selectModels", StructureViewer }, { "hideModels", KavroScenes.FlowField }, { "modelList", Start }, { "sound", StructureViewer },
        { "closeAR", StructureViewer }, { "save_bookmark", KavroScenes.FlowField }, { "ARSupport", StructureViewer },
        // Guard Z: the topic scene only.
        { "initMark", KavroScenes.Medical }, { "singleNail", StructureViewer }, { "markBack", KavroScenes.Medical },
        // Guards C and D.
        { "search", StructureViewer }, { "backCFDskin", KavroScenes.Medical }, { "backMedical", Topic }, { "showPathology", KavroScenes.FlowField },
    };

    /// <summary>A command past its guard would look for its target and say it is missing, or reach an offered operation.</summary>
    [Theory]
    [MemberData(nameof(Guarded))]
    public void A_guarded_command_outside_its_scenes_only_says_so(string command, string scene)
    {
        Enter(scene);
        _offered.OfferEverything();

        Send(command, "Heart");

        // Exactly one record may appear. A command that went on to look for its target would add a
        // second.
        Assert.Contains(HostCommandTable.GuardFailure, Assert.Single(Records(Logged)));
        Assert.Empty(_offered.Calls);
        Assert.Equal(scene, _h.Runtime.ActiveScene.Name);
    }

    /// <summary>
    /// The rows are run in the topic scene, where every one of these commands gets past its guard
    /// and then finds the scene empty.
    /// </summary>
    public static TheoryData<string, string> Missing => new()
    {
        // command -> why it did nothing, in the words of what its user sees
        { "hideSel", "no model view is open" }, { "spin", "no model view is open" }, { "selectModels", "no model view is open" },
        { "sound", "this scene speaks no structure names" }, { "acu", "the acupuncture atlas is not open" },
        { "initMark", "the bone-landmark view is not open" }, { "loadAB", "the topic scene the host opens topics in is not open" },
    };

    /// <summary>The host's developer reads what is missing as the host's user would see it, never a component's name.</summary>
    [Theory]
    [MemberData(nameof(Missing))]
    public void A_command_whose_target_is_missing_says_what_is_not_open(string command, string missing)
    {
        Enter(Topic);

        Send(command, "{}");

        // A record starts with a prefix ending in "] ". Splitting once and taking the last part
        // leaves the whole message, so the comparison is exact and a component's name in it would
        // fail.
        Assert.Equal(command + ": " + missing + ": nothing done", Assert.Single(Records(Logged)).Split("] ", 2)[^1]);
    }

    /// <summary>
    /// Each scene here is one the command's guard accepts. The empty log tells "allowed, with
    /// nothing to do" from "refused", which would log the guard's failure.
    /// </summary>
    [Theory]
    [InlineData("ARSupport", Topic)]
    [InlineData("save_first_bookmark", KavroScenes.Medical)]
    [InlineData("save_bookmark", Topic)]
    [InlineData("search", KavroScenes.FlowField)]
    [InlineData("backCFDskin", KavroScenes.FlowField)]
    [InlineData("backMedical", KavroScenes.Medical)]
    [InlineData("showPathology", KavroScenes.Medical)]
    public void Commands_that_do_nothing_in_their_scenes_add_nothing_to_the_log(string command, string scene)
    {
        Enter(scene);
        _offered.OfferEverything();

        Send(command);

        Assert.Empty(Logged);
        Assert.Empty(_offered.Calls);
    }

    [Fact]
    public void Commands_of_later_modules_reach_what_those_modules_offer_and_do_nothing_before()
    {
        Enter(Topic);

        // The same command is sent twice: before the offer it only logs that the operation is
        // missing, after it the operation is called once, with null as its argument.
        Send("closeAR");
        Assert.Contains("ARControll.CloseAR is not in this build: nothing done", Logged);

        _offered.OfferEverything();
        Send("closeAR");
        Assert.Equal([("ARControll.CloseAR", (object?)null)], _offered.Calls);
    }

    /// <summary>
    /// The first three differ from real commands only in letter case, so matching that ignored case
    /// would run them.
    /// </summary>
    [Theory]
    [InlineData("HIDESEL")]
    [InlineData("Back")]
    [InlineData("sceneinit")]
    [InlineData("")]
    [InlineData("no such command")]
    public void A_name_not_in_the_table_only_logs_the_active_scene(string name)
    {
        Enter(Topic);
        _offered.OfferEverything();

        Send(name, "Heart");

        Assert.Contains("SceneManager.GetActiveScene().name :" + Topic, Assert.Single(Records(Logged)));
        Assert.Equal(Topic, _h.Runtime.ActiveScene.Name);
        Assert.Empty(_offered.Calls);
    }

    public static TheoryData<string, string> AppMap => SceneExits.Of(m => m.App);

    public static TheoryData<string, string> BackMap => SceneExits.Of(m => m.Back);

    [Theory]
    [MemberData(nameof(AppMap))]
    public void app_is_kept_for_the_launcher_or_closes_the_module_by_the_active_scene(string scene, string outcome)
    {
        Enter(scene);
        _offered.OfferEverything();

        Send("app", Descriptor);

        // "store", "leave" and "motion" keep the descriptor. With "leave" the launcher also
        // becomes the active scene, and with "motion" the scene stays and the motion exit
        // operations are called. "launcher" keeps nothing and logs that no launcher is open, as
        // the empty scene has none. The descriptor stays stored after "leave" for the same reason:
        // nothing here takes it.
        var stored = outcome is "store" or "leave" or "motion";
        Assert.Equal(stored, PublicClass.is_has_app_buff);
        Assert.Equal(stored ? Descriptor : string.Empty, HostMessageManager.app_buffur);
        Assert.Equal(outcome == "leave" ? Launcher : scene, _h.Runtime.ActiveScene.Name);
        Assert.Equal(outcome == "launcher", Logged.Contains("app: the launcher is not open: nothing done", StringComparison.Ordinal));
        Assert.Equal(outcome == "motion" ? OfferedOperations.MotionExit : [], _offered.Calls);
    }

    [Theory]
    [MemberData(nameof(BackMap))]
    public void back_closes_the_module_of_the_active_scene(string scene, string outcome)
    {
        Enter(scene);
        _offered.OfferEverything();

        Send("back");

        // "leave" ends in the start-up scene here, whereas "app" ends in the launcher.
        Assert.Equal(outcome == "leave" ? Start : scene, _h.Runtime.ActiveScene.Name);
        // Comparing the outcome with Contains checks both ways: the message must appear for its
        // own outcome and must be absent for every other.
        Assert.Equal(outcome == "refused", Logged.Contains(HostCommandTable.GuardFailure, StringComparison.Ordinal));
        Assert.Equal(outcome == "lesson", Logged.Contains("no lesson player in this scene", StringComparison.Ordinal));
        Assert.Equal(outcome == "motion" ? OfferedOperations.MotionExit : [], _offered.Calls);
        Assert.False(PublicClass.is_has_app_buff);
    }

    [Fact]
    public void Every_module_scene_of_the_build_is_in_both_maps()
    {
        // ToDictionary throws on a repeated key, so a scene listed twice in SceneExits fails here
        // too.
        var maps = SceneExits.Rows.ToDictionary(m => m.Scene);
        // A build scene without a row, or refused by either command, fails with its name in the
        // message. The start-up and the launcher are left out, being where the ways back lead.
        foreach (var scene in KavroSceneCatalog.Create().Names.Except([Start, Launcher]))
        {
            Assert.True(maps.TryGetValue(scene, out var map) && map.App != "refused" && map.Back != "refused", scene + " has no way back to the host");
            if (scene != KavroScenes.MotorAnatomy)
            {
                // Motion anatomy leaves through its own functions rather than through a toolbar.
                Assert.Contains(scene, HostCommandRoutes.LeavingScenes);
            }
        }
    }

    [Fact]
    public void app_during_the_start_up_waits_for_the_launcher_and_a_later_one_replaces_it()
    {
        Enter(Start);

        // There is a single slot, and the later text overwrites the earlier. "second" is no
        // descriptor, which shows that the text is stored without being parsed.
        Send("app", Descriptor);
        Send("app", "second");

        Assert.True(PublicClass.is_has_app_buff);
        Assert.Equal("second", HostMessageManager.app_buffur);
        Assert.Equal(Start, _h.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void mb_id_keeps_a_new_member_id_across_starts_and_the_same_id_only_clears_the_change()
    {
        Enter(StructureViewer);
        var preferences = _h.Runtime.Platform.Preferences;

        Send("mb_id", "M-42");
        Assert.Equal(("M-42", true), (PublicClass.UserID, PublicClass.IsChangeUserId));
        Assert.Equal("M-42", preferences.GetString("mb_id"));

        // UserID stays as it was; only the change flag drops, since the id equals the one already
        // held.
        Send("mb_id", "M-42");
        Assert.Equal(("M-42", false), (PublicClass.UserID, PublicClass.IsChangeUserId));

        // A different letter case is a different id.
        Send("mb_id", "m-42");
        Assert.True(PublicClass.IsChangeUserId);

        // Null counts as an empty id: it is a change, and the saved preference is removed rather
        // than stored empty.
        Send("mb_id", null);
        Assert.Equal((string.Empty, true), (PublicClass.UserID, PublicClass.IsChangeUserId));
        Assert.False(preferences.HasKey("mb_id"));
    }

    /// <summary>
    /// In order: an unknown scene, a missing name read as empty, a number and an array where text
    /// is required, data that is not JSON, and a repeated key. The last two check only the start of
    /// the message, so the parser's wording is free to differ.
    /// </summary>
    [Theory]
    [InlineData("""{"sceneName":"NoSuchScene","appID":"10000"}""", "SceneInit refused: the build has no scene named \"NoSuchScene\"")]
    [InlineData("""{"appID":"10000"}""", "SceneInit refused: the build has no scene named \"\"")]
    [InlineData("""{"sceneName":"zhongyiyao_kavro","appID":10000}""", "SceneInit refused: appID is not a text")]
    [InlineData("""{"sceneName":["zhongyiyao_kavro"]}""", "SceneInit refused: sceneName is not a text")]
    [InlineData("zhongyiyao_kavro", "SceneInit refused: ")]
    [InlineData("""{"sceneName":"zhongyiyao_kavro","sceneName":"UI2"}""", "SceneInit refused: ")]
    public void SceneInit_opens_only_scenes_of_the_build_from_a_well_formed_request(string data, string logged)
    {
        Enter(Launcher);
        // The marker shows whether a refused request wrote anything. The first two rows carry a
        // valid appID, which must not be stored when the scene name fails.
        var store = SceneData.Ensure();
        store.appID = "before";

        Send("SceneInit", data);
        // Further steps give a load started by mistake time to show before the active scene is
        // checked.
        _h.Step(2);

        Assert.Equal(Launcher, _h.Runtime.ActiveScene.Name);
        Assert.Equal("before", store.appID);
        Assert.Contains(logged, Logged);
    }

    [Fact]
    public void Topic_and_quit_commands_outside_their_scenes_say_what_was_missing()
    {
        Enter(StructureViewer);

        Send("loadAB", "10000");
        Send("start", "10000");
        Assert.Contains("loadAB: the topic scene the host opens topics in is not open: nothing done", Logged);
        Assert.Contains("start: the topic scene the host opens topics in is not open: nothing done", Logged);
        Assert.Equal(StructureViewer, _h.Runtime.ActiveScene.Name);

        // Sent last because the runtime is quitting from here on. The command has no need of the
        // topic scene.
        Send("quit");
        Assert.True(_h.Runtime.IsQuitting);
    }

    /// <summary>
    /// Records end with an empty line, so the split leaves an empty piece after the last one;
    /// dropping it keeps Assert.Single counting real records only.
    /// </summary>
    private static string[] Records(string log) => log.Split("\r\n\r\n", StringSplitOptions.RemoveEmptyEntries);
}
