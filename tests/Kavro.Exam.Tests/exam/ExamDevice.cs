using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// The question-bank scene on a device that holds a bank package, without the start-up: the
/// persistent folders in a fresh home, the package unpacked where the launcher leaves it (the
/// sample bank unless the test writes its own), the descriptor of the application, the screen held
/// upright, and the scene loaded. The user's taps go through the input source onto the widgets
/// where they are laid out.
/// </summary>
public sealed class ExamDevice : IDisposable
{
    public const string AppId = "EXTEST1";

    private readonly InputScript _input;

    public ExamDevice(Action<ExamDevice>? prepare = null, int width = 720, int height = 1280, bool load = true, int seed = 1)
    {
        Harness = new SystemHarness().UseHomeFolders();
        AppOpera.QA_path = Harness.HomeRoot + "qa/";
        PublicClass.app = new App { app_type = "exam", app_id = AppId, app_version = "1", struct_code = ExamSample.AppId };
        QuizRandom.Source = new Random(seed);
        Runtime.Platform.SetScreenSize(width, height);
        _input = new InputScript(Runtime.Input);
        if (prepare is null)
        {
            UnpackSample();
        }
        else
        {
            prepare(this);
        }

        if (load)
        {
            Load();
        }
    }

    public SystemHarness Harness { get; }

    public Runtime Runtime => Harness.Runtime;

    /// <summary>Steps <paramref name="frames"/> frames through the device.</summary>
    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>One frame of <paramref name="frame"/> through the device.</summary>
    public void Step(TimeSpan frame) => Harness.Step(frame);

    /// <summary>Frames of <paramref name="frame"/> each.</summary>
    public void Step(int frames, TimeSpan frame) => Harness.Step(frames, frame);

    /// <summary>Where the launcher unpacks the application's package, ending in "/".</summary>
    public string PackageFolder => AppOpera.QA_path + AppId + "_1/";

    /// <summary>The folder of the sample's bank list, ending in "/".</summary>
    public string SampleBankFolder => PackageFolder + ExamSample.BankFolder;

    public BankScriControl BankList => SceneObject.FindComponent<BankScriControl>()!;

    public StartPanel Start => SceneObject.FindComponent<StartPanel>()!;

    public QuestingPanel Player => SceneObject.FindComponent<QuestingPanel>()!;

    /// <summary>Every line the log file and the console were given.</summary>
    public string Logged => Harness.LogText + "\n" + string.Join("\n", Harness.Console.Select(c => c.Message));

    public void UnpackSample()
    {
        var zip = Harness.HomeRoot + "sample-bank.zip";
        File.WriteAllBytes(zip, ExamSample.PackageBytes());
        Assert.True(Kavro_DirFiles.UnZip(zip, PackageFolder, overWrite: true));
    }

    /// <summary>Writes a text file below the package folder.</summary>
    public void WritePackageFile(string relative, string text) => Harness.WriteFile("qa/" + AppId + "_1/" + relative, text);

    public void Load()
    {
        Runtime.LoadSceneNow(KavroScenes.Exam);
        Step();
    }

    /// <summary>Whether a widget of that name is shown.</summary>
    public bool Shown(string name) => Find(name) is not null;

    /// <summary>The first shown interface object of that name.</summary>
    public SceneObject? Find(string name) => FindShown(name);

    /// <summary>A finger taps the middle of the shown widget of that name.</summary>
    public void Click(string name) => Tap(Harness.Device, _input, name);

    /// <summary>The first shown interface object of that name, on any device.</summary>
    public static SceneObject? FindShown(string name)
    {
        Canvas.ForceUpdateCanvases();
        return SceneObject.FindComponents<RectTransform>().Select(r => r.SceneObject)
            .FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
    }

    /// <summary>A finger taps, through <paramref name="input"/>, the middle of the shown widget of that name; the frames of the tap run.</summary>
    public static void Tap(HeadlessDevice device, InputScript input, string name)
    {
        var target = FindShown(name);
        Assert.True(target is not null, name + " is not shown");
        var r = target.GetComponent<RectTransform>()!.ScreenRect;
        input.Tap(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        device.Step(input.QueuedFrames);
    }

    public void Key(Key key)
    {
        _input.Key(key);
        Step(_input.QueuedFrames);
    }

    /// <summary>Opens the first sample bank and starts a quiz of its first chapter.</summary>
    public void StartQuiz(string bank = ExamSample.FirstBank, params string[] before)
    {
        Click(bank);
        foreach (var name in before)
        {
            Click(name);
        }

        Click(ExamStartKit.StartButtonName);
        Step(2);
        Assert.Equal(ScenceState.exam, ScenceData.currentState);
    }

    /// <summary>The shown options of the current question, in their order on the screen.</summary>
    public List<string> Options => [.. QuestingPanel.selecteds![Player.questionIndex]!.randomAnswers];

    public Question Current => ScenceData.questions[Player.questionIndex];

    /// <summary>The name of the option button showing <paramref name="text"/> (its position).</summary>
    public string OptionNamed(string text) => Options.IndexOf(text).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The colour the option at <paramref name="position"/> is drawn in.</summary>
    public Color ColourOf(int position) => ((Image)Player.buttons[position].TargetGraphic!).Color;

    /// <summary>Taps the option showing <paramref name="text"/>.</summary>
    public void Choose(string text) => Click(OptionNamed(text));

    public void Dispose() => Harness.Dispose();
}
