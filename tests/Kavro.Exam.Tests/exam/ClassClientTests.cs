using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Samples.Exam;

namespace Kavro.Tests.Exam;

/// <summary>
/// The class client by taps against the class service stand-in: the member check by its answers,
/// the registration, the class list and its banks, the join, the roads into the question bank, the
/// exit, and the QR scan with its permission and camera roads.
/// </summary>
public sealed class ClassClientTests
{
    /// <summary>
    /// Arguments left out still put their key into the object with a JSON null, so a canned answer
    /// has all four keys whatever the case sets.
    /// </summary>
    private static JsonObject Answer(string state, string? message = null, string? result = null, JsonArray? students = null) =>
        new() { ["stateCode"] = state, ["message"] = message, ["result"] = result, ["stuInfo"] = students };

    /// <summary>
    /// Two of the cases, "no-record" and "other", need a canned answer. "exists" and "unknown"
    /// differ by the member id that logs in, and "offline" by the platform's reachability.
    /// </summary>
    public static TheoryData<string, string?, bool> MemberAnswers() => new()
    {
        // (answer, the message it ends in, whether the registration opens)
        { "exists", null, false },
        { "no-record", ClassPanelControll.RequestFailedMessage, false },
        { "unknown", null, true },
        { "other", ClassPanelControll.RequestFailedMessage, false },
        { "offline", ClassPanelControll.RequestFailedMessage, false },
    };

    [Theory]
    [MemberData(nameof(MemberAnswers))]
    public async Task The_member_check_goes_by_the_answer(string answer, string? message, bool registration)
    {
        // The scene is not loaded here, because the member check runs on loading and the offline
        // case must first switch the network off. The callback edits the data before the server
        // starts.
        await using var device = await ClassDevice.StartAsync(answer == "unknown" ? ClassServiceSample.UnknownMemberId : ClassServiceSample.MemberId, data =>
        {
            var answers = new JsonObject();
            if (answer == "no-record")
            {
                // A success code with an empty student array: the service claims the student
                // exists but gives no record. That has to end as a failed request and must not
                // open the registration.
                answers["isStudentExists"] = Answer("200", "True", "true", []);
            }
            else if (answer == "other")
            {
                answers["isStudentExists"] = Answer("300", "busy");
            }

            data["answers"] = answers;
        }, load: false);
        if (answer == "offline")
        {
            device.Runtime.Platform.Reachability = NetworkReachability.NotReachable;
        }

        device.Runtime.LoadSceneNow(KavroScenes.MyClass);
        // Read before settling, since Settle waits for the message to go away and the text would
        // be lost.
        var seen = message is null ? null : device.NextMessage();
        device.Settle();

        Assert.Equal(message, seen);
        Assert.Equal(registration, device.Shown(MyClassScene.RegisterPanelName));
        Assert.False(device.Shown(MyClassScene.MessagePanelName));
        if (answer == "exists")
        {
            Assert.Equal([ClassServiceSample.FirstClass.ToString(), ClassServiceSample.SecondClass.ToString()], device.Classes);
            Assert.False(device.Shown(MyClassScene.NoClassNoteName));
            // The first class has both homework and wrong answers, so both banks are written. The
            // second class is listed as well but gets no homework bank, which shows that a class
            // without one does not drop out of the list.
            Assert.True(File.Exists(JsonToXmlTool.XmlPath(ClassServiceSample.FirstClass, string.Empty)));
            Assert.True(File.Exists(JsonToXmlTool.XmlPath(ClassServiceSample.FirstClass, JsonToXmlTool.ErrorPart)));
            Assert.False(File.Exists(JsonToXmlTool.XmlPath(ClassServiceSample.SecondClass, string.Empty)));
        }

        if (registration)
        {
            // No schools from the service: the two built-in ones, the first chosen.
            var schools = device.Client.tg!.Toggles;
            Assert.Equal(["YXY01", "YXY02"], schools.Select(t => t.SceneObject.Name));
            Assert.True(schools[0].IsOn);
            Assert.Equal("YXY01", device.Client.selectSchool);
        }
    }

