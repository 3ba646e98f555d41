using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// Screens holding values longer than their boxes, at every screen shape: a one-line field keeps a
/// long typed text on its line inside the field, scrolled to the caret at its end.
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
