using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// The class client on a device: the persistent folders in a fresh home, the class service stand-in
/// of a content server of its own on 127.0.0.1 (the sample's file, changed as the test says), the
/// service's address set, the host's class login of a member, and "MyClass" loaded and left to
/// settle. Taps go through the input source onto the widgets where they are laid out.
/// </summary>
public sealed class ClassDevice : IAsyncDisposable
{
    private readonly InputScript _input;

    private ClassDevice(SystemHarness harness, ContentServer server, string served)
    {
        Harness = harness;
        Server = server;
        Served = served;
        _input = new InputScript(harness.Runtime.Input);
    }

    public SystemHarness Harness { get; }

    public ContentServer Server { get; }

    /// <summary>The served folder, ending in "/".</summary>
    public string Served { get; }

    public Runtime Runtime => Harness.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Harness.Step(frames);

    public ClassPanelControll Client => SceneObject.FindComponent<ClassPanelControll>()!;

    public QRCode Scan => SceneObject.FindComponent<QRCode>()!;

    public string Logged => Harness.LogText + "\n" + string.Join("\n", Harness.Console.Select(c => c.Message));

    /// <summary>A device whose member is <paramref name="member"/> (none: no host login); <paramref name="change"/> edits the stand-in's file first.</summary>
    public static async Task<ClassDevice> StartAsync(string? member = ClassServiceSample.MemberId, Action<JsonObject>? change = null, bool load = true, int width = 720, int height = 1280)
    {
        var harness = new SystemHarness().UseHomeFolders();
        var served = harness.Root + "/served/";
        Directory.CreateDirectory(served + "oj");
        var data = ClassServiceSample.Data();
        data.Remove("faults");
        change?.Invoke(data);
        File.WriteAllText(served + ClassServiceSample.DataFile, data.ToJsonString());
        File.WriteAllBytes(served + ClassServiceSample.CodePicture, QRCode.Encode(ClassServiceSample.JoinableCode, 240, 240).ToPng());
        var output = new StringWriter();
        var server = await ContentServer.StartAsync(served, 0, TextWriter.Synchronized(output));
        var device = new ClassDevice(harness, server, served) { _output = output };
        WebServicesBase.baseUrl = server.BaseAddress + "oj/";
        harness.Runtime.Platform.SetScreenSize(width, height);
        if (member is not null)
        {
            AppOpera.myClass = new AppOpera.MyClass { tqmwMemberId = member, mbEmail = ClassServiceSample.Email, mbTell = ClassServiceSample.Phone };
        }

        if (load)
        {
            device.Load();
        }

        return device;
    }

    private StringWriter _output = new();

    /// <summary>Everything the server printed so far.</summary>
    public string Printed => _output.ToString();

    public void Load()
    {
        Runtime.LoadSceneNow(KavroScenes.MyClass);
        Settle();
    }

    /// <summary>Steps until no exchange is pending and no message shows, for a few frames on end.</summary>
    public void Settle(int frames = HeadlessDevice.DefaultWaitFrames)
    {
        var quiet = 0;
        Harness.StepUntil(
            () =>
            {
                quiet = NetworkWaits.AnyIn(Runtime) || SceneObject.FindComponent<ClassPanelControll>()?.MessageShown is not null ? 0 : quiet + 1;
                return quiet > 3;
            },
            frames,
            () => "message " + (SceneObject.FindComponent<ClassPanelControll>()?.MessageShown ?? "none"),
            waitedFor: "the class client to settle");
    }

    /// <summary>Steps until the message panel shows a text, and gives it.</summary>
    public string? NextMessage(int frames = HeadlessDevice.DefaultWaitFrames)
    {
        string? seen = null;
        Harness.StepUntil(() => (seen = Client.MessageShown) is not null && seen != ClassPanelControll.FetchingMessage, frames, waitedFor: "a message of the class client");
        return seen;
    }

    public SceneObject? Find(string name) => ExamDevice.FindShown(name);

    public bool Shown(string name) => Find(name) is not null;

    public void Click(string name) => ExamDevice.Tap(Harness.Device, _input, name);

    /// <summary>Types into the shown field of that name, as the user does.</summary>
    public void Type(string name, string text)
    {
        var field = SceneObject.FindComponents<InputField>().First(f => f.SceneObject.Name == name && f.SceneObject.ActiveInHierarchy);
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
        Step();
    }

    /// <summary>The first class's practice: the paper of the library chosen, every question's first option marked, handed in (and its upload waited for, unless <paramref name="settle"/> is false).</summary>
    public void HandIn(string library = "Library1", bool settle = true)
    {
        Click(ClassServiceSample.FirstClass.ToString());
        Click(MyClassScene.PracticeName);
        Step(3);
        if (library != "Library1")
        {
            Click(library);
        }

        Click(ExamStartKit.StartButtonName);
        Step(2);
        for (var i = 0; i < ScenceData.questionTotal; i++)
        {
            Click("0");
            Click(ExamPlayerKit.NextButtonName);
        }

        Click("TestEndConfirm");
        if (settle)
        {
            Settle();
        }
    }

    /// <summary>The class items listed, by their names (the class ids).</summary>
    public List<string> Classes => [.. Client.parentTransForm!.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o != Client.originObject).Select(o => o.Name)];

    public async ValueTask DisposeAsync()
    {
        Harness.Runtime.Dispose();
        await Server.DisposeAsync();
        Harness.Dispose();
    }
}