    [Fact]
    public async Task Registration_needs_every_field_sends_the_school_code_before_the_number_and_says_when_it_is_taken()
    {
        await using var device = await ClassDevice.StartAsync(ClassServiceSample.UnknownMemberId);
        device.Type("name", "张伟");
        // The blanks around the number are deliberate: " 2023099 " has to reach the service as
        // YXY012023099, the chosen school's code YXY01 followed by the trimmed number.
        device.Type("no", " 2023099 ");
        device.Click(MyClassScene.RegisterName);
        Assert.Equal(ClassPanelControll.IncompleteMessage, device.Client.MessageShown);
        // The gender is still missing, so the press must stop at the field check, before a request
        // is made.
        Assert.DoesNotContain(device.Server.Requests, r => r.Contains("studentRegister", StringComparison.Ordinal));

        device.Type("gender", "男");
        device.Click(MyClassScene.RegisterName);
        device.Settle();
        var register = Assert.Single(device.Server.Requests, r => r.Contains("studentRegister", StringComparison.Ordinal));
        // The trailing "&&" is part of the check: it pins the end of the value, so a blank left
        // after the number would fail here.
        Assert.Contains("no=YXY012023099&&", Uri.UnescapeDataString(register), StringComparison.Ordinal);
        Assert.False(device.Shown(MyClassScene.RegisterPanelName));
        Assert.NotNull(ClassPanelControll.sin);

        // A second member with the same number: the service says it is registered.
        await using var again = await ClassDevice.StartAsync("M-20230002", data =>
            data["students"]!["M-0"] = new JsonObject { ["id"] = "R0", ["no"] = "YXY012023099", ["classes"] = new JsonArray() });
        // The seeded number already carries the school code, while the field gets the bare
        // 2023099. The two collide only if the client puts YXY01 in front before it sends. The
        // member logging in has no student record, as the registration would not open otherwise.
        again.Type("name", "王五");
        again.Type("no", "2023099");
        again.Type("gender", "女");
        again.Click(MyClassScene.RegisterName);
        Assert.Equal(ClassPanelControll.AlreadyRegisteredMessage, again.NextMessage());
    }

    [Fact]
    public async Task A_student_without_a_class_reads_so_over_the_list_until_one_is_joined()
    {
        await using var device = await ClassDevice.StartAsync(ClassServiceSample.UnknownMemberId);
        device.Type("name", "张伟");
        device.Type("no", "2023099");
        device.Type("gender", "男");
        device.Click(MyClassScene.RegisterName);
        device.Settle();

        // The message that said so has gone; the line over the empty list stays.
        Assert.False(device.Shown(MyClassScene.MessagePanelName));
        Assert.Empty(device.Classes);
        // The null-conditional chain turns a missing note into a failed comparison instead of an
        // exception.
        Assert.Equal(ClassPanelControll.NoClassMessage, device.Find(MyClassScene.NoClassNoteName)?.GetComponent<Text>()?.Content);

        device.Click(MyClassScene.AddClassName);
        device.Type(MyClassScene.CodeFieldName, ClassServiceSample.JoinableCode);
        device.Click(MyClassScene.QueryName);
        // The class found by the code has to be on screen before the join button can be tapped, so
        // the query is settled first.
        device.Settle();
        device.Click(MyClassScene.JoinName);
        device.Settle();
        Assert.Equal([ClassServiceSample.JoinableClass.ToString()], device.Classes);
        Assert.False(device.Shown(MyClassScene.NoClassNoteName));
    }

