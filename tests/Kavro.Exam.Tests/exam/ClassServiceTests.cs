using System.Text;
using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// The class web service client: the address it builds, the homework download and its banks, the
/// option letters of a finished test, and the upload of a class result, which is kept on the device
/// until the service has taken it.
/// </summary>
public sealed class ClassServiceTests
{
    /// <summary>
    /// Routines are started on a component, so this empty one serves to run the download without
    /// the class scene.
    /// </summary>
    private sealed class Runner : Component;

    /// <summary>
    /// The array holds keys and values in turn. In the first case the value A&amp;&amp;B=C becomes
    /// A%26%26B%3DC, so it cannot be taken for separators. With no parameters the time flag still
    /// follows its two ampersands, straight after the question mark.
    /// </summary>
    public static TheoryData<string[], string> Addresses() => new()
    {
        { ["code", "A&&B=C"], "studentClass/isClassesExists?code=A%26%26B%3DC&&timeFlag=1797586215000" },
        { ["name", "张 伟", "no", "YXY01 7"], "studentClass/isClassesExists?name=%E5%BC%A0%20%E4%BC%9F&&no=YXY01%207&&timeFlag=1797586215000" },
        { [], "studentClass/isClassesExists?&&timeFlag=1797586215000" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_address_joins_encoded_parameters_with_two_ampersands_and_the_clock(string[] pairs, string expected)
    {
        // The expected time flag is a constant, so this relies on the harness for a fixed clock.
        // No server is needed, because the request is built and inspected but not sent.
        using var harness = new Kavro.Tests.TestSupport.SystemHarness();
        WebServicesBase.baseUrl = "https://class.example/oj/";
        var parameters = pairs.Chunk(2).Select(p => new KeyValue(p[0], p[1])).ToList();
        var request = new WebServicesBase().PostWithParams(servelets.isClassesExists, parameters);
        Assert.Equal("https://class.example/oj/" + expected, request.Url);
        Assert.Equal("POST", request.Method);

        // The stand-in reads each value back whole.
        var read = ClassServiceStandIn.Parameters(new Uri(request.Url).Query);
        Assert.Equal(parameters.Select(p => (p.key, p.value)).Append(("timeFlag", "1797586215000")), read.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public async Task The_homework_download_keeps_failed_classes_drops_wrong_answers_that_are_gone_and_writes_exactly_the_new_answer()
    {
        // Class 103 gets a copy of the homework of 101 but no wrong answers, which makes its old
        // error files outdated. The clone is needed because a JSON node can have only one parent.
        // The scene stays unloaded so that it does not run the download itself.
        await using var device = await ClassDevice.StartAsync(change: data =>
        {
            data["papers"]!["103"] = data["papers"]!["101"]!.DeepClone();
        }, load: false);
        var home = device.Harness;
        // The files planted here are leftovers of an earlier run. The bank of 102 must survive, as
        // no new homework arrives for it, and the two error files of 103 must go.
        var kept102 = home.WriteFile("classId_102_QAXML.xml", "<document name=\"earlier\"/>");
        home.WriteFile("classId_103_Error_QAJSON.json", "{}");
        home.WriteFile("classId_103_Error_QAXML.xml", "<document/>");
        // Meant to be longer than the new answer: if the file were overwritten without being cut
        // to length, a tail of x would remain and the parse further down would fail.
        home.WriteFile("classId_101_QAJSON.json", new string('x', 100_000));
        (ClassPanelControll.MemberId, ClassPanelControll.sin) = (ClassServiceSample.MemberId, new StuInfo { id = ClassServiceSample.StudentId, no = ClassServiceSample.StudentNumber });
        // The download reads the member, the student and the class ids from statics that the class
        // scene would normally fill. A name is given for 101 alone, and it comes back as the name
        // attribute of that bank.
        WebServicesBase.addedClassId.AddRange([101, 102, 103]);
        WebServicesBase.classnameDic[101] = "一班";

        var runner = new SceneObject("runner").AddComponent<Runner>();
        var routine = runner.StartRoutine(new WebServicesBase().getAllBankJson());
        device.Harness.StepUntil(() => routine.IsDone);

        Assert.Equal("<document name=\"earlier\"/>", File.ReadAllText(kept102));
        Assert.False(File.Exists(JsonToXmlTool.JsonPath(103, JsonToXmlTool.ErrorPart)));
        Assert.False(File.Exists(JsonToXmlTool.XmlPath(103, JsonToXmlTool.ErrorPart)));
        Assert.True(File.Exists(JsonToXmlTool.XmlPath(101, JsonToXmlTool.ErrorPart)));
        var saved = File.ReadAllText(JsonToXmlTool.JsonPath(101, string.Empty));
        Assert.Equal(ClassServiceSample.OpenPaper, JsonNode.Parse(saved)!["data"]![0]!["testpaperName"]!.ToString());
        // The two files differ on purpose: the JSON has no byte order mark, while the XML bank
        // starts with one.
        Assert.False(File.ReadAllBytes(JsonToXmlTool.JsonPath(101, string.Empty)).AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));

        // The bank reads back as the player reads any bank: rights and errors by the letters, a paper without a score out of 100.
        var bank = File.ReadAllBytes(JsonToXmlTool.XmlPath(101, string.Empty));
        Assert.True(bank.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
        var document = new System.Xml.XmlDocument();
        // The three bytes of the mark are cut off first, since decoding would keep them as a
        // character in front of the root element and LoadXml rejects that.
        document.LoadXml(Encoding.UTF8.GetString(bank[3..]));
        Assert.Equal("一班", document.DocumentElement!.GetAttribute("name"));
        var libraries = BankXml.Libraries(document);
        Assert.Equal(["2026-01-01 08:00:00.0", "100"], new[] { libraries[0].GetAttribute("startTime"), libraries[0].GetAttribute("score") });
        Assert.Equal("100", libraries[1].GetAttribute("score"));
        var two = new Question(BankXml.Questions(libraries[0])[1]);
        Assert.Equal(["肱骨", "尺骨"], two.rightAnswers);
        // The right answers come first here, followed by the wrong ones.
        Assert.Equal(["肱骨", "尺骨", "股骨", "髌骨"], two.answers);
        var five = new Question(BankXml.Questions(libraries[0])[3]);
        Assert.Equal(["脾", "胸腺"], five.rightAnswers);
        Assert.Equal(5, five.answers.Count);
        // The bank's element order is fixed: three wrong options, the question text, then two
        // right ones. Together they make up the five answers counted above.
        Assert.Equal(["error", "error", "error", "q", "right", "right", "grade", "questionType"],
            BankXml.Questions(libraries[0])[3].ChildNodes.OfType<System.Xml.XmlElement>().Select(e => e.Name));
    }

    [Fact]
    public void A_homework_answer_without_papers_writes_no_bank()
    {
        using var harness = new Kavro.Tests.TestSupport.SystemHarness().UseHomeFolders();
        // The answer reports success but holds an empty list, so it is the missing papers, not the
        // result flag, that must stop the earlier bank from being overwritten.
        harness.WriteFile("classId_7_QAJSON.json", "{\"msg\":\"ok\",\"result\":true,\"data\":[]}");
        var earlier = harness.WriteFile("classId_7_QAXML.xml", "<document name=\"earlier\"/>");
        JsonToXmlTool.JsonToXml("7", "七班", string.Empty);
        Assert.Equal("<document name=\"earlier\"/>", File.ReadAllText(earlier));
    }

    /// <summary>
    /// Positions count from zero: [3, 1] gives D and then B, so the letters are not sorted. Nothing
    /// marked gives "Z".
    /// </summary>
    public static TheoryData<string, int[], string> Options() => new()
    {
        // (question, positions marked in the shown order, letters)
        { "single", [], "Z" },
        { "single", [2], "C" },
        { "multiple", [3, 1], "DB" },
        { "hyphen", [0], "A" },
        { "hyphen", [0, 1], "AB" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_letters_come_from_the_marked_options_in_marking_order(string qid, int[] marked, string letters)
    {
        using var harness = new Kavro.Tests.TestSupport.SystemHarness().UseHomeFolders();
        var paper = new JsonObject
        {
            ["data"] = new JsonArray(new JsonObject
            {
                ["testpaperName"] = "期中",
                ["SubjectData"] = new JsonArray(
                    new JsonObject { ["id"] = "single", ["option_a"] = "甲", ["option_b"] = "乙", ["option_c"] = "丙", ["correct"] = "c" },
                    new JsonObject { ["id"] = "multiple", ["option_a"] = "甲", ["option_b"] = "乙", ["option_c"] = "丙", ["option_d"] = "丁", ["correct"] = "bd" },
                    new JsonObject { ["id"] = "hyphen", ["option_a"] = "T-cell", ["option_b"] = "B-cell", ["correct"] = "a" }),
            }),
        };
        harness.WriteFile("classId_9_QAJSON.json", paper.ToJsonString());
        (GlobalVariable.bankName, GlobalVariable.libName) = ("classId_9_QAXML", "期中");
        var shown = qid switch
        {
            "single" => new List<string> { "甲", "乙", "丙" },
            "multiple" => ["甲", "乙", "丙", "丁"],
            _ => ["T-cell", "B-cell"],
        };
        // The marked texts are joined with hyphens, so "T-cell-B-cell" cannot be split back into
        // two options. The hyphen cases pass only if the letters do not depend on such a split.
        var answer = new Selected { qid = qid, randomAnswers = shown, selectIndexsList = [.. marked], selectContent = string.Join("-", marked.Select(i => shown[i])) };
        QuestingPanel.selecteds = [answer];
        // The result is written into the option field of the same object, which is why the test
        // keeps hold of it.
        JsonToXmlTool.getOption();
        Assert.Equal(letters, answer.option);
    }

    [Fact]
    public async Task A_result_inside_its_window_arrives_and_a_closed_paper_sends_nothing()
    {
        await using var device = await ClassDevice.StartAsync();
        device.HandIn();
        var kept = Assert.Single(device.Server.ClassService.KeptResults());
        // The service files a result under student and paper together, joined by a bar.
        Assert.Equal(ClassServiceSample.StudentId + "|" + ClassServiceSample.OpenPaperId, kept.Key);
        var result = kept.Value!.AsObject();
        // Compares the property names in order, so moving or adding a field in the upload fails
        // here too.
        Assert.Equal(["no", "uuid", "testpaperId", "studentId", "classesId", "testpaperStudentScore", "data"], result.Select(p => p.Key));
        Assert.Equal(ClassServiceSample.StudentNumber, result["no"]!.ToString());
        Assert.Equal("101", result["classesId"]!.ToString());
        Assert.Empty(ClassResults.Kept());
        Assert.Equal(EndPanel.HandedInText, Note);

        // The second library is the paper whose window has closed. Nothing may be sent or left
        // waiting, because a waiting copy would go out at the next entry.
        await using var closed = await ClassDevice.StartAsync();
        closed.HandIn("Library2");
        Assert.DoesNotContain(closed.Server.Requests, r => r.Contains("commitScore", StringComparison.Ordinal));
        Assert.Empty(ClassResults.Kept());
        Assert.Equal(EndPanel.OutOfWindowText, Note);
    }

    /// <summary>
    /// The lookup is static and takes no device, so the note has to be read while the exam scene of
    /// the device in question is still the current one.
    /// </summary>
    private static string Note => SceneObject.FindComponent<EndPanel>()!.handInNote!.Content;

    /// <summary>
    /// Narrows the console to warnings and worse, so ordinary log lines do not disturb the counts.
    /// </summary>
    private static List<(LogKind Kind, string Message)> Problems(ClassDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception)];

    // The folder is made a real one by the door's rule (a file set aside, a link removed with what it
    // led to left alone), and the result is kept there until the service takes it.
    [Theory]
    [InlineData("a file")]
    [InlineData("a link out of the home")]
    public async Task A_results_folder_that_is_no_folder_is_made_one_and_the_result_kept_in_it(string damage)
    {
        await using var device = await ClassDevice.StartAsync();
        var folder = device.Harness.HomeRoot + ClassResults.FolderName;
        var outside = device.Harness.Root + "/outside";
        Directory.CreateDirectory(outside);
        if (damage == "a file")
        {
            File.WriteAllText(folder, "x");
        }
        else
        {
            // Writing through this link would put the result outside the home, which is why the
            // target folder is checked for being empty afterwards.
            Directory.CreateSymbolicLink(folder, outside);
        }

        // The first upload is dropped so that the result stays in the repaired folder. Had it
        // arrived, there would be no file left to look for.
        device.Server.ClassService.AddFault("commitScore", ClassServiceFault.Drop);
        device.HandIn();

        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(Assert.Single(ClassResults.Kept())));
        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // The file in the way is renamed with its content, so "x" must be found in the .bad file.
        // The link is removed without leaving one.
        Assert.Equal(damage == "a file" ? "x" : null, File.Exists(folder + ".bad") ? File.ReadAllText(folder + ".bad") : null);
        // The upload failed, yet the panel says handed in: a copy waiting on the device is enough
        // for that.
        Assert.Equal(EndPanel.HandedInText, Note);
        var problem = Assert.Single(Problems(device));
        Assert.Equal(LogKind.Warning, problem.Kind);
        Assert.Contains(folder + (damage == "a file" ? " in the home is a file where a folder belongs" : "/ in the home is a link to " + outside), problem.Message, StringComparison.Ordinal);

        device.Runtime.LoadSceneNow(KavroScenes.MyClass);
        device.Settle();
        Assert.Empty(ClassResults.Kept());
        Assert.Single(device.Server.ClassService.KeptResults());
    }

    // Sent all the same: only when the service does not take it either is it lost, and the student is told.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_result_that_cannot_be_kept_is_sent_and_only_a_lost_one_is_not_handed_in(bool taken)
    {
        await using var device = await ClassDevice.StartAsync();
        var folder = device.Harness.HomeRoot + ClassResults.FolderName;
        // The folder must exist beforehand, as it is the one made unwritable below.
        Directory.CreateDirectory(folder);
        if (!taken)
        {
            device.Server.ClassService.AddFault("commitScore", ClassServiceFault.Drop);
        }

        // HandIn settles inside this block, so the folder stays unwritable until the upload has
        // ended and no copy can be written late.
        using (new UnwritableFolder(folder))
        {
            device.HandIn();
        }

        Assert.Empty(ClassResults.Kept());
        Assert.Equal(taken ? 1 : 0, device.Server.ClassService.KeptResults().Count);
        Assert.Equal(taken ? EndPanel.HandedInText : EndPanel.NotHandedInText, Note);
        var problems = Problems(device);
        Assert.All(problems, p => Assert.Equal(LogKind.Warning, p.Kind));
        Assert.StartsWith("the class result cannot be kept in " + folder + "/, it is sent without a copy on the device: " + folder + "/", problems[0].Message, StringComparison.Ordinal);
        // Three blanks and "at" begin a stack frame in .NET, so this keeps the trace out of the
        // message.
        Assert.DoesNotContain("   at ", problems[0].Message, StringComparison.Ordinal);
        // When the service takes the result, the warning about the missing copy is the sole one.
        // When it does not, exactly one more line follows, saying the result is lost.
        Assert.Equal(taken ? [] : [ClassResults.LostLine], problems.Skip(1).Select(p => p.Message));
    }

    // Until the service has taken a result the device could not keep, the panel does not call it
    // handed in: a student who leaves meanwhile would take it for handed in.
    [Fact]
    public async Task A_result_that_cannot_be_kept_is_not_called_handed_in_while_it_is_sent()
    {
        await using var device = await ClassDevice.StartAsync();
        var folder = device.Harness.HomeRoot + ClassResults.FolderName;
        Directory.CreateDirectory(folder);
        // A late answer keeps the upload pending long enough to look at the panel in between,
        // which is also why HandIn is told not to settle.
        device.Server.ClassService.AddFault("commitScore", ClassServiceFault.Late);
        using (new UnwritableFolder(folder))
        {
            device.HandIn(settle: false);
            // Guards the next check: with no exchange pending, the sending text would prove
            // nothing.
            Assert.True(NetworkWaits.AnyIn(device.Runtime));
            Assert.Equal(EndPanel.SendingText, Note);
            device.Settle();
        }

        Assert.Single(device.Server.ClassService.KeptResults());
        Assert.Equal(EndPanel.HandedInText, Note);
    }

    [Fact]
    public async Task A_dropped_upload_is_sent_on_the_next_entry_into_the_class_client_and_arrives_once()
    {
        await using var device = await ClassDevice.StartAsync();
        // One fault is used up per upload, in the order added. The hand-in is dropped, the first
        // re-entry gets a server error and the second gets through, which makes the three requests
        // counted at the end.
        device.Server.ClassService.AddFault("commitScore", ClassServiceFault.Drop);
        device.Server.ClassService.AddFault("commitScore", ClassServiceFault.ServerError);
        device.HandIn();
        Assert.Single(ClassResults.Kept());
        Assert.Empty(device.Server.ClassService.KeptResults());

        // A 500 keeps it too.
        device.Runtime.LoadSceneNow(KavroScenes.MyClass);
        device.Settle();
        Assert.Single(ClassResults.Kept());

        device.Runtime.LoadSceneNow(KavroScenes.MyClass);
        device.Settle();
        Assert.Empty(ClassResults.Kept());
        Assert.Single(device.Server.ClassService.KeptResults());
        Assert.Equal(3, device.Server.Requests.Count(r => r.Contains("commitScore", StringComparison.Ordinal)));
    }

    public static TheoryData<string> StateChanges => ["commitScore", "studentRegister", "joinClass"];

    [Theory]
    [MemberData(nameof(StateChanges))]
    public async Task A_request_that_changes_the_service_goes_once_when_the_service_closes_without_an_answer(string operation)
    {
        await using var device = await ClassDevice.StartAsync(operation == "studentRegister" ? ClassServiceSample.UnknownMemberId : ClassServiceSample.MemberId, load: false);
        await using var front = new ClosingFrontServer(device.Server.BaseAddress, operation);
        WebServicesBase.baseUrl = front.BaseAddress + "oj/";
        device.Load();
        switch (operation)
        {
            case "commitScore":
                device.HandIn();
                Assert.Single(ClassResults.Kept());
                break;
            case "studentRegister":
                device.Type("name", "张伟");
                device.Type("no", "2023099");
                device.Type("gender", "男");
                device.Click(MyClassScene.RegisterName);
                // With the connection closed the client cannot know whether the service acted, so
                // it reports a failure and leaves a new attempt to the student.
                Assert.Equal(ClassPanelControll.RequestFailedMessage, device.NextMessage());
                break;
            default:
                device.Click(MyClassScene.AddClassName);
                device.Type(MyClassScene.CodeFieldName, ClassServiceSample.JoinableCode);
                device.Click(MyClassScene.QueryName);
                device.Settle();
                device.Click(MyClassScene.JoinName);
                Assert.Equal(ClassPanelControll.JoinFailedMessage, device.NextMessage());
                break;
        }

        device.Settle();
        // A closed connection tempts an HTTP client to repeat the request by itself, which could
        // carry out the change twice. A count of 2 here would reveal such a hidden repeat.
        Assert.Equal(1, front.Closed(operation));

        // The kept result goes again at the next entry, and only then.
        if (operation == "commitScore")
        {
            device.Runtime.LoadSceneNow(KavroScenes.MyClass);
            device.Settle();
            Assert.Equal(2, front.Closed(operation));
        }
    }

    [Fact]
    public async Task A_result_kept_across_a_killed_run_is_sent_at_the_next()
    {
        await using var device = await ClassDevice.StartAsync();
        device.Server.ClassService.AddFault("commitScore", ClassServiceFault.Drop);
        device.HandIn();
        Assert.Single(ClassResults.Kept());

        // StartAsync does not run again after the restart, so the address is saved and set again
        // by hand together with the login. The server keeps running throughout, and the result
        // survives as a file in the home folder.
        var service = WebServicesBase.baseUrl;
        device.Harness.Restart();
        (WebServicesBase.baseUrl, AppOpera.myClass) = (service, new AppOpera.MyClass { tqmwMemberId = ClassServiceSample.MemberId });
        device.Load();
        Assert.Empty(ClassResults.Kept());
        Assert.Single(device.Server.ClassService.KeptResults());
    }
}
