/*
 * Writes small XML and JSON documents to disk and reads them back through LessonFiles, which takes
 * paths, not text. The control document, the replay record, the question and the label mapping
 * each have their own reader, and PageFile turns a file name into a path within a page's folder.
 * Absent or empty parts read as defaults, while a document that breaks a rule makes the whole read
 * throw. For control documents the kind of exception separates text that does not parse from a
 * lesson that parses but cannot be played.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The lesson's documents as the authoring tools write them, read the one way the player reads
/// them: small documents written here, each case a detail a reader gets wrong easily.
/// </summary>
public sealed class LessonDocumentTests : IDisposable
{
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Uses one file name for each call, so a test that needs two documents at once has to name the
    /// second itself, as the question test does.
    /// </summary>
    private string Write(string xml) => _h.WriteFile("doc.xml", xml);

    /// <summary>
    /// Filled in by string.Format, so the text may hold no other braces. It has a frame size and a
    /// page numbered 1, which keeps it clear of the refusals tested below.
    /// </summary>
    private const string Page = """<SlideDoc width="1920" height="1080"><Slide pageNum="1" totalTime="4">{0}</Slide></SlideDoc>""";

    /// <summary>
    /// An empty NewmodelId falls back to modelId without its ".assetbundle" ending, giving 12; a
    /// filled one wins over modelId. A question without a style reads as "default".
    /// </summary>
    public static TheoryData<string, string> Pages => new()
    {
        { "", "no backgrounds, no model" },
        { "<BackGrounds/>", "no backgrounds, no model" },
        { """<BackGrounds><BackGround id="7" Filename="1/a.png" appearTime="0.5"/></BackGrounds>""", "background 7 at 0.5, no model" },
        { """<Model modelId="12.assetbundle"><NewmodelId></NewmodelId></Model>""", "no backgrounds, model 12" },
        { """<Model modelId="12.assetbundle"><NewmodelId>SA0101001</NewmodelId></Model>""", "no backgrounds, model SA0101001" },
        { """<Qas><Qa id="3"><vqa/></Qa></Qas><Animtions><Animation id="2" action="exit"/></Animtions>""", "no backgrounds, no model, question style default, 1 animation" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_reads_its_elements_absent_and_empty_lists_alike(string inner, string expected)
    {
        var slide = LessonFiles.ReadControlDocument(Write(string.Format(Page, inner))).slides.Single();

        // The list may be null or empty; both count as no backgrounds.
        var said = (slide.bgs ?? []).Length == 0 ? "no backgrounds" : $"background {slide.bgs![0].id} at {slide.bgs[0].appearTime}";
        said += slide.me is null ? ", no model" : ", model " + slide.me.TopicNumber;
        said += slide.vqas is { Length: > 0 } q ? ", question style " + q[0].style : string.Empty;
        said += slide.anis is { Length: > 0 } a ? $", {a.Length} animation" : string.Empty;
        Assert.Equal(expected, said);
    }

    /// <summary>
    /// The second value is a word from the refusal's message, or "XML" where the text itself does
    /// not read: a comma in a number, an action given by number, or a document cut short.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """<SlideDoc height="1080"><Slide pageNum="1"/></SlideDoc>""", "frame" },
        { """<SlideDoc width="0" height="1080"><Slide pageNum="1"/></SlideDoc>""", "frame" },
        { """<SlideDoc width="1920" height="1080"/>""", "no page" },
        { """<SlideDoc width="1920" height="1080"><Slide pageNum="2"/></SlideDoc>""", "numbered" },
        { """<SlideDoc width="1920" height="1080"><Slide pageNum="1" totalTime="4,5"/></SlideDoc>""", "XML" },
        { """<SlideDoc width="1920" height="1080"><Slide pageNum="1"><Animtions><Animation action="9"/></Animtions></Slide></SlideDoc>""", "XML" },
        { """<SlideDoc width="1920" height="1080"><Slide pageNum="1">""", "XML" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_control_document_the_player_cannot_play_is_refused_whole(string xml, string why)
    {
        var error = Assert.ThrowsAny<Exception>(() => LessonFiles.ReadControlDocument(Write(xml)));

        if (why == "XML")
        {
            // InvalidDataException derives from neither of these types, so a refusal by a lesson
            // rule cannot pass as an XML error.
            Assert.True(error is InvalidOperationException or System.Xml.XmlException, error.GetType().Name);
        }
        else
        {
            // IsType wants exactly this type, and the word in the message shows which rule refused
            // the document.
            Assert.Contains(why, Assert.IsType<InvalidDataException>(error).Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("""<RecordItem><slideTime>1.5</slideTime><RecordAction>Splite</RecordAction><raParams>Femur_L$(1,2,3)</raParams></RecordItem>""")]
    [InlineData("""<RecordItem slideTime="1.5" RecordAction="Splite" raParams="Femur_L$(1,2,3)"/>""")]
    public void Record_items_read_as_attributes_and_as_child_elements(string item)
    {
        // The second item has only an action, the field of view is zero and the camera's rotation
        // is left out, so one read covers the defaults as well.
        var path = Write($"""<RecordDoc initCamPos="(1.000000,2.500000,-3.000000)" fieldOfView="0"><RecordItems>{item}<RecordItem RecordAction="cancleSelect"/></RecordItems></RecordDoc>""");

        var record = LessonFiles.ReadRecord(path);

        // Splite and cancleSelect are spelled this way in the documents too, so correcting the
        // spelling on one side alone would stop records from reading.
        Assert.Equal((1.5f, RecordAction.Splite, "Femur_L$(1,2,3)"), (record.ris![0].slideTime, record.ris[0].ra, record.ris[0].raParams));
        Assert.Equal(RecordAction.cancleSelect, record.ris[1].ra);
        // A zero is replaced by the default, just as a field of view that is not given gets a
        // usable value.
        Assert.Equal(RecordDoc.DefaultFieldOfView, record.fieldOfView);
        Assert.Equal(new Vector3(1, 2.5f, -3), PublicTools.Str2Vector3(record.initCamPos));
        // The document has no initCamRot, and the conversion answers a missing text with the zero
        // vector.
        Assert.Equal(Vector3.Zero, PublicTools.Str2Vector3(record.initCamRot));
    }

    [Theory]
    [InlineData("""<RecordDoc><RecordItems><RecordItem><RecordAction>9</RecordAction></RecordItem></RecordItems></RecordDoc>""")]
    [InlineData("""<RecordDoc><RecordItems><RecordItem slideTime="1,5" RecordAction="Hide"/></RecordItems></RecordDoc>""")]
    public void A_record_with_an_action_by_number_or_a_comma_time_fails_whole(string xml) =>
        Assert.ThrowsAny<InvalidOperationException>(() => LessonFiles.ReadRecord(Write(xml)));

    [Fact]
    public void A_record_without_items_or_field_of_view_reads_as_an_empty_replay()
    {
        var record = LessonFiles.ReadRecord(Write("<RecordDoc/>"));

        // The list is empty and not null, so code that walks the items needs no check of its own.
        Assert.Equal((10f, 0), (record.fieldOfView, record.ris!.Count));
    }

    [Fact]
    public void Only_true_written_exactly_so_marks_a_right_answer()
    {
        var path = Write("""
            <library><Question id="q1" content=" 心脏有四个腔 " type="1"><Answer content="对" isAnswer="true"/></Question></library>
            """);
        var choice = _h.WriteFile("choice.xml", """
            <library><Question type="2"><Answer content="A" isAnswer="True"/><Answer content="B" isAnswer="False"/></Question></library>
            """);

        var statement = LessonFiles.ReadQuestion(path).Question!;

        // The comparison minds case: "true" leaves the answer wrong, and only "True", as in the
        // second document, marks it right.
        Assert.Equal((Vqa.TrueOrFalse, false), (statement.type, statement.answers.Single().IsRight));
        Assert.Equal([true, false], LessonFiles.ReadQuestion(choice).Question!.answers.Select(a => a.IsRight));
    }

    [Fact]
    public void The_label_mapping_reads_old_topics_to_new_ones_by_number()
    {
        var path = _h.WriteFile("NewAndOldSign.json", """{"1":{"app_id_old":"SN01","app_id_new":"SN02","fy_name_new":"颅骨"}}""");

        var mapping = LessonFiles.ReadSignMapping(path);

        // The JSON keys are strings, but the mapping is looked up by integer: "1" is found under
        // 1.
        Assert.Equal(("SN01", "SN02"), (mapping[1].app_id_old, mapping[1].app_id_new));
    }

    [Fact]
    public void A_file_name_that_leads_out_of_its_page_folder_is_no_file()
    {
        PPTGlobal.PPTPath = _h.Dir("microlesson/L1_1");
        // A real file one level above page 1's folder, so the null below is due to the path and
        // not to a missing file.
        _h.WriteFile("microlesson/L1_1/x.png");

        Assert.Null(LessonFiles.PageFile(1, "../x.png"));
        Assert.Null(LessonFiles.PageFile(1, "/etc/passwd"));
        // No a.png was written: PageFile builds the path and leaves it to the caller to find out
        // whether the file exists.
        Assert.Equal(PPTGlobal.PPTPath + "1/a.png", LessonFiles.PageFile(1, "a.png"));
    }
}