    /// <summary>
    /// The first two codes already fail at the query, so no class is shown. The other three find a
    /// class, and the outcome is decided by the join.
    /// </summary>
    public static TheoryData<string, string> Joins() => new()
    {
        { string.Empty, ClassPanelControll.EmptyCodeMessage },
        { "NOPE42", ClassPanelControll.UnknownCodeMessage },
        { ClassServiceSample.EndedCode, ClassPanelControll.EndedJoin },
        { ClassServiceSample.JoinedCode, ClassPanelControll.RepeatedJoin },
        { ClassServiceSample.JoinableCode, ClassPanelControll.JoinedMessage },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public async Task A_join_goes_by_the_code(string code, string message)
    {
        await using var device = await ClassDevice.StartAsync();
        device.Click(MyClassScene.AddClassName);
        device.Type(MyClassScene.CodeFieldName, code);
        device.Click(MyClassScene.QueryName);
        // For these two messages the road ends at the query: the class panel must stay closed, and
        // there is no join button to go on with.
        if (message is ClassPanelControll.EmptyCodeMessage or ClassPanelControll.UnknownCodeMessage)
        {
            Assert.Equal(message, device.NextMessage());
            Assert.False(device.Shown(MyClassScene.ShowClassPanelName));
            return;
        }

        device.Settle();
        Assert.True(device.Shown(MyClassScene.ShowClassPanelName));
        device.Click(MyClassScene.JoinName);
        if (message == ClassPanelControll.JoinedMessage)
        {
            // The join's message gives way at once to the class list's, which lists the class.
            device.Settle();
            Assert.Contains(ClassServiceSample.JoinableClass.ToString(), device.Classes);
            Assert.False(device.Shown(MyClassScene.AddClassPanelName));
            return;
        }

        // A refused join keeps its message up long enough to be read. It is taken before Settle,
        // which then waits for it to go, and the list is checked last.
        Assert.Equal(message, device.NextMessage());
        device.Settle();
        Assert.DoesNotContain(ClassServiceSample.JoinableClass.ToString(), device.Classes);
    }

    [Fact]
    public async Task The_roads_into_the_question_bank_need_their_banks_and_the_exit_runs_the_time_again()
    {
        await using var device = await ClassDevice.StartAsync();
        // The second class has neither a homework bank nor a wrong-answer bank, so both buttons
        // must answer with their message and leave the student in the class panel.
        device.Click(ClassServiceSample.SecondClass.ToString());
        Assert.Equal(ClassServiceSample.SecondClassName, device.Client.ClassNameText!.Content);
        device.Click(MyClassScene.PracticeName);
        Assert.Equal(ClassPanelControll.NoHomeworkMessage, device.Client.MessageShown);
        device.Click(MyClassScene.WrongName);
        Assert.Equal(ClassPanelControll.NoWrongMessage, device.Client.MessageShown);
        device.Click(MyClassScene.ClassBackName);
        Assert.False(device.Shown(MyClassScene.ClassPanelName));

        device.Click(ClassServiceSample.FirstClass.ToString());
        device.Click(MyClassScene.ScoresName);
        device.Settle();
        // Reports are matched on being active in the hierarchy as well as on name and text, so a
        // hidden item with the same text does not count.
        Assert.Contains(SceneObject.FindComponents<Text>(), t => t.SceneObject.Name == "ReportName" && t.Content == ClassServiceSample.ClosedPaper && t.SceneObject.ActiveInHierarchy);
        device.Click(MyClassScene.ReportBackName);
        Assert.True(device.Shown(MyClassScene.ClassPanelName));
        device.Click(MyClassScene.WrongName);
        device.Step(2);
        Assert.Equal(KavroScenes.Exam, device.Runtime.ActiveScene.Name);
        // The exam scene learns what to open from statics, so the mode and the class id are
        // checked there. The id is that of the first class, although the second was opened earlier
        // in the same run.
        Assert.Equal(PracticeState.errors, GlobalVariable.practiceState);
        Assert.Equal(ClassServiceSample.FirstClass.ToString(), BankScriControl.selectClassId);

        device.Runtime.LoadSceneNow(KavroScenes.MyClass);
        device.Settle();
        device.Click(MyClassScene.ExitName);
        // Opening the exit question stops the time scale. It is a static value and not part of the
        // scene, so confirming has to set it back to 1 or the launcher would start with time
        // standing still.
        Assert.Equal(0, Time.TimeScale);
        device.Click(MyClassScene.QuitConfirmName);
        device.Step(3);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(KavroScenes.SceneSwitch, device.Runtime.ActiveScene.Name);
    }

    [Fact]
    public async Task Without_a_host_login_the_scene_returns_to_the_launcher()
    {
        // Without a member StartAsync sets no login but still loads the scene. The empty request
        // list shows that the client leaves before even the member check is sent.
        await using var device = await ClassDevice.StartAsync(member: null);
        device.Step(2);
        Assert.Equal(KavroScenes.SceneSwitch, device.Runtime.ActiveScene.Name);
        Assert.Empty(device.Server.Requests);
    }

    public static TheoryData<string, string?> ScanRoads() => new()
    {
        { "granted", null },
        { "ask-grant", null },
        { "ask-refuse", QRCode.PermissionRefusedMessage },
        { "no-camera", QRCode.OpenFailedMessage },
    };

    [Theory]
    [MemberData(nameof(ScanRoads))]
    public async Task The_scan_reads_the_code_through_the_camera_and_queries_without_joining(string road, string? message)
    {
        await using var device = await ClassDevice.StartAsync();
        // The camera list is static, so it is emptied first. The "no-camera" road then leaves it
        // empty while the permission is granted, so its message comes from the missing device and
        // not from a refusal.
        CameraPreview.ClearDevices();
        if (road != "no-camera")
        {
            // The camera's picture is the PNG that StartAsync encoded from the joinable code, so
            // the expected text is known without a picture kept beside the tests.
            CameraPreview.SetDeviceImages("Camera 0", [device.Served + ClassServiceSample.CodePicture]);
        }

        CameraPreview.Permission = road switch
        {
            "ask-grant" => CameraPermission.AskGrant,
            "ask-refuse" => CameraPermission.AskRefuse,
            _ => CameraPermission.Granted,
        };
        device.Click(MyClassScene.AddClassName);
        device.Click(MyClassScene.ScanName);
        if (message is not null)
        {
            Assert.Equal(message, device.NextMessage());
            Assert.False(device.Shown(MyClassScene.ScanPanelName));
            return;
        }

        device.Settle();
        Assert.False(device.Shown(MyClassScene.ScanPanelName));
        Assert.Equal(ClassServiceSample.JoinableCode, device.Client.Code);
        Assert.True(device.Shown(MyClassScene.ShowClassPanelName));
        Assert.Contains(ClassServiceSample.JoinableClassName, device.Client.classInfoShowText!.Content, StringComparison.Ordinal);
        // Scanning fills in the code and runs the query, but joining stays the student's own tap.
        // The camera must also have been let go by then.
        Assert.DoesNotContain(device.Server.Requests, r => r.Contains("joinClass", StringComparison.Ordinal));
        Assert.Null(device.Scan.Camera);
    }

    [Fact]
    public async Task The_interval_keeps_its_bound_and_a_drawn_code_reads_back()
    {
        await using var device = await ClassDevice.StartAsync();
        var scan = device.Scan;
        // Thirty shortenings are enough to reach the lower bound. The single lengthening
        // afterwards must give exactly the bound plus 0.1, which shows that the calls made at the
        // bound were not saved up.
        for (var i = 0; i < 30; i++)
        {
            scan.addTime(false);
        }

        Assert.Equal(QRCode.ShortestDelay, scan.m_delayTime, 4);
        scan.addTime(true);
        Assert.Equal(QRCode.ShortestDelay + 0.1f, scan.m_delayTime, 4);

        // The text mixes Chinese characters, a blank and ASCII, so the round trip also covers the
        // character encoding.
        scan.ShowQRCode("班课 ZP103C", 200, 200);
        var picture = scan.m_QRCode!.Texture!;
        Assert.Equal((200, 200), (picture.Width, picture.Height));
        Assert.Equal("班课 ZP103C", scan.Decode(picture));
    }
}
