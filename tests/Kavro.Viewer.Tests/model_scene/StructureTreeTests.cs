/*
 * Checks the structure tree panel against a sample body: which rows it shows, what selecting a row
 * or pressing its eye does to the shown structures, and how the tree file is read. A test loads a
 * topic with Open, brings up the panel with OpenTree, which also opens the rows named to it, then
 * taps rows and compares TreeRows and Shown. TreeRows is the flat run of rows from top to bottom,
 * so the place of a label tells which row it was opened under. LabelName is a group's label or a
 * structure's model name, while Caption is the text on screen. Tests that bring their own tree
 * file must write it before Open.
 */
using System.Text;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters here because they
/// work through the static state of PublicClass and a tree file on disk.
/// </summary>
[Collection(SamplePackageCollection.Name)]
public sealed class StructureTreeTests(SamplePackageFolder package) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so no rows, selection or undo
    /// steps carry over from one case to the next.
    /// </summary>
    private readonly SampleTopicScene _scene = new(package);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Degrees about Z: 270 for an open row, 0 for a closed one.
    /// </summary>
    private static float ArrowDegrees(MenuControl row) => row.arrow!.Transform.LocalEulerAngles.Z;

    private static List<string> Bones(Func<BodyPart, bool> where) =>
        [.. BodyContent.Parts.Where(p => p.System == BodySystem.Bone && where(p)).Select(p => p.Name)];

    /// <summary>
    /// Written as UTF-8 without a byte-order mark, in place of whatever tree file is there.
    /// </summary>
    private void WriteTree(string xml) => File.WriteAllText(PublicClass.ModelPath + LoadModel.TreeFileName, xml, new UTF8Encoding(false));

    /// <summary>
    /// The second value is the expected rows below the top one, in order and split at spaces. A
    /// system the topic does not hold must have no row at all.
    /// </summary>
    [Theory]
    [InlineData(BodyTopics.WholeBody, "骨骼系统 肌肉系统 内脏器官 动脉系统 神经系统")]
    [InlineData(BodyTopics.Skeleton, "骨骼系统")]
    [InlineData(BodyTopics.Muscles, "骨骼系统 肌肉系统 神经系统")]
    [InlineData(BodyTopics.Organs, "骨骼系统 内脏器官 动脉系统")]
    [InlineData(BodyTopics.VesselsAndNerves, "骨骼系统 内脏器官 动脉系统 神经系统")]
    public void The_top_row_opens_into_the_systems_the_topic_holds(string topic, string systems)
    {
        _scene.Open(topic);
        _scene.OpenTree();

        var top = Assert.Single(_scene.TreeRows);
        Assert.Equal(BodyStructureTree.TopRow, SampleTopicScene.Caption(top));
        // The top row counts as depth 2 in the size rule used further down: 42 - 2 * (2 - 1) = 40.
        Assert.Equal(40, top.text!.GetComponent<Text>()!.FontSize);
        // The top row can be opened but not selected.
        Assert.False(top.text.GetComponent<Button>()!.Interactable);

        _scene.TapToOpen(top);

        Assert.Equal([BodyStructureTree.TopRow, .. systems.Split(' ')], _scene.TreeRows.Select(r => r.LabelName));
    }

    [Fact]
    public void The_sample_tree_names_every_structure_of_the_body_once()
    {
        _scene.Open(BodyTopics.WholeBody);
        var gathered = new List<string>();

        _scene.Tree.GatherNames(BodyStructureTree.TopRow, gathered);

        // Both sides are sorted, so the order of gathering does not matter, but a structure that
        // is missing or gathered twice fails the comparison.
        Assert.Equal(BodyContent.Parts.Select(p => p.Name).Order(StringComparer.Ordinal), gathered.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Rows_open_right_below_their_row_moved_in_by_depth_and_closing_hides_every_depth_below()
    {
        string[] top = [BodyStructureTree.TopRow, "骨骼系统"];
        string[] systems = ["肌肉系统", "内脏器官", "动脉系统", "神经系统"];
        string[] limbs = ["左上肢骨", "左下肢骨", "右上肢骨", "右下肢骨"];
        _scene.Open(BodyTopics.WholeBody);
        // Rows are moved in relative to the template's text, so its own X is the zero of the
        // offsets.
        var templateX = _scene.Parts.RowTemplate.GetComponent<MenuControl>()!.text!.Transform.LocalPosition.X;

        _scene.OpenTree(BodyStructureTree.TopRow, "骨骼系统", "胸部骨", "肋骨");

        Assert.Equal(
            [.. top, "头部骨", "颈部骨", "背部骨", "盆部骨", "胸部骨", "肋骨", "左侧肋骨", "右侧肋骨", "Sternum", "Clavicle_L", "Clavicle_R", .. limbs, .. systems],
            _scene.TreeRows.Select(r => r.LabelName));
        // Worked for 肋骨 at depth 5: its text stands 43 * 3 = 129 to the right of the template's
        // and has size 42 - 2 * 4 = 34.
        foreach (var (label, depth) in new[] { ("骨骼系统", 3), ("胸部骨", 4), ("肋骨", 5), ("左侧肋骨", 6) })
        {
            var row = _scene.Row(label);
            Assert.Equal(43 * (depth - 2), row.text!.Transform.LocalPosition.X - templateX, 3);
            Assert.Equal(42 - (2 * (depth - 1)), row.text.GetComponent<Text>()!.FontSize);
            Assert.False(row.line!.ActiveSelf);
        }

        Assert.Equal("胸骨", SampleTopicScene.Caption(_scene.Row("Sternum")));
        Assert.Equal(270, ArrowDegrees(_scene.Row("肋骨")), 3);
        Assert.Equal(0, ArrowDegrees(_scene.Row("左侧肋骨")), 3);

        _scene.TapToOpen(_scene.Row("骨骼系统"));

        Assert.Equal([.. top, .. systems], _scene.TreeRows.Select(r => r.LabelName));
        Assert.Equal(0, ArrowDegrees(_scene.Row("骨骼系统")), 3);

        // Opened again, it shows its own rows, closed: those below them went with it.
        _scene.TapToOpen(_scene.Row("骨骼系统"));
        Assert.Equal([.. top, "头部骨", "颈部骨", "背部骨", "盆部骨", "胸部骨", .. limbs, .. systems], _scene.TreeRows.Select(r => r.LabelName));
        Assert.Equal(0, ArrowDegrees(_scene.Row("胸部骨")), 3);
        // 肋骨 was open before its ancestor closed. Sternum following it directly, with no 左侧肋骨
        // between, shows that it came back closed.
        _scene.TapToOpen(_scene.Row("胸部骨"));
        Assert.Equal(["胸部骨", "肋骨", "Sternum"], _scene.TreeRows.Select(r => r.LabelName).SkipWhile(l => l != "胸部骨").Take(3));
    }

    [Fact]
    public void A_node_lists_its_structures_by_Chinese_name_and_selecting_shows_exactly_those_and_closes_the_panel()
    {
        _scene.Open(BodyTopics.WholeBody);
        _scene.OpenTree(BodyStructureTree.TopRow, "骨骼系统", "头部骨");

        var head = _scene.TreeRows.SkipWhile(r => r.LabelName != "头部骨").Skip(1).Take(2).ToList();
        Assert.Equal(["Skull", "Mandible"], head.Select(r => r.LabelName));
        Assert.Equal(["颅骨", "下颌骨"], head.Select(SampleTopicScene.Caption));
        // A structure has nothing below it, so its row has neither arrow nor eye.
        Assert.All(head, r => Assert.False(r.arrow!.ActiveSelf || r.eye!.ActiveSelf));

        _scene.TapToSelect(_scene.Row("头部骨"));

        Assert.Equal(["Skull", "Mandible"], _scene.Shown);
        Assert.False(_scene.Parts.Panel.ActiveSelf);

        // The panel comes back as it was left; a muscle the file names in Chinese is a row of its structure.
        _scene.OpenTree("肌肉系统", "胸部肌");
        var chest = _scene.Row("PectoralisMajor_L");
        Assert.Equal("左胸大肌", SampleTopicScene.Caption(chest));
        // Tapping to open a structure's row does nothing: the panel stays up and the shown
        // structures stay the same. Only the select tap below changes them.
        _scene.TapToOpen(chest);
        Assert.True(_scene.Parts.Panel.ActiveSelf);
        Assert.Equal(["Skull", "Mandible"], _scene.Shown);

        _scene.TapToSelect(chest);
        Assert.Equal(["PectoralisMajor_L"], _scene.Shown);

        // Selecting closed the panel, so it has to be brought up again before the next row can be
        // tapped.
        _scene.OpenTree();
        _scene.TapToSelect(_scene.Row("肌肉系统"));
        Assert.Equal(BodyContent.Parts.Where(p => p.System == BodySystem.Muscle).Select(p => p.Name), _scene.Shown);
    }

    [Fact]
    public void The_eye_of_a_row_hides_the_structures_under_it_and_shows_them_again_and_each_press_can_be_undone()
    {
        _scene.Open(BodyTopics.WholeBody);
        var all = _scene.Shown;
        _scene.OpenTree(BodyStructureTree.TopRow, "骨骼系统");
        var chest = _scene.Row("胸部骨");
        var bones = _scene.Row("骨骼系统");
        // Taken before the first press, so the check below counts just the one step that press
        // adds to the undo stack.
        var pushes = _scene.Undo.indexId;

        _scene.TapEye(chest);

        var chestBones = Bones(p => p.Region == "Chest");
        Assert.Equal(all.Except(chestBones), _scene.Shown);
        Assert.False(chest.eyeOpen);
        // The eye of a higher row stays open while anything under it is still shown; here the
        // bones outside the chest are.
        Assert.True(bones.eyeOpen);
        Assert.Equal(pushes + 1, _scene.Undo.indexId);

        _scene.TapEye(bones);
        Assert.Equal(all.Except(Bones(_ => true)), _scene.Shown);
        Assert.False(bones.eyeOpen);
        Assert.True(_scene.TreeRows[0].eyeOpen);

        _scene.TapEye(bones);
        Assert.Equal(all, _scene.Shown);
        // Showing the whole system also opens the eye of the chest row, though that one was closed
        // by a press of its own.
        Assert.True(chest.eyeOpen);

        // Takes back only the last press, the one that showed the bones, so they are hidden again.
        _scene.Undo.RevocationCommand();
        Assert.Equal(all.Except(Bones(_ => true)), _scene.Shown);
    }

    [Fact]
    public void The_tree_follows_the_topic_that_is_open_after_another_is_loaded_in_place()
    {
        _scene.Open(BodyTopics.Skeleton);
        _scene.OpenTree(BodyStructureTree.TopRow);
        Assert.Equal([BodyStructureTree.TopRow, "骨骼系统"], _scene.TreeRows.Select(r => r.LabelName));
        // Leaves search results standing, so that the next load has something to clear.
        _scene.Type("肋");
        Assert.NotEmpty(_scene.ResultRows);

        // The same scene and panel are kept. The old topic's opened rows must not survive, hence
        // the single top row expected next.
        _scene.Open(BodyTopics.Organs);

        Assert.Equal([BodyStructureTree.TopRow], _scene.TreeRows.Select(r => r.LabelName));
        Assert.Empty(_scene.ResultRows);
        Assert.True(_scene.Parts.Search.oldSearch!.ActiveSelf);
        _scene.OpenTree(BodyStructureTree.TopRow, "内脏器官");
        Assert.Contains("胸部脏器", _scene.TreeRows.Select(r => r.LabelName));
        _scene.TapToSelect(_scene.Row("内脏器官"));
        Assert.Equal(BodyContent.Parts.Where(p => p.System == BodySystem.Organ).Select(p => p.Name), _scene.Shown);

        // Closed while the next topic loads, the panel opens on the new tree.
        _scene.Open(BodyTopics.Muscles);
        _scene.OpenTree(BodyStructureTree.TopRow);
        Assert.Equal([BodyStructureTree.TopRow, "骨骼系统", "肌肉系统", "神经系统"], _scene.TreeRows.Select(r => r.LabelName));
        // Three topics were loaded by now; the tree's list may hold no row object that an earlier
        // build left destroyed.
        Assert.All(_scene.Tree.models, m => Assert.False(m.IsDestroyed));
    }

    [Fact]
    public void A_tree_file_of_its_own_keeps_to_the_scene_with_the_first_finished_node_of_a_label_defining_it()
    {
        PublicClass.app = new App { struct_name = "测试模块" };
        // The inner 乙 closes before the outer one, so it defines the label: 乙 means Stomach, and
        // Brain is dropped. The first 甲 likewise makes both 甲 rows mean Heart. 空组 names nothing in
        // the scene and gets no row, and 左肺 is resolved to Lung_L.
        WriteTree("""
            <SA>
              <mainpart name="测试">
                <group name="甲"><structure name="Heart"/></group>
                <group name="甲"><structure name="Liver"/></group>
                <group name="乙"><group name="乙"><structure name="Stomach"/></group><structure name="Brain"/></group>
                <group name="空组"><structure name="NoSuchStructure"/></group>
                <!-- a comment and a text are passed over -->
                text
                <structure name="左肺"/>
                <structure name="Aorta"/>
              </mainpart>
            </SA>
            """);
        _scene.Open(BodyTopics.WholeBody);
        // This entry has no Chinese name, so Aorta is logged and left without a row. It is put in
        // after Open, and the tree must be built again to meet it.
        PublicClass.infoDic!["Aorta"] = new ModelInfo { ModelName = "Aorta" };
        _scene.Tree.BuildTree();
        _scene.OpenTree();

        var top = Assert.Single(_scene.TreeRows);
        Assert.Equal("测试模块", SampleTopicScene.Caption(top));
        _scene.TapToOpen(top);

        Assert.Equal(["测试", "甲", "甲", "乙", "Lung_L"], _scene.TreeRows.Select(r => r.LabelName));
        Assert.Equal("左肺", SampleTopicScene.Caption(_scene.Row("Lung_L")));
        Assert.Contains("Aorta 模型未找到中文", _scene.Harness.LogText, StringComparison.Ordinal);

        // Index 2 is the second 甲, whose own content is Liver; Heart is shown because the first
        // one defined the label.
        _scene.TapToSelect(_scene.TreeRows[2]);
        Assert.Equal(["Heart"], _scene.Shown);
        _scene.OpenTree("乙");
        Assert.Equal("胃", SampleTopicScene.Caption(_scene.TreeRows[4]));
        _scene.TapToSelect(_scene.Row("乙"));
        Assert.Equal(["Stomach"], _scene.Shown);
    }

    /// <summary>
    /// The cases are no file, an element left unclosed, a root other than SA, and a document type,
    /// which is refused even though its entity is harmless text.
    /// </summary>
    [Theory]
    [InlineData("missing", "")]
    [InlineData("not xml", "<SA><mainpart name=\"测试\">")]
    [InlineData("another root", "<tree><mainpart name=\"测试\"/></tree>")]
    [InlineData("a document type", "<!DOCTYPE SA [<!ENTITY big \"x\">]><SA><mainpart name=\"&big;\"/></SA>")]
    public void A_tree_file_that_cannot_be_read_gives_no_rows_and_says_why(string what, string xml)
    {
        if (what != "missing")
        {
            WriteTree(xml);
        }
        else
        {
            File.Delete(PublicClass.ModelPath + LoadModel.TreeFileName);
        }

        _scene.Open(BodyTopics.Skeleton);
        _scene.OpenTree();

        Assert.Empty(_scene.TreeRows);
        // A file in the home that gives no tree is the gate's to name; here no install recorded it.
        var path = PublicClass.ModelPath + LoadModel.TreeFileName;
        // A missing file is reported by the path as it was put together, an unusable one by its
        // full path.
        var said = what == "missing" ? "structure tree not built: " + path : "the structure tree " + Path.GetFullPath(path) + " cannot be used (";
        Assert.Contains(said, _scene.Harness.LogText, StringComparison.Ordinal);
        // The name tables, Chinese to model name and back, are filled even when there is no tree.
        Assert.Equal("Skull", _scene.Tree.named["颅骨"]);
        Assert.Equal("颅骨", _scene.Tree.english["Skull"]);
    }

    [Fact]
    public void Deep_nesting_and_long_chains_of_labels_are_bounded_and_walked_without_recursion()
    {
        // Levels below the bound are left out; a chain of groups each naming the one before reaches far.
        var xml = new StringBuilder("<SA><mainpart name=\"测试\"><g name=\"链组\">");
        xml.Append("<g name=\"链0\"><structure name=\"Heart\"/></g>");
        // The file itself stays shallow here, so the level bound does not cut the chain. Following
        // the labels from 顶 down to 链0 takes over 50,000 steps, and a recursive walk of that depth
        // could overflow the stack, which ends the whole test process.
        const int chain = 50_000;
        for (var i = 1; i <= chain; i++)
        {
            xml.Append($"<g name=\"链{i}\"><g name=\"链{i - 1}\"/></g>");
        }

        xml.Append($"</g><g name=\"顶\"><g name=\"链{chain}\"/></g>");
        for (var i = 0; i < 200; i++)
        {
            xml.Append("<g name=\"深\">");
        }

        // Liver lies 200 groups deep, past the bound of 64, so it is left out. That empties the 深
        // groups, which is why no 深 row is expected below.
        xml.Append("<structure name=\"Liver\"/>");
        xml.Append(string.Concat(Enumerable.Repeat("</g>", 200)));
        xml.Append("</mainpart></SA>");
        WriteTree(xml.ToString());

        _scene.Open(BodyTopics.WholeBody);
        var gathered = new List<string>();
        _scene.Tree.GatherNames("顶", gathered);

        Assert.Equal(["Heart"], gathered);
        Assert.Contains("structure tree deeper than 64 levels", _scene.Harness.LogText, StringComparison.Ordinal);
        _scene.OpenTree("测试");
        Assert.Equal(["测试", "链组", "顶"], _scene.TreeRows.Select(r => r.LabelName));
        // 顶 reaches only Heart, at the far end of the chain, and Heart is shown, so its eye is
        // open.
        Assert.True(_scene.Row("顶").eyeOpen);
    }

    /// <summary>
    /// Both ends of the range are tried: 一 is U+4E00 and counts, U+4DFF just below does not; U+9FBB
    /// counts, U+9FBC does not. One such character anywhere in the text is enough, as in Lung_左.
    /// </summary>
    [Theory]
    [InlineData("Heart", false)]
    [InlineData("一", true)]
    [InlineData("\u9FBB", true)]
    [InlineData("\u9FBC", false)]
    [InlineData("\u4DFF", false)]
    [InlineData("Lung_左", true)]
    public void Chinese_characters_are_those_from_U4E00_to_U9FBB(string text, bool chinese) =>
        Assert.Equal(chinese, MenuControl.ContainChinese(text));
}
