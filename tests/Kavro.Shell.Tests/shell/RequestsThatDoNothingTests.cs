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
