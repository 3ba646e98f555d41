/*
 * Drives the host message bridge with raw marked texts and checks what it dispatches, answers,
 * logs or drops. A test hands text to the device and runs a step. The bridge then passes a command
 * to the one-row probe table, hands an answer to the callback waiting under its id, or drops the
 * text with a console warning. The other direction is read from the harness's list of sent texts,
 * where ids count up from 1. The id counter and the bridge instance are static, so expected ids
 * such as 1 and 2 hold only if a test starts with the counter at zero.
 */
using System.Text.Json.Nodes;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// xUnit builds a new instance for each test case, so the booted harness and the list of dispatched
/// data start fresh, and Dispose ends the harness after the case.
/// </summary>
public sealed class HostMessageBridgeTests : IDisposable
{
    private const string M = HostSettings.MessagePrefix;
    /// <summary>
    /// Field initializers run before the constructor body, so the bridge already exists when the
    /// constructor replaces its command table.
    /// </summary>
    private readonly SystemHarness _h = new SystemHarness(scenes: SystemHarness.StartSceneOnly()).BootQuiet();
    /// <summary>
    /// The element type is nullable because a command whose data is JSON null is dispatched too, as
    /// null, and must be told apart from no dispatch at all.
    /// </summary>
    private readonly List<string?> _dispatched = [];

    // The bridge alone: its commands go to a table of one row that keeps what reaches it.
    public HostMessageBridgeTests() =>
        HostMessageManager.Instance!.Commands = new HostCommandTable([new("probe", HostCommandTable.Guard.None, _dispatched.Add)]);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Sending alone does not finish the work: the step lets the bridge handle the text, so
    /// assertions placed straight after this call see its effects.
    /// </summary>
    private void Deliver(string text)
    {
        _h.Device.SendRaw(text);
        _h.Step();
    }

    /// <summary>
    /// The data is pasted in without escaping, so it must hold no quotes, backslashes or control
    /// characters, or the envelope stops being valid JSON.
    /// </summary>
    private static string ProbeWithText(string data) => "{\"id\":1,\"seq\":\"\",\"name\":\"probe\",\"data\":\"" + data + "\"}";

    /// <summary>
    /// Reads a text that was sent to the host: the marker must come first and is cut off by its
    /// length, and the cast fails the test if what remains is not a JSON object.
    /// </summary>
    private static JsonObject Envelope(string text)
    {
        Assert.StartsWith(M, text);
        return (JsonObject)JsonNode.Parse(text[M.Length..])!;
    }

