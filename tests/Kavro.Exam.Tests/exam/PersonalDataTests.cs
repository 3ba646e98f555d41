/*
 * Checks that personal values are replaced by "***" before a text is logged or printed. The theory
 * feeds single URLs, query strings and JSON texts through the masking helper and compares the
 * results exactly. The fact drives two class devices through joining, handing in, deleting and
 * registering, collects what each logged and printed, and then searches those texts for the
 * sample's personal values. The texts are gathered before each device is disposed and searched
 * after both runs.
 */
using Kavro.Samples.Exam;

namespace Kavro.Tests.Exam;

/// <summary>
/// Personal data never reaches the log, the console or the server's printed lines in clear: the one
/// masking helper on parameters and JSON members, and a whole class run read afterwards.
/// </summary>
public sealed class PersonalDataTests
{
    /// <summary>
    /// Each row is a text and its masked form. Names are matched after percent-decoding (stu%49d
    /// reads as stuId) but printed as written. What is masked depends on the place: classesId is
    /// masked inside stuInfo and kept inside testpaperjson. JSON with something masked is written
    /// out afresh, so the space after its comma goes, while broken JSON that names personal data is
    /// dropped whole.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        { "http://h/oj/studentClass/joinClass?uuid=M-1&&classCode=ZP1&&timeFlag=5", "http://h/oj/studentClass/joinClass?uuid=***&&classCode=ZP1&&timeFlag=5" },
        { "POST /oj/x?stu%49d=S1&phone=138&code=A", "POST /oj/x?stu%49d=***&phone=***&code=A" },
        { "{\"tqmwMemberId\":\"M-1\",\"mbEmail\":\"a@b.c\",\"mbTell\":\"138\",\"app_id\":\"\"}", "{\"tqmwMemberId\":\"***\",\"mbEmail\":\"***\",\"mbTell\":\"***\",\"app_id\":\"\"}" },
        { "{\"stateCode\":\"200\",\"stuInfo\":[{\"id\":\"S1\",\"classesId\":\"101\"}]}", "{\"stateCode\":\"200\",\"stuInfo\":[{\"id\":\"***\",\"classesId\":\"***\"}]}" },
        { "x?testpaperjson={\"no\":\"7\",\"studentId\":\"S1\",\"classesId\":\"101\"}", "x?testpaperjson={\"no\":\"***\",\"studentId\":\"***\",\"classesId\":\"101\"}" },
        { "{\"phone\":\"138\", broken", "{(the rest names personal data and is left out)" },
        { "plain text without data", "plain text without data" },
        // A member named twice is masked at each place; without personal data the text stays as written.
        { "{\"mbTell\":\"138\", \"mbTell\":\"139\",\"app_id\":\"A\"}", "{\"mbTell\":\"***\",\"mbTell\":\"***\",\"app_id\":\"A\"}" },
        { "{\"o\":{\"stuInfo\":{\"id\":\"S1\",\"id\":\"S2\"}}}", "{\"o\":{\"stuInfo\":{\"id\":\"***\",\"id\":\"***\"}}}" },
        { "{\"appID\":\"1\", \"appID\":\"2\"}", "{\"appID\":\"1\", \"appID\":\"2\"}" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Personal_values_are_masked_wherever_they_stand(string text, string logged)
    {
        Assert.Equal(logged, PersonalData.ForLog(text));
        // The descriptor's log text is the masked text cut to LoggedTextLength, so the expected
        // value is shortened from the masked form rather than from the input.
        Assert.Equal(Kavro.Engine.TextForLog.Shorten(logged, HostMessageManager.LoggedTextLength), AppDescriptor.ForLog(text));
    }

    [Fact]
    public async Task A_whole_class_run_leaves_no_personal_data_in_the_log_the_console_or_the_servers_output()
    {
        string[] personal = [ClassServiceSample.MemberId, ClassServiceSample.Email, ClassServiceSample.Phone, ClassServiceSample.StudentNumber, ClassServiceSample.StudentId,
            ClassServiceSample.UnknownMemberId, "2023099"];
        var seen = new List<string>();
        await using (var device = await ClassDevice.StartAsync())
        {
            device.Click(MyClassScene.AddClassName);
            device.Type(MyClassScene.CodeFieldName, ClassServiceSample.JoinableCode);
            device.Click(MyClassScene.QueryName);
            device.Settle();
            device.Click(MyClassScene.JoinName);
            device.Settle();

            // A paper answered and handed in.
            device.HandIn();
            // One kept result shows that the paper reached the server, so the search below covers
            // a real hand-in.
            Assert.Single(device.Server.ClassService.KeptResults());

            // A wrong question deleted.
            device.Runtime.LoadSceneNow(KavroScenes.MyClass);
            device.Settle();
            device.Click(ClassServiceSample.FirstClass.ToString());
            device.Click(MyClassScene.WrongName);
            device.Step(3);
            device.Click(ExamStartKit.StartButtonName);
            device.Step(2);
            device.Click(ExamPlayerKit.DeleteButtonName);
            device.Settle();
            // Without this request in the run, the deletion's log lines would not have been put to
            // the test.
            Assert.Contains(device.Server.Requests, r => r.Contains("deleteWrongTitle", StringComparison.Ordinal));
            seen.AddRange([device.Logged, device.Printed]);
        }

        await using (var unknown = await ClassDevice.StartAsync(ClassServiceSample.UnknownMemberId))
        {
            unknown.Type("name", "张伟");
            unknown.Type("no", "2023099");
            unknown.Type("gender", "男");
            unknown.Click(MyClassScene.RegisterName);
            unknown.Settle();
            // A set sin shows that the registration went through before its output is collected.
            Assert.NotNull(ClassPanelControll.sin);
            seen.AddRange([unknown.Logged, unknown.Printed]);
        }

        foreach (var text in seen)
        {
            // An empty or unrelated text would pass the search for personal values, so each text
            // must first show that something was masked in it.
            Assert.Contains("***", text, StringComparison.Ordinal);
            foreach (var value in personal)
            {
                Assert.DoesNotContain(value, text, StringComparison.Ordinal);
            }
        }
    }
}
