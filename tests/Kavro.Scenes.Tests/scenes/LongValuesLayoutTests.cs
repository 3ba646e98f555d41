using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// Screens holding values longer than their boxes, at every screen shape: a one-line field keeps a
/// long typed text on its line inside the field, scrolled to the caret at its end; a structure whose
/// names and explanation are long has them apart in its explanation panel, scrolling inside it, and
/// its row in the search list ends in an ellipsis.
/// </summary>
public sealed class LongValuesLayoutTests
{
    private const string LongName = "左侧股骨头韧带及髋关节囊前部纤维束和坐骨神经分支";

    /// <summary>Every shape of the layout check, and a long phone on its side at the small phone's size.</summary>
    public static TheoryData<int, int> Shapes()
    {
        var data = ScreenLayoutCheck.SizeCases();
        data.Add(1136, 640);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_long_name_typed_into_a_one_line_field_stays_on_its_line_inside_the_field(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.Step(2);
        var faults = new List<string>();
        var name = Typed(device, "InputName", LongName);
        faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime).Select(f => "launcher: " + f));

        device.OpenTopic("10000");
        device.StepUntilTheViewStands();
        device.Click("StructureTreeButton");
        device.Step(30);
        var search = Typed(device, "SearchInput", LongName);
        var panel = SceneObject.Find("SearchTreePanel")!;
        faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime, [panel], ["StructureTreeButton"]).Select(f => "structure tree: " + f));

        // What was typed is kept whole; only its drawing scrolls.
        Assert.Equal(LongName, name);
        Assert.Equal(LongName, search);
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    private const string LongChinese = "颅骨（脑颅骨与面颅骨及其连结和附属结构总称）";

    private const string LongEnglish = "Cranium and facial skeleton with their articulations (skull)";

    private const string LongNote = "颅骨由脑颅骨和面颅骨组成，脑颅骨围成颅腔容纳脑，面颅骨构成面部的支架并围成眼眶、鼻腔和口腔。";

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_structure_with_long_names_reads_apart_in_its_panel_and_ends_its_search_row_in_an_ellipsis(int width, int height)
    {
        using var device = new SampleDevice().StartUp(installed: LongSkullTexts);
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic("10000");
        device.StepUntilTheViewStands();
        device.Tap(device.PixelOf("Skull"));
        device.WaitFor("model");
        device.Click("ExplainButton");
        device.Step(30);
        var panel = SceneObject.Find(ViewerSceneKit.ExplainPanelName)!;
        Assert.Equal(LongChinese, ((Text)SceneObject.Find("Chinese")!.GetComponent<Text>()!).Content);
        var faults = ScreenLayoutCheck.PanelTextFaults(panel).Select(f => "explanation: " + f).ToList();
        var screen = new Rect(0, 0, width, height);
        if (!ScreenLayoutCheck.Within(RectTransform.Of(panel).ScreenRect, screen))
        {
            faults.Add($"explanation: the panel [{RectTransform.Of(panel).ScreenRect}] runs off the screen");
        }

        device.Click("ExplainButton");
        device.Step(30);
        device.Click("StructureTreeButton");
        device.Step(30);
        Typed(device, "SearchInput", "颅");
        device.Step(5);
        var list = SceneObject.Find("SearchTreePanel")!;
        var row = list.GetComponentsInChildren<Text>().FirstOrDefault(t => t.IsActiveAndEnabled && t.Content.StartsWith("颅骨（", StringComparison.Ordinal) && ScreenLayoutCheck.Intersect(t.RectTransform.ScreenRect, screen).Height > 1);
        Assert.NotNull(row);
        if (row.Layout.Width > row.RectTransform.Width + 0.5f || !row.Ellipsis)
        {
            faults.Add($"search: the row \"{row.Content}\" runs {row.Layout.Width - row.RectTransform.Width:F0} past its box rather than ending in an ellipsis");
        }

        if (!ScreenLayoutCheck.Within(row.RectTransform.ScreenRect, RectTransform.Of(list).ScreenRect))
        {
            faults.Add($"search: the row's label [{row.RectTransform.ScreenRect.XMax:F0}] runs out of the panel");
        }

        faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime, [list], ["StructureTreeButton"]).Select(f => "search: " + f));
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    // The skull's names and explanation in the installed main database made long, as a package may hold them.
    private static void LongSkullTexts(string home)
    {
        var connection = new SQLite.SQLiteConnection(Path.Combine(home, "db", "kavroi.db"));
        try
        {
            connection.Execute("update GetSubModel set chName = ?, enName = ?, description = ? where name = 'Skull'", LongChinese, LongEnglish, string.Concat(Enumerable.Repeat(LongNote, 4)));
        }
        finally
        {
            connection.Close();
        }
    }

    // Types a text into the shown field as the user does: a tap on it, the keys, and Return.
    private static string Typed(SampleDevice device, string fieldName, string text)
    {
        device.Click(fieldName);
        var field = SceneObject.Find(fieldName)!.GetComponent<InputField>()!;
        field.TypeText(text);
        device.Step(2);
        return field.Text;
    }
}