    /// <summary>
    /// Reloading scene 0 must leave the same bridge object in place. The check with Assert.Single
    /// counts matches for this bridge alone, so another component of the type would not fail it.
    /// </summary>
    [Fact]
    public void The_bridge_lives_across_scene_loads_and_logs_its_start()
    {
        Assert.Equal(14, M.Length);
        var bridge = HostMessageManager.Instance;
        Assert.NotNull(bridge.Alive());
        Assert.Contains("msg--", _h.LogText);
        _h.Runtime.LoadSceneNow(0);
        _h.Step();
        Assert.Same(bridge, HostMessageManager.Instance);
        Assert.False(bridge!.IsDestroyed);
        Assert.Single(SceneObject.FindComponents<HostMessageManager>(), b => b == bridge);

        // Answers still reach the bridge that waits for them, whichever object the host finds first.
        var calls = new List<object?>();
        // The callback already runs once here, at sending, which is why the count below is 2 after
        // a single answer.
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Title, callBack = calls.Add });
        // ID holds the id given out last, so this answer is addressed to the notification sent
        // just above.
        Deliver(M + $$"""{"id":{{HostMessageManager.ID}},"seq":"end","name":"title","data":"ok"}""");
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// Columns are the text, whether it is dispatched, and the data the handler gets. Numbers and
    /// booleans turn into .NET text, so 5 gives "5" and true gives "True", while null stays null. A
    /// marker inside the data is taken out, so "a", marker, "b" arrives as "ab". Objects, arrays
    /// and a missing data member are refused.
    /// </summary>
    public static TheoryData<string, bool, string?> Commands => new()
    {
        { M + """{"id":1,"seq":"","name":"probe","data":"x"}""", true, "x" },
        { M + """{"id":"2","seq":"","name":"probe","data":5}""", true, "5" },
        { M + """{"id":3,"seq":"","name":"probe","data":true}""", true, "True" },
        { M + """{"id":4,"seq":"","name":"probe","data":null}""", true, null },
        { M + """{"id":5,"seq":"start","name":"probe","data":"host start"}""", true, "host start" },
        { M + """{"id":6,"seq":"","name":"probe","data":"a""" + M + """b"}""", true, "ab" },
        { M + """{"id":7,"seq":"","name":"probe","data":{"k":1}}""", false, null },
        { M + """{"id":8,"seq":"","name":"probe","data":[1]}""", false, null },
        { M + """{"id":9,"seq":"","name":"probe"}""", false, null },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_reach_the_table_only_with_data_that_reads_as_text(string text, bool dispatched, string? data)
    {
        Deliver(text);
        // This line is written for refused rows as well, because the envelope itself was readable
        // and just its data was not acceptable.
        Assert.Contains("get react message :{\"id\":", _h.LogText);
        if (dispatched)
        {
            Assert.Equal([data], _dispatched);
            // For the null row the concatenation adds nothing, so the line is expected with no
            // value after the space.
            Assert.Contains("场景接收到参数:DownLoadCommonData " + data, _h.LogText);
        }
        else
        {
            Assert.Empty(_dispatched);
            Assert.DoesNotContain("场景接收到参数", _h.LogText);
        }
    }

    /// <summary>
    /// Each row breaks one rule: marker, JSON syntax, id type or range, required members, repeated
    /// names, lone surrogates, depth or length. The 70 nested arrays exceed the 64 levels
    /// System.Text.Json reads by default. The last row's data alone is as long as the limit, so its
    /// envelope goes over. Rows with ID are answers whose data is bad; the test puts the waiting id
    /// in its place.
    /// </summary>
    public static TheoryData<string> NotEnvelopes => new()
    {
        """{"id":1,"seq":"","name":"probe","data":"x"}""", // no marker
        M + "not json",
        M + "[1,2]",
        M,
        M + """{"id":"one","seq":"","name":"probe","data":"x"}""",
        M + """{"id":1.5,"seq":"","name":"probe","data":"x"}""",
        M + """{"id":1e400,"seq":"","name":"probe","data":"x"}""",
        M + """{"id":true,"seq":"","name":"probe","data":"x"}""",
        M + """{"seq":"","name":"probe","data":"x"}""",
        M + """{"id":1,"name":"probe","data":"x"}""",
        M + """{"id":1,"seq":"","data":"x"}""",
        M + """{"id":1,"seq":"","name":{"n":1},"data":"x"}""",
        M + """{"id":1,"id":2,"seq":"","name":"probe","data":"x"}""",
        M + """{"id":1,"seq":"","name":"probe","data":"x","data":"y"}""",
        M + """{"id":1,"seq":"\ud800","name":"probe","data":"x"}""",
        M + """{"id":1,"seq":"","name":"probe","data":"\udc00"}""",
        M + """{"id":1,"seq":"","name":"probe","data":"x","\ud800":1}""",
        M + "{\"id\":1,\"seq\":\"\",\"name\":\"pro\ud800be\",\"data\":\"x\"}", // a lone surrogate in the text itself
        M + """{"id":1,"seq":"","name":"probe","data":"x"} {}""",
        M + """{"id":1,"seq":"","name":"probe","data":"x"}{"id":2,"seq":"","name":"probe","data":"y"}""",
        M + """{"id":1,"seq":"","name":"probe","data":"x",}""",
        M + """{"id":1,"seq":"","name":"probe","data":""" + new string('[', 70) + new string(']', 70) + "}",
        M + """{"id":ID,"seq":"end","name":"title","data":{"a":1,"a":2}}""",
        M + """{"id":ID,"seq":"end","name":"title","data":"\ud800"}""",
        M + """{"id":ID,"seq":"end","name":"title","data":""" + new string('[', 70) + new string(']', 70) + "}",
        M + ProbeWithText(new string('x', HostSettings.MaxMessageLength)),
    };

    [Theory]
    [MemberData(nameof(NotEnvelopes), DisableDiscoveryEnumeration = true)] // kept whole: discovery would mend the lone surrogates
    public void Texts_that_are_not_envelopes_are_dropped_and_only_the_console_says_why(string text)
    {
        var bridge = HostMessageManager.Instance!;
        var answers = new List<object?>();
        // A notification is left waiting so that a broken answer would have a callback to reach,
        // which makes the unchanged count below meaningful.
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Title, callBack = answers.Add });
        // The snapshot is taken after sending, so it includes the new wait. ToList copies the
        // keys; the live collection would change along with the map and the later comparison would
        // prove nothing.
        var (id, waiting, log, said) = (HostMessageManager.ID, bridge.waitCallbackMessageMap.Keys.ToList(), _h.LogText, _h.Console.Count);

        // Rows without the ID placeholder pass through unchanged.
        Deliver(text.Replace("\"id\":ID", "\"id\":" + id, StringComparison.Ordinal));

        Assert.Empty(_dispatched);
        Assert.Single(answers); // only the call at sending: no answer reached it
        Assert.Equal(id, HostMessageManager.ID);
        Assert.Equal(waiting, bridge.waitCallbackMessageMap.Keys);
        // Not even the usual line for a received message may appear in the log, so the comparison
        // is with the whole earlier text.
        Assert.Equal(log, _h.LogText);
        var console = _h.Console.Skip(said).ToList();
        Assert.DoesNotContain(console, c => c.Kind is LogKind.Exception or LogKind.Error);
        // A text without the marker is passed over silently and expects 0 warnings; one with the
        // marker, even the marker alone, expects exactly 1.
        Assert.Equal(text.StartsWith(M, StringComparison.Ordinal) ? 1 : 0, console.Count(c => c.Kind == LogKind.Warning && c.Message.StartsWith("host text dropped: ", StringComparison.Ordinal)));
        // Keeps the warning from echoing a huge text, such as the row that is filled up to the
        // message limit.
        Assert.All(console, c => Assert.True(c.Message.Length < 1000));

        // A good command afterwards shows that the drop left the bridge working.
        Deliver(M + """{"id":1,"seq":"","name":"probe","data":"after"}""");
        Assert.Equal(["after"], _dispatched);
    }

    /// <summary>
    /// The reason must tell range from type: 1e400 is too large although it has no plain integer
    /// spelling, -2147483649 is one below the smallest int, and 1.5 is no integer. Ids written as
    /// strings follow the same limits.
    /// </summary>
    [Theory]
    [InlineData("""{"id":99999999999999999999999,"seq":"","name":"probe","data":"x"}""", "The id 99999999999999999999999 is too large: an id is at most 2147483647")]
    [InlineData("""{"id":"3000000000","seq":"","name":"probe","data":"x"}""", "The id 3000000000 is too large: an id is at most 2147483647")]
    [InlineData("""{"id":1e400,"seq":"","name":"probe","data":"x"}""", "The id 1e400 is too large: an id is at most 2147483647")]
    [InlineData("""{"id":-2147483649,"seq":"","name":"probe","data":"x"}""", "The id -2147483649 is too small: an id is at least -2147483648")]
    [InlineData("""{"id":1.5,"seq":"","name":"probe","data":"x"}""", "The id is not an integer")]
    public void An_id_an_int_cannot_hold_is_dropped_as_out_of_range_not_as_no_number(string envelope, string reason)
    {
        Deliver(M + envelope);

        Assert.Empty(_dispatched);
        Assert.Contains(_h.Console, c => c.Kind == LogKind.Warning && c.Message == "host text dropped: " + reason);
    }

    /// <summary>
    /// Data that names a member twice reaches no handler: which value it means is anyone's guess.
    /// Its log lines are written, masked, one warning names the member, and the next command acts.
    /// Data that is no JSON, or JSON broken before any repeat, goes to the handler as ever.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"a":2}""", "a")]
    [InlineData("""  {"o":{"b":[1],"b":null}}""", "b")]
    [InlineData("""[{"x":1},{"y":{"z":1,"z":2}}]""", "z")]
    [InlineData("""{"n":1,"n":2}""", "n")]
    [InlineData("""{"name":"张三","name":"李四","ok":1}""", "name")]
    [InlineData("""{"a":1,"b":{"a":2}}""", null)]
    [InlineData("""[{"a":1},{"a":2}]""", null)]
    [InlineData("""{"a":1,""", null)]
    [InlineData("""{not json at all}""", null)]
    [InlineData("""plain {"a":1,"a":2}""", null)]
    public void Data_that_names_a_member_twice_is_refused_once_by_the_bridge(string data, string? repeated)
    {
        var said = _h.Console.Count;

        // The data travels as the text of a command, so JSON inside it is a second layer that the
        // envelope's own check for repeated names does not see.
        _h.Device.SendCommand("probe", data);
        _h.Step();

        var console = _h.Console.Skip(said).ToList();
        Assert.DoesNotContain(console, c => c.Kind is LogKind.Exception or LogKind.Error);
        Assert.Contains(console, c => c.Message.StartsWith("场景接收到参数:DownLoadCommonData ", StringComparison.Ordinal));
        // The row with this name also repeats a member, so it shows that refused data is masked in
        // the log as well.
        Assert.DoesNotContain("张三", _h.LogText);
        // Null marks data that must pass. A name counts as repeated within one object, so
        // {"a":1,"b":{"a":2}} and [{"a":1},{"a":2}] are accepted.
        if (repeated is null)
        {
            Assert.Equal([data], _dispatched);
            Assert.DoesNotContain(console, c => c.Kind == LogKind.Warning);
            return;
        }

        Assert.Empty(_dispatched);
        // Comparing the whole list of warnings checks the wording and that there is exactly one.
        Assert.Equal(["probe refused: its data names the member \"" + repeated + "\" twice"], console.Where(c => c.Kind == LogKind.Warning).Select(c => c.Message));
        Deliver(M + """{"id":1,"seq":"","name":"probe","data":"after"}""");
        Assert.Equal(["after"], _dispatched);
    }

    /// <summary>
    /// Damages valid envelopes at random and checks that the bridge turns the damage into warnings
    /// and not exceptions.
    /// </summary>
    [Fact]
    public void No_mix_of_broken_envelopes_gets_an_exception_past_the_bridge()
    {
        string[] seeds =
        [
            """{"id":1,"seq":"","name":"probe","data":"x"}""",
            """{"id":1,"seq":"end","name":"title","data":{"answer":[1,"two",null]}}""",
            """{"id":"3","seq":"start","name":"probe","data":5}""",
        ];
        // Pieces are picked to hit the parser's edges: repeated ids, lone and escaped surrogates,
        // unbalanced brackets, a stray marker and a number beyond double range.
        string[] pieces = ["\"id\":2,", "\"\\ud800\"", "\ud800", "\udc00", "{", "}", "[", "]", ",", ":", "\"", "\\", M, "1e999", "null", "😀"];
        // The fixed seed repeats the same sequence of edits, so a failing run can be reproduced.
        var random = new Random(11);
        for (var i = 0; i < 2000; i++)
        {
            var text = new System.Text.StringBuilder(seeds[random.Next(seeds.Length)]);
            // The upper bound is exclusive, so a text gets 1, 2 or 3 edits.
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                // The position may equal the length, which is valid for appending but not for
                // removing; the check below sends that case to Insert.
                var at = random.Next(text.Length + 1);
                if (random.Next(3) == 0 && at < text.Length)
                {
                    text.Remove(at, 1);
                }
                else
                {
                    text.Insert(at, pieces[random.Next(pieces.Length)]);
                }
            }

            // The texts pile up here without a step, and the single step after the loop works
            // through them.
            _h.Device.SendRaw(M + text);
        }

        _h.Step();
        Assert.DoesNotContain(_h.Console, c => c.Kind is LogKind.Exception or LogKind.Error);
        // Guards against an empty pass: at least one damaged text must really have been dropped.
        Assert.Contains(_h.Console, c => c.Message.StartsWith("host text dropped: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// One wide character plus 9,999 others gives 10,000, the length the cut line reports. The
    /// handler still gets the full text, and the full text must appear nowhere in the log, the line
    /// for the raw message included.
    /// </summary>
    [Fact]
    public void Long_command_data_is_logged_cut_with_its_length_and_dispatched_whole()
    {
        var data = "长" + new string('d', 9_999);
        Deliver(M + ProbeWithText(data));
        Assert.Equal([data], _dispatched);
        Assert.Contains("场景接收到参数:DownLoadCommonData " + data[..HostMessageManager.LoggedTextLength] + "... (10000 characters)", _h.LogText);
        Assert.DoesNotContain(data, _h.LogText);
    }

    /// <summary>
    /// Names match by case: "Probe" does not find the row "probe". The logged scene is the start
    /// scene the harness booted.
    /// </summary>
    [Fact]
    public void A_name_not_in_the_table_is_logged_with_the_active_scene()
    {
        Deliver(M + """{"id":1,"seq":"","name":"Probe","data":""}""");
        Assert.Empty(_dispatched);
        Assert.Contains("SceneManager.GetActiveScene().name :DownLoadCommonData", _h.LogText);
    }

    /// <summary>
    /// The first notification has no callback, so its seq is empty and nothing waits for it. The
    /// second has one, so it goes out with seq "start", its callback gets id 2 at once, and 2 is
    /// the one key left waiting.
    /// </summary>
    [Fact]
    public void Notifications_take_ids_in_order_and_only_those_with_a_callback_wait()
    {
        var bridge = HostMessageManager.Instance!;
        var given = new List<object?>();
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Title });
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Model, data = new JsonObject { ["k"] = "v" }, callBack = given.Add });

        var first = Envelope(_h.Sent[0]);
        var second = Envelope(_h.Sent[1]);
        // The order of the members is checked too, and it shows that data is present as JSON null,
        // not left out.
        Assert.Equal(["id", "seq", "name", "data"], first.Select(p => p.Key));
        Assert.Equal(1, (int)first["id"]!);
        Assert.Equal("", (string?)first["seq"]);
        Assert.Null(first["data"]);
        Assert.Equal(2, (int)second["id"]!);
        Assert.Equal("start", (string?)second["seq"]);
        Assert.Equal("v", (string?)second["data"]!["k"]);
        Assert.Contains('\n', _h.Sent[1]); // written indented
        Assert.Equal([2], given.Cast<int>());
        Assert.Equal([2], bridge.waitCallbackMessageMap.Keys);
    }

    [Fact]
    public void An_answer_runs_the_callback_once_and_a_repeat_does_nothing()
    {
        var bridge = HostMessageManager.Instance!;
        bridge.SendMessageToRN(HostNotification.Back, null, "");
        var id = (int)Envelope(_h.Sent[0])["id"]!;
        // A run of this callback leaves a log record ending in a bare "message : ", so counting
        // them counts runs: 1 at sending, 2 after the answer, still 2 after the repeat.
        Assert.Equal(1, CountLines(_h.LogText, "message : \r\n"));

        // The name differs from the one sent, which shows that an answer finds its callback by id.
        Deliver(M + $$"""{"id":{{id}},"seq":"end","name":"anything","data":"ok"}""");
        Assert.Equal(2, CountLines(_h.LogText, "message : \r\n"));
        Assert.Empty(bridge.waitCallbackMessageMap);

        Deliver(M + $$"""{"id":{{id}},"seq":"end","name":"anything","data":"ok"}""");
        Assert.Equal(2, CountLines(_h.LogText, "message : \r\n"));
    }

    [Fact]
    public void The_full_form_callback_gets_the_id_then_the_answer_data()
    {
        var bridge = HostMessageManager.Instance!;
        var given = new List<string>();
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Title, callBack = o => given.Add(o?.ToString() ?? "null") });

        Deliver(M + """{"id":1,"seq":"end","name":"title","data":{"answer":[1,2]}}""");
        // No notification waits under id 99, so this answer must not add a third entry.
        Deliver(M + """{"id":99,"seq":"end","name":"title","data":"stray"}""");

        Assert.Equal(2, given.Count);
        Assert.Equal("1", given[0]);
        Assert.Contains("\"answer\"", given[1]);
    }

    /// <summary>
    /// Unlike command data, where true becomes "True", an answer keeps the JSON spelling "true". A
    /// text loses its quotes, and one of 5000 characters is cut with its length added.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        // the answer's data -> what follows "message : " on its one line
        { "\"ok\"", "ok" },
        { "5", "5" },
        { "true", "true" },
        { """{"shared":true,"where":["相册",2]}""", """{"shared":true,"where":["相册",2]}""" },
        { "[1,[2,3]]", "[1,[2,3]]" },
        { "null", "null" },
        { "\"" + new string('a', 5000) + "\"", new string('a', HostMessageManager.LoggedTextLength) + "... (5000 characters)" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_is_logged_on_one_line_a_text_as_it_stands_other_json_compact(string data, string logged)
    {
        // Send registers a callback that logs the answer, so the test needs none of its own.
        HostNotification.Share.Send("p.png");
        var id = (int)Envelope(_h.Sent[0])["id"]!;

        Deliver(M + $$"""{"id":{{id}},"seq":"end","name":"share","data":{{data}}}""");

        Assert.Contains(_h.Console, c => c.Message == HostMessageManager.AnswerLogText + logged);
        // A blank line closes a log record, so the match at the end also shows that nothing was
        // logged after the answer.
        Assert.EndsWith(HostMessageManager.AnswerLogText + logged + "\r\n\r\n", _h.LogText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The count stays at 1, the call made at sending, yet the entry leaves the map, so a later
    /// answer with this id would find nothing waiting.
    /// </summary>
    [Fact]
    public void An_answer_without_data_removes_the_wait_without_running_the_callback()
    {
        var bridge = HostMessageManager.Instance!;
        var calls = 0;
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Title, callBack = _ => calls++ });
        Deliver(M + """{"id":1,"seq":"end","name":"title"}""");
        Assert.Equal(1, calls);
        Assert.Empty(bridge.waitCallbackMessageMap);
    }

    [Fact]
    public void Without_a_bridge_nothing_is_sent_or_registered()
    {
        var bridge = HostMessageManager.Instance!;
        // The old bridge object is kept in a local on purpose: after the reset, a send through it
        // must produce no text, no callback and no new id.
        HostMessageManager.ResetForNewProcess();
        var calls = 0;
        bridge.SendMessageToRN(new HostMessage { name = HostNotification.Title, callBack = _ => calls++ });
        Assert.Empty(_h.Sent);
        Assert.Equal(0, calls);
        Assert.Equal(0, HostMessageManager.ID);
    }

    /// <summary>
    /// Splits the log at the blank lines between records and counts those that end with the given
    /// text right after the "] " of their prefix. Line ends are trimmed from the argument because
    /// the split has already removed them from the records.
    /// </summary>
    private static int CountLines(string text, string line) =>
        text.Split("\r\n\r\n").Count(r => r.EndsWith("] " + line.TrimEnd('\r', '\n'), StringComparison.Ordinal));
}
