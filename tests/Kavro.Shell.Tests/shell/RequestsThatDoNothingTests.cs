using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Host requests that cannot do what they ask, on the sample device through the bridge: each
/// leaves the screen as it was and says why in one warning (so that a run with --quiet shows it
/// too), never an error, and the next request acts as usual. A command whose data names a member
/// twice is refused by the bridge, after its log lines, which keep personal values masked.
/// </summary>
public sealed class RequestsThatDoNothingTests : IDisposable
{
    private readonly SampleDevice _device = new SampleDevice().StartUp();
    private int _said;

    public void Dispose() => _device.Dispose();

    private List<(LogKind Kind, string Message)> SaidSince => [.. _device.Harness.Console.Skip(_said)];

    // The one warning of the request, and no error beside it.
    private void AssertOneWarning(string warning)
    {
        var said = SaidSince;
        Assert.Equal([warning], said.Where(c => c.Kind == LogKind.Warning).Select(c => c.Message));
        Assert.DoesNotContain(said, c => c.Kind is LogKind.Error or LogKind.Exception);
    }

    [Theory]
    [InlineData("SceneInit", """{"sceneName":"NoSuchScene","appID":"10001"}""", "SceneInit refused: the build has no scene named \"NoSuchScene\"")]
    [InlineData("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":10001}""", "SceneInit refused: appID is not a text")]
    [InlineData("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":"10001","appID":"10002"}""", "SceneInit refused: its data names the member \"appID\" twice")]
    [InlineData("SceneInit", """{"sceneName":"zhongyiyao_kavro","extra":{"k":[{"b":1,"b":2}]},"appID":"10001"}""", "SceneInit refused: its data names the member \"b\" twice")]
    [InlineData("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":"10001","app\u0049D":"10002"}""", "SceneInit refused: its data names the member \"appID\" twice")]
    [InlineData("app", """{"app_type":"model","app_type":"medical","app_id":"SA0101001"}""", "app refused: its data names the member \"app_type\" twice")]
    [InlineData("loadAB", "", "topic not opened: the request names no topic (its id is empty)")]
    [InlineData("start", "  ", "topic not opened: the request names no topic (its id is empty)")]
    [InlineData("loadAB", "99999", "topic not opened (99999): no topic has the id")]
    [InlineData("initMark", "{}", "initMark: the request names no landmark set (its mark_noun_no is empty): none opens")]
    [InlineData("initMark", """{"mark_noun_no":"NoSuchSet"}""", "initMark: no landmark set NoSuchSet: the view stays as it is")]
    [InlineData("initMark", "[1]", "initMark refused: The JSON text is not an object")]
    public void A_request_in_the_topic_scene_that_does_nothing_says_so_in_one_warning_and_the_topic_stays(string command, string data, string warning)
    {
        _device.OpenTopic("10000");
        var topic = PublicClass.app!.app_id;
        _said = _device.Harness.Console.Count;

        _device.Send(command, data);
        _device.Step(3);

        AssertOneWarning(warning);
        Assert.Equal(KavroScenes.TopicScene, _device.ActiveScene);
        Assert.Equal(topic, PublicClass.app!.app_id);
        Assert.NotEmpty(PublicClass.AllModels);

        // The next request acts as usual.
        _device.Send("loadAB", "10001");
        _device.WaitFor(HostNotification.InitEnd.Name);
        Assert.NotEqual(topic, PublicClass.app!.app_id);
    }

    private const string Launcher = "the launcher";
    private const string ModelTopic = "the model topic";
    private const string AcupunctureTopic = "the acupuncture topic";
    private const string LandmarkView = "the landmark view";

    /// <summary>
    /// Each row of the command table that reads its data, with data that matches nothing, where the
    /// command's target is there to hear it, and the start of the one warning it gives.
    /// </summary>
    public static TheoryData<string, string, string, string> NothingMatched => new()
    {
        { "app", """{"app_type":"nosuch","app_id":"X1"}""", Launcher, "launch failed (nosuch X1): the module type \"nosuch\" is not in the module table" },
        { "acu", "NoSuchPoint", AcupunctureTopic, "acu: no acupoint is named \"NoSuchPoint\": nothing done" },
        { "jingluo", "NoSuchLine", AcupunctureTopic, "jingluo: no line of this topic with a highlighted twin has the content id \"NoSuchLine\": nothing done" },
        { "selectModels", "NoSuch", ModelTopic, "selectModels: no structure of this topic is named in \"NoSuch\": none is selected" },
        { "hideModels", "NoSuch,Other", ModelTopic, "hideModels: no structure of this topic is named in \"NoSuch,Other\": none is hidden" },
        { "modelList", "NoSuch,,Other", ModelTopic, "modelList: no structure of this topic is named in \"NoSuch,,Other\": the view is only reset" },
        { "initMark", """{"mark_noun_no":"NoSuchSet"}""", ModelTopic, "initMark: no landmark set NoSuchSet: the view stays as it is" },
        { "singleNail", """{"nail_no":"NoSuch","nail_camera_params":""}""", LandmarkView, "the landmark view has no marker named \"NoSuch\": none shows" },
        { "singleNail", """{"nail_no":"ShangKe","nail_camera_params":"garbage"}""", LandmarkView, "the landmark's camera pose cannot be read ('g' is an invalid start of a value." },
        { "singleNail", """{"nail_no":"ShangKe","nail_camera_params":"null"}""", LandmarkView, "the landmark's camera pose cannot be read (no pose in the text): the camera stays" },
        { "loadAB", "99999", ModelTopic, "topic not opened (99999): no topic has the id" },
        { "start", "99999", ModelTopic, "topic not opened (99999): no topic has the id" },
        { "SceneInit", """{"sceneName":"NoSuchScene","appID":"10001"}""", Launcher, "SceneInit refused: the build has no scene named \"NoSuchScene\"" },
    };

    // The rows that read no data, and "mb_id", whose data is any member id: no data of theirs matches nothing.
    private static readonly string[] s_noDataToMatch =
    [
        "hideSearch", "back", "sound", "spin", "ARSupport", "closeAR", "hideSel", "alphaSel", "alphaOther", "hideOther",
        "singleShow", "markBack", "search", "backCFDskin", "backMedical", "showPathology", "mb_id", "save_first_bookmark",
        "save_bookmark", "portrait", "autoRot", "landscape", "quit",
    ];

    [Fact]
    public void Every_row_of_the_command_table_is_tried_with_data_that_matches_nothing_or_reads_none()
    {
        var tried = NothingMatched.Select(row => (string)row[0]).Concat(s_noDataToMatch).ToHashSet();
        Assert.Equal(HostCommandTable.Shipped.Names.Order(), tried.Order());
    }

    /// <summary>
    /// A request whose data matches nothing says why in one warning, so a quiet host sees it; it
    /// changes nothing on screen (a model list resets the view and passes through multi-selection, as
    /// it always does, and the host hears that alone).
    /// </summary>
    [Theory]
    [MemberData(nameof(NothingMatched))]
    public void A_request_whose_data_matches_nothing_warns_once(string command, string data, string where, string warning)
    {
        switch (where)
        {
            case ModelTopic:
                _device.OpenTopic("10000");
                break;
            case AcupunctureTopic:
                _device.OpenTopic("30001");
                break;
            case LandmarkView:
                _device.OpenTopic("10000");
                _device.Send("initMark", """{"mark_noun_no":"BM0101","nail_no":"","nail_camera_params":""}""");
                _device.WaitFor(HostNotification.BoneLoaded.Name);
                break;
        }

        var scene = _device.ActiveScene;
        var heard = _device.NotificationNames.Count;
        var pose = Camera.Main?.Transform.Position;
        _said = _device.Harness.Console.Count;

        _device.Send(command, data);
        _device.Step(3);

        var said = SaidSince;
        var warned = Assert.Single(said, c => c.Kind == LogKind.Warning).Message;
        Assert.StartsWith(warning, warned, StringComparison.Ordinal);
        Assert.DoesNotContain(said, c => c.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal(scene, _device.ActiveScene);
        Assert.Equal(command == "modelList" ? ["reset", "MultiSelectionOpen", "MultiSelectionClose"] : [], _device.NotificationNames.Skip(heard));
        Assert.Equal(pose, Camera.Main?.Transform.Position);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"app_type":"medical","app_version":"1"}""")]
    public void An_app_that_names_no_module_and_no_member_leaves_the_launcher_waiting_and_says_so(string data)
    {
        _said = _device.Harness.Console.Count;

        _device.Send("app", data);
        _device.Step(3);

        AssertOneWarning("app ignored: it names no module (app_id) and no member (tqmwMemberId)");
        Assert.Equal(KavroScenes.SceneSwitch, _device.ActiveScene);
        _device.OpenTopic("10000");
    }

    /// <summary>
    /// Rows the host never opens by an id (the hide topics) have an empty third_no: a request
    /// without an id opened one of them and failed on a file named by nothing the host sent.
    /// </summary>
    [Fact]
    public void A_SceneInit_without_a_topic_id_opens_no_topic_and_says_so()
    {
        _said = _device.Harness.Console.Count;

        _device.Send("SceneInit", """{"sceneName":"zhongyiyao_kavro","appID":""}""");
        _device.Step(5);

        Assert.Equal(KavroScenes.TopicScene, _device.ActiveScene);
        AssertOneWarning("topic not opened: the request names no topic (its id is empty)");
        Assert.Empty(PublicClass.AllModels);
        Assert.DoesNotContain(HostNotification.InitEnd.Name, _device.NotificationNames);

        _device.Send("loadAB", "10000");
        _device.WaitFor(HostNotification.InitEnd.Name);
    }

    [Fact]
    public void A_repeated_member_s_command_keeps_its_log_lines_with_personal_values_masked()
    {
        _said = _device.Harness.Console.Count;

        _device.Send("app", """{"tqmwMemberId":"M-1","mbTell":"13800138000","mbTell":"13900139000"}""");
        _device.Step(3);

        AssertOneWarning("app refused: its data names the member \"mbTell\" twice");
        var said = string.Join('\n', SaidSince.Select(c => c.Message));
        Assert.Contains("""场景接收到参数:SceneSwitch {"tqmwMemberId":"***","mbTell":"***","mbTell":"***"}""", said);
        Assert.DoesNotContain("13800138000", _device.Harness.LogText + said);
        Assert.DoesNotContain("13900139000", _device.Harness.LogText + said);
        Assert.Equal(KavroScenes.SceneSwitch, _device.ActiveScene);
    }
}
