using System.Xml;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// Reading banks: a question element's options in their order, its correct ones, its type and grade;
/// model questions' highlight maps and camera pose, with their fallbacks; the option shuffle; the
/// written form read back; the bank list; a library found by its name whatever the name holds.
/// </summary>
public sealed class BankRecordTests : IDisposable
{
    private readonly SystemHarness _home = new SystemHarness().UseHomeFolders();

    public void Dispose() => _home.Dispose();

    private string Logged => _home.LogText + "\n" + string.Join("\n", _home.Console.Select(c => c.Message));

    private static XmlElement Element(string xml)
    {
        var document = new XmlDocument();
        document.LoadXml(xml);
        return document.DocumentElement!;
    }

    public static TheoryData<string, string[], string[], QuestionType, string, bool> Questions => new()
    {
        // Numbered right options stop at the first missing number.
        { "<right1>A</right1><right3>C</right3><error>B</error><grade>1</grade>", ["A", "B"], ["A"], QuestionType.text, "1", true },

        // Numbered ones first (as written), then every right and every error trimmed, then the "a" options as written.
        { "<right> R </right><error> E </error><a1> X </a1><right1> N1 </right1><right2>N2</right2><grade>100</grade>", [" N1 ", "N2", "R", "E", " X "], [" N1 ", "N2", "R"], QuestionType.text, "100", true },

        // "null" is never an option, trimmed or not; "Null" is; a null "a" option does not stop the numbering.
        { "<right>null</right><right> null </right><right>Null</right><error>null</error><a1>null</a1><a2>Y</a2><grade>2</grade>", ["Null", "Y"], ["Null"], QuestionType.text, "2", true },

        // Types compare exactly; a missing grade reads "1" in the record but is never drawn, and 150 is over the bound.
        { "<questionType>Model</questionType><right>A</right>", ["A"], ["A"], QuestionType.text, "1", false },
        { "<questionType>thumbtack</questionType><right>A</right><grade>150</grade>", ["A"], ["A"], QuestionType.thumbtack, "150", false },
        { "<questionType>movie</questionType><error>A</error><grade>x</grade>", ["A"], [], QuestionType.movie, "x", false },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void A_question_reads_its_options_in_order(string children, string[] answers, string[] rights, QuestionType type, string grade, bool drawable)
    {
        var element = Element("<Question qid=\"Q.7\"><q>stem</q>" + children + "</Question>");
        var question = new Question(element);

        Assert.Equal(answers, question.answers);
        Assert.Equal(rights, question.rightAnswers);
        Assert.Empty(question.erroranswers);
        Assert.Equal((type, grade, "Q.7", "stem"), (question.questionType, question.grade, question.qid, question.q));
        Assert.Equal(drawable, BankXml.IsDrawable(element, 100));
        Assert.Equal(rights.Length == 0, Logged.Contains("the question Q.7 has no right option", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_elements_read_as_null_and_a_model_question_reads_its_model_map_and_pose()
    {
        var plain = new Question(Element("<Question qid=\"P\"><right>A</right><highLightName>{\"keys\":[\"a\"],\"values\":[true]}</highLightName></Question>"));
        Assert.Equal(("null", "null", "null", (string?)null, (Dictionary<string, bool>?)null, (cameraParameter?)null), (plain.q, plain.url, plain.modelName, plain.modelTipPic, plain.selectModelDic, plain.cp));

        var model = new Question(Element("""
            <Question qid="M"><questionType>model</questionType><modelName nounNo="SA0101001" assetbundle="b.assetbundle">骨</modelName>
              <highLightName>{"keys":["a","b","a"],"values":[true,false,false]}</highLightName>
              <cameraParameter boxRotation="(10, 20)" localPos="(0, 1.5 , -3)" cameraMinDis="x" cameraMaxDis="4.5"/></Question>
            """));
        Assert.Equal(("SA0101001", "b.assetbundle", "null", QuestionType.model), (model.nounNo, model.abName, model.modelTipPic, model.questionType));
        Assert.Equal(new Dictionary<string, bool> { ["a"] = true, ["b"] = false }, model.selectModelDic);
        Assert.Contains("<color=red>a</color>", Logged, StringComparison.Ordinal);
        var camera = model.cp!;
        Assert.Equal((Vector3.Zero, new Vector3(0, 1.5f, -3), 0f, 4.5f, Color.White), (camera.boxRotation, camera.localPos, camera.minDistance, camera.maxDistance, camera.highLightColor));
        Assert.Contains("convertToV3 (10, 20): 3 numbers are needed", Logged, StringComparison.Ordinal);
        Assert.Contains("cameraMinDis is not a number, 0 is taken: x", Logged, StringComparison.Ordinal);

        var shortList = new Question(Element("<Question><modelName>m</modelName><highLightName>{\"keys\":[\"a\",\"b\"],\"values\":[true]}</highLightName></Question>"));
        Assert.Equal(new Dictionary<string, bool> { ["a"] = true }, shortList.selectModelDic);
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), cameraParameter.convertToColor("(1, 0.5, 0, 0.25)"));
    }

    [Theory]
    [InlineData("keys and values")]
    [InlineData("{\"keys\":\"a\",\"values\":[true]}")]
    [InlineData("{\"keys\":[\"a\"],\"values\":[\"yes\"]}")]
    [InlineData("{\"keys\":[null],\"values\":[true]}")]
    [InlineData("null")]
    public void A_highlight_text_not_of_the_keyed_form_gives_no_map_and_is_logged(string text)
    {
        var question = new Question(Element("<Question><modelName>m</modelName><highLightName>" + System.Security.SecurityElement.Escape(text) + "</highLightName></Question>"));
        Assert.Null(question.selectModelDic);
        Assert.Equal(text != "null", Logged.Contains("not a keyed list of the form", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_shuffle_always_swaps_two_options_and_leaves_one(int seed)
    {
        QuizRandom.Source = new Random(seed);
        var two = new Question { answers = ["A", "B"] };
        var one = new Question { answers = ["A"] };
        var four = new Question { answers = ["A", "B", "C", "D"] };

        Assert.Same(two.answers, two.getRadomAnswer());
        Assert.Equal(["B", "A"], two.answers);
        Assert.Equal(["A"], one.getRadomAnswer());
        Assert.Equal(["A", "B", "C", "D"], four.getRadomAnswer().Order());
    }

    [Fact]
    public void A_question_written_as_a_bank_element_reads_back_with_the_same_options()
    {
        var written = new Question { qid = "9", q = "哪一块？", erroranswers = ["B", "C"], rightAnswers = ["A"] };
        var element = written.ToElement();

        Assert.Equal(["error", "error", "q", "right", "grade", "questionType"], element.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(("9", "1", "text"), ((string?)element.Attribute("qid"), (string?)element.Element("grade"), (string?)element.Element("questionType")));
        var read = new Question(Element(element.ToString()));
        Assert.Equal(["A", "B", "C"], read.answers);
        Assert.Equal(["A"], read.rightAnswers);
    }

    [Fact]
    public void A_keyed_list_writes_its_map_in_order_and_reads_back()
    {
        var json = new Serialization<string, bool>(new Dictionary<string, bool> { ["b"] = false, ["a"] = true }).ToJson();
        Assert.Equal("""{"keys":["b","a"],"values":[false,true]}""", json);
        Assert.Equal(new Dictionary<string, bool> { ["b"] = false, ["a"] = true }, Serialization<string, bool>.FromJson(json)!.ToDictionary());
    }

    [Fact]
    public void A_bank_list_gives_every_child_of_the_first_banks_element_and_libraries_are_found_by_their_name()
    {
        var list = new XmlDocument();
        list.LoadXml("""
            <r><x><banks><one><bankName>甲</bankName><tips>t</tips><fileName>a.xml</fileName></one><two><fileName>b</fileName></two></banks></x>
            <banks><three><fileName>c</fileName></three></banks></r>
            """);
        Assert.Equal([new BankListEntry("甲", "t", "a"), new BankListEntry("", "", "b")], BankXml.BankList(list));

        var bank = new XmlDocument();
        bank.LoadXml("""
            <document><library name="Tom's paper" id="7"><Question qid="1"/><note/><Question qid="2"/></library>
            <g><library name="x' or '1'='1" id="8"/></g></document>
            """);
        Assert.Equal("7", BankXml.LibraryNamed(bank, "Tom's paper")!.GetAttribute("id"));
        Assert.Equal("8", BankXml.LibraryNamed(bank, "x' or '1'='1")!.GetAttribute("id"));
        Assert.Null(BankXml.LibraryNamed(bank, "Tom"));
        Assert.Equal(["1", "2"], BankXml.Questions(BankXml.LibraryNamed(bank, "Tom's paper")!).Select(q => q.GetAttribute("qid")));
    }
}
