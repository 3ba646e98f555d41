/*
 * Runs gesture scripts against a booted HostStandIn and checks the notifications printed, the
 * selection, the camera and the slider. Boot registers BuildScene, starts the host and steps a few
 * frames, so the bones stand and the topic is open before a script's first line. Run then parses a
 * script and returns its exit code, while ScreenOf gives the pixel at which a bone is seen. The
 * output and error writers gather the text of all scripts in one test. The bones are reached
 * through static PublicClass tables, so process state is reset before and after each test.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Host.Script;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// The run command's gestures in a scene built with the viewer kit: a row of five pickable bones
/// with their texts, opened as a topic when the scene starts, and the host bridge.
/// </summary>
public sealed class ViewerRunTests : IDisposable
{
    private const string SceneName = "ViewerTestScene";
    /// <summary>
    /// The count is odd so that Bones / 2, here 2, is the middle bone. The tests also use the
    /// indexes 0 to 4 directly, so a smaller row would break them.
    /// </summary>
    private const int Bones = 5;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-viewer-run-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();
    private HostStandIn? _host;

    public ViewerRunTests() => KavroProcess.ResetForNewProcess();

    /// <summary>The device, booted on the default screen unless a test booted it on another.</summary>
    private HostStandIn Host => _host ??= Boot(1280, 720);

    /// <summary>
    /// Stores the host in _host itself, so a test that wants another screen calls this before it
    /// touches Host, Rig, ScreenOf or Run, which would otherwise boot the default one.
    /// </summary>
    private HostStandIn Boot(int width, int height)
    {
        var scenes = new SceneCatalog();
        scenes.Add(SceneName, BuildScene);
        _host = new HostStandIn(
            new HostOptions { Home = Path.Combine(_root, "home"), Data = Path.Combine(_root, "data"), Scenes = scenes, ScreenWidth = width, ScreenHeight = height },
            _output,
            _error);
        _host.Boot();
        // These frames let the scene's components start, OpenTopicOnStart among them.
        _host.StepFrames(3);
        return _host;
    }

    public void Dispose()
    {
        _host?.Dispose();
        KavroProcess.ResetForNewProcess();
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = null;
        PublicClass.infoDic = null;
        PublicClass.Transform_parent = null;
        // A root that was never created, or a file in it still held, raises an IOException, which
        // must not fail a test that has already ended.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The same string is the scene object's name, the key in both dictionaries and the ModelName
    /// that a tap prints, so all of them go through this method.
    /// </summary>
    private static string Bone(int i) => "bone_" + i;

    private static void BuildScene(Scene scene)
    {
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        ToolbarSceneKit.Add(ViewerSceneKit.Build());
        var root = new SceneObject("ModelRoot");
        PublicClass.Transform_parent = root.Transform;
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = [];
        PublicClass.infoDic = [];
        var material = new Material("Standard", "bone");
        for (var i = 0; i < Bones; i++)
        {
            var bone = new SceneObject(Bone(i));
            bone.Transform.SetParent(root.Transform, false);
            // The bones stand at x 0, 1.5, 3, 4.5 and 6 under the root.
            bone.Transform.LocalPosition = new Vector3(i * 1.5f, 0, 0);
            var mesh = Mesh.CreateBox(Vector3.One, "bone");
            bone.AddComponent<MeshFilter>().Mesh = mesh;
            bone.AddComponent<MeshRenderer>().SharedMaterial = material;
            // The collider is what makes a bone a target: tap-on refuses an object that has none.
            bone.AddComponent<MeshCollider>().SharedMesh = mesh;
            var model = bone.AddComponent<Model>();
            model.normalMat = material;
            model.highlightMat = new Material("Standard", "highlight");
            PublicClass.id_model_dic[Bone(i)] = i;
            PublicClass.AllModels.Add(model);
            PublicClass.infoDic[Bone(i)] = new ModelInfo { ModelName = Bone(i), Chinese = "肱骨", English = "Humerus", Note = "x" };
        }

        // Added last, when the tables that the topic's bones are looked up in have been filled.
        new SceneObject("SceneModels").AddComponent<OpenTopicOnStart>();
    }

    /// <summary>Opens the row of bones as the scene's topic once the scene's components are up.</summary>
    private sealed class OpenTopicOnStart : Component
    {
        protected override void OnStart() =>
            SceneObject.AddComponent<SceneModels>().Init_SceneModelsByList([.. Enumerable.Range(0, Bones).Select(Bone)], null, null, null, false);
    }

    // The camera rig of the booted device: asking for it boots the default one.
    private Interaction Rig
    {
        // The static instance is there only after a boot, so Host is read first for that effect
        // and its value dropped.
        get
        {
            _ = Host;
            return Interaction.instance!;
        }
    }

    /// <summary>
    /// The invariant culture keeps a dot as the decimal mark on any machine. At most two decimals
    /// are written, so 640.456 becomes 640.46.
    /// </summary>
    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##} {p.Y:0.##}");

    /// <summary>
    /// Gives the place at the moment of the call. Inside an interpolated script it is worked out
    /// before the script's first line runs, and a bone or camera moved later makes it stale.
    /// </summary>
    private Vector2 ScreenOf(int i)
    {
        var p = Rig.Camera!.WorldToScreenPoint(PublicClass.AllModels[i].Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private int Run(string script) =>
        Host.RunScript(ScriptLine.ReadAll(new StringReader(script), RunCommand.MaxScriptLength), DirectiveTable.CreateDefault());

    /// <summary>
    /// Parses all output so far on each read, including that of earlier scripts in the same test.
    /// </summary>
    private List<JsonObject> Printed =>
        [.. _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject())];

    [Fact]
    public void A_tap_on_a_bone_selects_it_and_prints_its_texts_and_a_tap_beside_prints_ClickBlank()
    {
        var blank = new Vector2(640, 680);

        Assert.Equal(0, Run($"tap {Point(ScreenOf(2))}\nframes 40\ntap {Point(blank)}\n"));

        var printed = Printed;
        Assert.Equal(["model", "ClickBlank"], printed.Select(n => (string)n["name"]!));
        var data = printed[0]["data"]!;
        // Chinese and Note arrive as the hexadecimal codes of their characters joined by
        // underscores, while English stays plain: 肱骨 gives 80B1_9AA8 and x gives 78.
        Assert.Equal((Bone(2), "80B1_9AA8", "Humerus", "78"), ((string)data["ModelName"]!, (string)data["Chinese"]!, (string)data["English"]!, (string)data["Note"]!));
        // The first tap selected a bone, so an empty selection shows that the blank tap cleared
        // it.
        Assert.Empty(SceneModels.instance!.getSelects());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Tap_on_taps_a_bone_where_it_is_seen_at_either_screen_shape(int width, int height)
    {
        Boot(width, height);

        // The row's root has no collider of its own: its bones are its parts, the aim says which.
        // Seen from the camera the row runs from the last bone on the left to the first.
        Assert.Equal(0, Run($"tap-on ModelRoot 0.05 0.5\nframes 40\ntap-on ModelRoot\nframes 40\ntap-on {Bone(0)}\n"));

        // The aim 0.05 lies near the left end and meets bone_4, a missing aim falls on the middle,
        // bone_2, and the last line names bone_0 itself.
        Assert.Equal([Bone(Bones - 1), Bone(Bones / 2), Bone(0)], Printed.Select(n => (string)n["data"]!["ModelName"]!));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Drag_on_pulls_a_bone_out_in_split_mode_and_moves_a_slider_along_its_length(int width, int height)
    {
        Boot(width, height);
        // Both places are taken before the drag, as the values to compare with afterwards.
        var (pulled, kept) = (ScreenOf(2), ScreenOf(1));

        Assert.Equal(0, Run($"click SplitButton\ndrag-on {Bone(2)} 0.5 0.5 0.5 4 20\nclick SplitButton\n"));
        // Measured after the second click on SplitButton, so the bone has to stay where it was
        // pulled. The drag's end aim of 4 lies far outside the bone's own span of 0 to 1.
        Assert.True(ScreenOf(2).Y - pulled.Y > 50, $"the bone rose from {pulled} to {ScreenOf(2)}");
        // An exact match: the neighbour did not move and the camera did not turn, as either would
        // shift its pixel.
        Assert.Equal(kept, ScreenOf(1));

        Assert.Equal(0, Run("drag-on DistanceSlider 0.2 0.5 0.8 0.5\n"));
        var slider = SceneObject.Find("DistanceSlider")!.GetComponent<Slider>()!;
        // The drag ends at 0.8 of the slider's length, and the value may differ from that by 0.05.
        Assert.Equal(0.8f, slider.NormalizedValue, 0.05f);
    }

    /// <summary>
    /// The cases build on each other in one scene: each spoils another bone and leaves it so, and
    /// bone_0 stays untouched for the last one. The error text gathers too, so each check looks for
    /// its own bone's name.
    /// </summary>
    [Fact]
    public void Tap_on_stops_the_run_at_a_bone_not_shown_out_of_view_or_covered()
    {
        Assert.Equal(ExitCodes.BadInput, Run("tap-on NoSuchBone\n"));
        Assert.Contains("line 1: no scene object named \"NoSuchBone\" with a collider is shown", _error.ToString(), StringComparison.Ordinal);

        PublicClass.AllModels[1].SceneObject.SetActive(false);
        Assert.Equal(ExitCodes.BadInput, Run($"frames 1\ntap-on {Bone(1)}\n"));
        Assert.Contains($"line 2: no scene object named \"{Bone(1)}\" with a collider is shown", _error.ToString(), StringComparison.Ordinal);

        var camera = Rig.Camera!.Transform;
        // Ten units against the camera's forward direction puts the bone behind it.
        PublicClass.AllModels[2].Transform.Position = camera.Position - (camera.Forward * 10);
        Assert.Equal(ExitCodes.BadInput, Run($"tap-on {Bone(2)}\n"));
        Assert.Contains($"line 1: \"{Bone(2)}\" is out of every camera's view", _error.ToString(), StringComparison.Ordinal);

        // Seen from the camera the fourth bone stands behind the fifth: every ray that meets it meets the fifth first.
        var front = PublicClass.AllModels[4].Transform;
        // The point lies on the line from the camera through the fifth bone, five units further
        // on.
        PublicClass.AllModels[3].Transform.Position = front.Position + (Vector3.Normalize(front.Position - camera.Position) * 5);
        Assert.Equal(ExitCodes.BadInput, Run($"tap-on {Bone(3)}\n"));
        Assert.Contains($"line 1: \"{Bone(3)}\" is covered wherever it is seen: something else would take the tap", _error.ToString(), StringComparison.Ordinal);
        // None of the refused taps so far may have reached the scene, where a hit would have
        // printed a notification.
        Assert.Empty(Printed);

        // The exit panel's backdrop takes every tap while it is up.
        Assert.Equal(ExitCodes.BadInput, Run($"click ExitButton\nframes 20\ntap-on {Bone(0)}\n"));
        Assert.Contains($"line 3: \"{Bone(0)}\" is covered wherever it is seen", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Click_taps_a_shown_interface_object_by_its_name_and_stops_the_run_at_one_not_shown()
    {
        Assert.Equal(0, Run("click MultiSelectButton\nclick MultiSelectButton\n"));
        // The same button toggles, so two clicks give the opening and then the closing
        // notification.
        Assert.Equal([HostNotification.MultiSelectionOpen.Name, HostNotification.MultiSelectionClose.Name], Printed.Select(n => (string)n["name"]!));

        // The exit panel's buttons are there but hidden until the exit button brings them.
        Assert.Equal(ExitCodes.BadInput, Run("click ExitConfirm\n"));
        Assert.Contains("line 1: no interface object named \"ExitConfirm\" is shown", _error.ToString(), StringComparison.Ordinal);
        Assert.Equal(ExitCodes.BadInput, Run("frames 1\nclick NoSuchButton\ntap 1 1\n"));
        Assert.Contains("line 2: no interface object named \"NoSuchButton\" is shown", _error.ToString(), StringComparison.Ordinal);
        // The frames between the clicks give the panel time to come up, since a click on a button
        // not yet shown would stop the run.
        Assert.Equal(0, Run("click ExitButton\nframes 20\nclick ExitCancel\n"));
        Assert.False(XT_AllButton.Instance!.isExitPanelDown);
    }

    [Fact]
    public void Drags_turn_the_body_and_the_wheel_and_pinches_zoom_within_the_limits()
    {
        var (x, y) = (Rig.x, Rig.y);
        Assert.Equal(0, Run("drag 600 500 690 530 6\n"));
        // The drag goes 90 pixels across and 30 up: x grows by 1 for each pixel, and y falls by
        // 0.3 for each, which makes 9.
        Assert.Equal(x + 90, Rig.x, 3);
        Assert.Equal(y - 9, Rig.y, 3);

        var distance = Rig.distance;
        Assert.Equal(0, Run("wheel 640 500 0.2\n"));
        // A wheel step of 0.2 brings the camera 1 nearer. The step of -50 that follows is far
        // larger than the range, so the distance must stop exactly at the maximum.
        Assert.Equal(distance - 1, Rig.distance, 4);
        Assert.Equal(0, Run("wheel 640 500 -50\n"));
        Assert.Equal(Interaction.maxDistance, Rig.distance);

        // Starts from the far limit left by the wheel, so spreading from 100 to 400 has to cross
        // the whole range and stop at the minimum.
        Assert.Equal(0, Run("pinch 640 500 100 400 200\n"));
        Assert.Equal(Interaction.minDistance, Rig.distance);
        // The limit must hold for the camera's actual place as well as for the stored distance.
        Assert.Equal(Interaction.minDistance, Rig.Transform.LocalPosition.Z);
        Assert.Empty(Printed); // no gesture was a tap
    }
}
