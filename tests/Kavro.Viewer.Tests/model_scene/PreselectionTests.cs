/*
 * Checks how the tissue and sign requests in an app descriptor are carried out when the whole body
 * opens. The constructor adds two odd tissue rows to the database of a started device; Open then
 * writes the requests into the descriptor, opens the module and steps until they are done. The
 * table of scenarios compares the shown and selected structures, multi-selection and the turning
 * view, and two further tests cover the message to the host and the pointer check over sign
 * canvases.
 */
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// What the descriptor asks to have chosen when "UI2" opens the whole body of the sample: a tissue
/// shown alone, or a structure selected and isolated with the skeleton (the spine, layer 1 of the
/// "骨学" group) or with named companions.
/// </summary>
public sealed class PreselectionTests : IDisposable
{
    private const string NoSuchTissue = "无此结构";
    private const string EmptyTissue = "空专题";

    /// <summary>
    /// Started in the initializer, which runs before the constructor body, so the database and its
    /// table exist when the rows below are inserted.
    /// </summary>
    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public PreselectionTests()
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        // Two ways for a tissue to show nothing: this one lists a structure the body lacks, the
        // next an empty list. The scenarios show that they end differently.
        db.Insert(new GetStructList_SDK { noun_no = "T_NONE", noun_name = NoSuchTissue, submodel_list = """{"NotInTheBody":1}""" });
        db.Insert(new GetStructList_SDK { noun_no = "T_EMPTY", noun_name = EmptyTissue, submodel_list = "{}" });
        db.Close();
    }

    public void Dispose() => _device.Dispose();

    private static SceneModels Engine => SceneModels.instance!;

    private static IEnumerable<string> Spine => BodyContent.Parts.Select(p => p.Name).Where(n => n.StartsWith("Vertebra_", StringComparison.Ordinal) || n is "Sacrum" or "Coccyx");

    // What a column of the table stands for: "all", "bones", "spine" or structure names, joined by "+".
    private static HashSet<string> Names(string column)
    {
        // "spine+Femur_L" gives the vertebrae, Sacrum, Coccyx and the femur, and an empty column
        // gives an empty set. Being a set, it holds a name once even if two parts of the column
        // cover it.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in column.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            names.UnionWith(part switch
            {
                "all" => BodyContent.Parts.Select(p => p.Name),
                "bones" => BodyContent.Parts.Where(p => p.System == BodySystem.Bone).Select(p => p.Name),
                "spine" => Spine,
                _ => [part],
            });
        }

        return names;
    }

    private void Open(string? tissue, string? sign, bool withoutSkeletonButton = false)
    {
        _device.OpenModule("model", BodyTopics.WholeBody, describe: app =>
        {
            app.tissueModelName = tissue;
            app.signModelName = sign;
        });
        _device.StepUntil(() => PublicClass.appstate == App_State.Running);
        if (withoutSkeletonButton)
        {
            // Must happen before the steps below, in which the requests are carried out and the
            // button would be used.
            EngineObject.DestroyImmediate(SceneObject.Find(ChooseModel.SkeletonButton));
        }

        // The first running frame carries the requests out; later frames leave them done.
        _device.Step(3);
    }

    /// <summary>
    /// A known tissue wins over the sign request, and so does one whose structures are missing,
    /// which leaves the whole body shown and multi-selection on. An empty tissue lets the sign
    /// request through. Without the skeleton button neither the spine nor the companion Aorta
    /// appears. An unknown structure, or a request that is not JSON, leaves the body as it opened.
    /// </summary>
    public static TheoryData<string?, string?, bool, string, string, bool, bool> Scenarios => new()
    {
        // tissue, sign request, without the skeleton button -> shown, selected, multi-selection on, view turning
        { "全身骨骼", """{"showModel":"","selModel":"左股骨"}""", false, "bones", "", false, false },
        { NoSuchTissue, """{"showModel":"","selModel":"左股骨"}""", false, "all", "", true, false },
        { EmptyTissue, """{"showModel":"","selModel":"左股骨"}""", false, "spine+Femur_L", "Femur_L", false, true },
        { null, """{"showModel":"","selModel":"第3颈椎"}""", false, "spine", "Vertebra_C3", false, true },
        { null, """{"showModel":"Aorta,SciaticNerve_L","selModel":"左肱二头肌"}""", false, "spine+BicepsBrachii_L+Aorta+SciaticNerve_L", "BicepsBrachii_L", false, true },
        { null, """{"showModel":"Aorta","selModel":"左肱二头肌"}""", true, "BicepsBrachii_L", "BicepsBrachii_L", false, true },
        // Named twice, a companion is toggled off before the isolation hides it; the toggles after it bring it back.
        { null, """{"showModel":"Aorta,Aorta","selModel":"左肱二头肌"}""", false, "spine+BicepsBrachii_L+Aorta", "BicepsBrachii_L", false, true },
        { null, """{"selModel":"不存在的结构"}""", false, "all", "", false, false },
        { null, "左股骨", false, "all", "", false, false },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void The_descriptor_s_requests_isolate_select_and_turn_as_asked(
        string? tissue, string? sign, bool withoutSkeletonButton, string shown, string selected, bool multi, bool turning)
    {
        Open(tissue, sign, withoutSkeletonButton);

        // Both sides are sorted the same way, so the order of the dictionary or of selection
        // cannot fail the comparison.
        Assert.Equal(Names(shown).Order(StringComparer.Ordinal), Engine.Models.Values.Where(m => m.isActive).Select(m => m.SceneObject.Name).Order(StringComparer.Ordinal));
        Assert.Equal(Names(selected).Order(StringComparer.Ordinal), Engine.getSelects().Select(m => m.SceneObject.Name).Order(StringComparer.Ordinal));
        Assert.Equal(multi, Engine.is_multi_Mode);
        Assert.Equal(turning, XT_MouseFollowRotation.instance.is_360);
        var chooser = ChooseModel.instance!;
        // Once carried out, a request must be cleared, or later frames would apply it again over
        // what the user has done since.
        Assert.False(chooser.isShowTissueModel || chooser.isShowSignModel || chooser.isShowNewSignModel);
    }

    [Fact]
    public void The_selected_structure_s_texts_go_to_the_host_once()
    {
        Open(null, """{"showModel":"","selModel":"左股骨"}""");

        // Open runs further frames after the selection, so a message repeated on each frame would
        // fail here.
        var model = Assert.Single(_device.Notifications, n => (string?)n["name"] == HostNotification.Model.Name);
        var data = model["data"]!;
        Assert.Equal("Femur_L", (string?)data["ModelName"]);
        // The Chinese text travels in the encoding of HexText, while the names beside it go as
        // plain text.
        Assert.Equal(HexText.ToSixteen("左股骨"), (string?)data["Chinese"]);
        Assert.Equal("Femur_L", (string?)data["English"]);
        Assert.True(XT_TouchContorl.Instance!.expPanel!.ActiveSelf);
    }

    [Fact]
    public void The_sign_interface_test_finds_the_pointer_only_over_a_live_sign_canvas()
    {
        Open(null, null);
        Assert.False(ChooseModel.CheckGuiRaycastObjects());

        var canvas = UiFactory.CreateCanvas("SignCanvas");
        UiFactory.CreatePanel("Panel", canvas.Transform, Color.White);
        ChooseModel.RaycastInCanvas = canvas;
        // The pointer is placed over the panel and a step is run, so that the new position is
        // taken in before the check.
        new InputScript(_device.Runtime.Input).MoveMouse(new Vector2(20, 20));
        _device.Step();
        Assert.True(ChooseModel.CheckGuiRaycastObjects());

        // The field still refers to this canvas, but an inactive one must not count as being under
        // the pointer.
        canvas.SceneObject.SetActive(false);
        Assert.False(ChooseModel.CheckGuiRaycastObjects());

        // Once its canvas has ended, a lesson's region-label canvas stands in.
        EngineObject.DestroyImmediate(canvas.SceneObject);
        var lesson = UiFactory.CreateCanvas("LessonSignCanvas");
        UiFactory.CreatePanel("Panel", lesson.Transform, Color.White);
        ModelController.tmp_sign_new_cvs = lesson.SceneObject;
        try
        {
            // The check itself puts the lesson's canvas into RaycastInCanvas, which the next line
            // confirms, so it must run first.
            Assert.True(ChooseModel.CheckGuiRaycastObjects());
            Assert.Same(lesson, ChooseModel.RaycastInCanvas);
        }
        finally
        {
            // The field is static; clearing it in the finally block keeps a failed assertion from
            // leaving the canvas to later tests.
            ModelController.tmp_sign_new_cvs = null;
        }
    }
}
