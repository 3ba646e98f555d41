using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// Model and thumbtack questions as the player shows them: a fresh engine with the question's topic
/// or its named structures, the question's camera, the flagged structures lit and blinking at a
/// fixed step of accumulated frame time, and everything dropped when the player moves on.
/// </summary>
public sealed class ModelQuestionTests
{
    private const string Camera = "<cameraParameter boxRotation=\"(10, 20, 0)\" localPos=\"(0.1, 0.2, 3.5)\" cameraMinDis=\"1\" cameraMaxDis=\"5\"/>";

    private static string Model(string qid, string type, string nounNo, string? map, string extra = "") =>
        $"<Question qid=\"{qid}\"><q>模型题</q><right>对</right><error>错</error><grade>1</grade><questionType>{type}</questionType>"
        + $"<modelName nounNo=\"{nounNo}\" assetbundle=\"b\">m</modelName>"
        + (map is null ? string.Empty : $"<highLightName>{map}</highLightName>") + extra + "</Question>";

    private const string ThreeNames = "{\"keys\":[\"s0\",\"s1\",\"missing\"],\"values\":[true,false,false]}";

    private static ExamDevice Device(params string[] questions) => new(d =>
    {
        ExamStructures.Load();
        d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("模型", "models")));
        d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "models.xml", Document(Library("L", "1", string.Concat(questions))));
    });

    [Fact]
    public void A_topic_loads_whole_and_the_question_places_the_camera()
    {
        using var device = Device(Model("m1", "model", ExamStructures.Topic, null, Camera));
        device.StartQuiz("models");

        var engine = SceneModels.instance!;
        Assert.Equal(["s0", "s1", "s2", "s3"], engine.Models.Keys.Order());
        Assert.All(engine.Models.Values, m => Assert.True(m.SceneObject.ActiveInHierarchy));
        var rig = Interaction.instance!;
        Assert.Equal(new Vector3(0.1f, 0.2f, 3.5f), rig.Transform.LocalPosition);
        Assert.Equal(3.5f, rig.distance);
        Assert.True(device.Shown(ExamMediaKit.ModelViewName));
        Assert.True(device.Shown(ExamMediaKit.ModelResetName));
        Assert.Contains("reset", device.Logged, StringComparison.Ordinal);

        // The structures lie in the camera's view.
        device.Step();
        var seen = rig.Camera!.WorldToViewportPoint(ExamStructures.Of("s1").Transform.Position);
        Assert.True(seen.X is > 0 and < 1 && seen.Y is > 0 and < 1 && seen.Z > 0, "s1 is at " + seen + "; camera at " + rig.Camera.Transform.Position + ", pivot at " + rig.Pivot!.Position);
    }

    [Fact]
    public void Named_structures_load_the_flagged_one_blinks_and_moving_on_drops_the_engine()
    {
        using var device = Device(Model("m1", "model", string.Empty, ThreeNames), Model("m2", "model", string.Empty, ThreeNames));
        device.StartQuiz("models");
        var engine = SceneModels.instance!;
        Assert.Equal(["s0", "s1"], engine.Models.Keys.Order());
        Assert.True(ExamStructures.Lit("s0"));
        Assert.False(ExamStructures.Lit("s1"));

        // Without camera parameters the camera keeps the reset pose: straight on, panned nowhere.
        Assert.Equal(0, Interaction.instance!.Transform.LocalPosition.X, 4);
        Assert.Equal(Quaternion.Identity, Interaction.instance.Pivot!.LocalRotation);

        // 0.2 s frames: the first step comes with the third frame (0.6 s > 0.5 s), 0.1 s left over.
        var player = device.Player;
        player.blinkTime = 0;
        ((ManualClock)device.Runtime.Clock).FrameDuration = TimeSpan.FromSeconds(0.2);
        foreach (var expectLit in new[] { true, true, false })
        {
            device.Step();
            Assert.Equal(expectLit, ExamStructures.Lit("s0"));
        }

        Assert.Equal(0.1f, player.blinkTime, 3);

        device.Choose("对");
        device.Click(ExamPlayerKit.NextButtonName);
        Assert.NotSame(engine, SceneModels.instance);
        Assert.False(engine.SceneObject is { IsLive: true } && SceneObject.FindComponent<SceneModels>() == engine);
    }

    [Fact]
    public void A_thumbtack_question_stays_lit_and_a_question_without_topic_or_names_loads_nothing()
    {
        using var device = Device(Model("t1", "thumbtack", string.Empty, ThreeNames), Model("n1", "model", string.Empty, null));
        device.StartQuiz("models");

        // The quiz's fixed seed draws the thumbtack question first.
        Assert.Equal("t1", device.Current.qid);
        ((ManualClock)device.Runtime.Clock).FrameDuration = TimeSpan.FromSeconds(0.2);
        for (var i = 0; i < 5; i++)
        {
            device.Step();
            Assert.True(ExamStructures.Lit("s0"));
        }

        device.Click(ExamPlayerKit.NextButtonName);
        Assert.Equal("n1", device.Current.qid);
        Assert.Null(SceneModels.instance);
        Assert.Contains("n1", device.Logged, StringComparison.Ordinal);
    }
}
