/*
 * Runs web requests against a local test server and a temporary folder, with each test getting its
 * own runtime, server and folder. A transfer proceeds in real time, but the request is done only
 * once the runtime has stepped a frame after the transfer ended. Until therefore alternates steps
 * with short waits, while Ended waits for the transfer without stepping; Run sends a request and
 * goes through Until. Failures are read from the request's Error and not caught as exceptions.
 */
using System.Text;
using Engine.Tests.Media;

namespace Engine.Tests.Web;

/// <summary>
/// The per-frame web request against a real server on 127.0.0.1 and real files: what each kind of
/// answer becomes, every way a request fails, the bounds that end a request, and that results only
/// ever arrive on the main thread inside a frame.
/// </summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock() });
    private readonly string _dir = TestScenes.TempFolder();
    private WebServer _server = null!;
    /// <summary>
    /// The thread that made the latest step. It is noted before every step because the test may
    /// resume on another thread after an await.
    /// </summary>
    private int _stepThread;

    public async Task InitializeAsync() => _server = await WebServer.StartAsync();

    /// <summary>
    /// The runtime goes first so that its transfers are ended before the server and the folder they
    /// use disappear.
    /// </summary>
    public async Task DisposeAsync()
    {
        _runtime.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Steps frames, giving the transfers real time between them, until the condition holds.</summary>
    private async Task Until(Func<bool> condition)
    {
        for (var waited = 0; !condition(); waited++)
        {
            // At 2 ms or more a round, this gives up after at least ten seconds instead of hanging
            // the test run.
            Assert.True(waited < 5000, "the requests did not end");
            _stepThread = Environment.CurrentManagedThreadId;
            _runtime.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Watches the transfer alone. No frame is stepped, so the request's completion stays pending
    /// and a test can choose when it happens.
    /// </summary>
    private static async Task Ended(WebRequest request)
    {
        for (var waited = 0; !request.TransferEnded; waited++)
        {
            Assert.True(waited < 5000, "the transfer did not end");
            await Task.Delay(2);
        }
    }

    private async Task<WebRequest> Run(WebRequest request)
    {
        request.Send();
        await Until(() => request.IsDone);
        return request;
    }

    private string FileUrl(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        // As callers build them: "file:///" before the path as it is.
        return "file:///" + path;
    }

    /// <summary>
    /// A component whose routine yields the request itself, and so resumes only when the request is
    /// done. Seen records what was known before and after the wait.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public readonly List<string> Seen = [];

        public System.Collections.IEnumerator Fetch(string url)
        {
            var request = WebRequest.Get(url).Send();
            Seen.Add("sent");
            yield return request;
            Seen.Add($"{request.IsSuccess} {request.ResponseCode} {request.Text} {request.Progress}");
        }
    }

    [Fact]
    public async Task A_routine_waits_for_the_answer_and_reads_it_in_a_frame()
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        var inFrame = false;
        fetcher.StartRoutine(fetcher.Fetch(_server.Url("moved")));
        var latin = WebRequest.Get(_server.Url("latin1")).Send();
        // Compares the thread that runs the handler with the one that last stepped. Adding the
        // handler after sending is in time, since completion needs a step and none has been made.
        latin.Completed += _ => inFrame = Environment.CurrentManagedThreadId == _stepThread;

        // The routine runs up to its first yield as soon as it is started, before any frame.
        Assert.Equal(["sent"], fetcher.Seen);
        await Until(() => fetcher.Seen.Count == 2 && latin.IsDone);

        // The redirection is followed, the charsets are honoured, and completion came inside a frame.
        Assert.Equal("True 200 第一页 page one 1", fetcher.Seen[1]);
        Assert.Equal(("café", true), (latin.Text, inFrame));
        Assert.Equal(0, _runtime.GetSystem<WebRequestSystem>().PendingCount);
    }

    /// <summary>
    /// Each row names a case that the test turns into a request, and a part of the error text
    /// expected from it.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "HTTP/1.1 404 Not Found" },
        { "unreachable", "127.0.0.1" },
        { "ftp", "Not an http, https or file address" },
        { "no file", "Cannot read file" },
        { "folder", "Cannot read file" },
        { "put to a file", "can only be read" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_request_reports_its_error_and_no_result(string what, string error)
    {
        // Port 0 lets the system pick a free port. The listener is stopped again at once, so the
        // number is known but nothing answers there.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        var request = what switch
        {
            "missing" => WebRequest.Get(_server.Url("nothing/here.txt")),
            "unreachable" => WebRequest.Get($"http://127.0.0.1:{port}/x"),
            "ftp" => WebRequest.Get("ftp://127.0.0.1/x"),
            "no file" => WebRequest.Get("file:///" + Path.Combine(_dir, "absent.txt")),
            "folder" => WebRequest.Get("file:///" + _dir),
            _ => WebRequest.Put(FileUrl("target.bin", [1]), [2]),
        };

        await Run(request);

        Assert.False(request.IsSuccess);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        // Only the missing page got an answer from a server; the other cases fail without one and
        // leave the code at 0.
        Assert.Equal(what == "missing" ? 404 : 0, request.ResponseCode);
        Assert.Null(request.Texture);
    }

    [Fact]
    public async Task A_fifo_named_by_a_file_address_is_refused_rather_than_waited_on()
    {
        var fifo = Path.Combine(_dir, "pipe");
        // Opening a pipe for reading normally blocks until something opens it for writing, and
        // nothing does so here. Reading it like a plain file would therefore hang. The test needs
        // the mkfifo command on the machine.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])!)
        {
            mkfifo.WaitForExit();
        }

        var request = await Run(WebRequest.Get("file:///" + fifo));

        Assert.Contains("Cannot read file", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Source, decoding asked for, and the start of the result: a picture's size, a clip's length
    /// in seconds or an error. The served wav has 12000 samples at 8000 a second, which is 1.5 s.
    /// </summary>
    public static TheoryData<string, string, string> Decodings => new()
    {
        { "served png", "texture", "12x7" },
        { "local png", "texture", "12x7" },
        { "served text as png", "texture", "Not a PNG or JPEG image" },
        { "served wav", "Any", "1.5" },
        { "local mp3", "Mpeg", "2.612" },
        { "local wav as mpeg", "Mpeg", "Not Mpeg audio" },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public async Task Answers_become_textures_and_clips_as_asked(string source, string decoding, string expected)
    {
        var png = new Texture(12, 7).ToPng();
        _server.Files["p.png"] = png;
        _server.Files["s.wav"] = MediaTests.Wav(8000, 1, 12000);
        var url = source switch
        {
            "served png" => _server.Url("files/p.png"),
            "local png" => FileUrl("p.png", png),
            "served text as png" => _server.Url("text"),
            "served wav" => _server.Url("files/s.wav"),
            "local mp3" => FileUrl("voice.mp3", MediaTests.Mp3(100)),
            _ => FileUrl("s.wav", MediaTests.Wav(8000, 1, 12000)),
        };
        // Every decoding other than "texture" is the name of an AudioFormat value.
        var request = decoding == "texture" ? WebRequest.GetTexture(url) : WebRequest.GetAudioClip(url, Enum.Parse<AudioFormat>(decoding));

        await Run(request);

        // Folds the three possible outcomes into one string, error first, so that one comparison
        // serves good and bad cases. The invariant culture keeps the decimal point the same on
        // every machine.
        var result = request.Error
            ?? (request.Texture is { } t ? $"{t.Width}x{t.Height}" : request.AudioClip!.Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        Assert.StartsWith(expected, result, StringComparison.Ordinal);
        Assert.Equal(request.Error is null, request.IsSuccess);
    }

    /// <summary>
    /// The same 5000 bytes against a bound of 4096, by three routes: a served file, the server's
    /// unsized answer and a local file. All must end in the same error.
    /// </summary>
    [Theory]
    [InlineData("announced")]
    [InlineData("unannounced")]
    [InlineData("file")]
    public async Task An_answer_beyond_its_bound_ends_in_an_error(string how)
    {
        _server.Files["big.bin"] = new byte[5000];
        var url = how switch
        {
            "announced" => _server.Url("files/big.bin"),
            "unannounced" => _server.Url("unsized"),
            _ => FileUrl("big.bin", new byte[5000]),
        };

        var request = await Run(new WebRequest(url) { MaxBytes = 4096 });

        Assert.Equal("The answer is larger than the 4096 bytes allowed", request.Error);
        // What was read before the bound was passed is not handed out.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task A_server_that_goes_quiet_ends_the_request_and_an_abort_ends_another()
    {
        // The short read timeout keeps the test quick and is the 0.3 s that appears in the error,
        // next to the 3 bytes that had arrived.
        _runtime.GetSystem<WebRequestSystem>().Limits = new WebLimits { ReadTimeout = TimeSpan.FromMilliseconds(300) };
        var quiet = WebRequest.Get(_server.Url("quiet")).Send();
        var aborted = WebRequest.Get(_server.Url("gate/never")).Send();
        aborted.Abort();

        // An aborted request also becomes done through stepping, like one that ended by itself.
        await Until(() => quiet.IsDone && aborted.IsDone);

        Assert.Equal("No bytes for 0.3 s after 3", quiet.Error);
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Fact]
    public async Task A_form_post_and_a_raw_put_reach_the_server_as_sent()
    {
        var post = WebRequest.PostForm(_server.Url("form"),
        [
            WebFormSection.Field("score", "98"),
            WebFormSection.Field("name", "学生"),
            WebFormSection.File("picture", "a.png", [1, 2, 3], "image/png"),
        ]);
        var put = WebRequest.Put(_server.Url("upload"), [0xCA, 0xFE]);

        await Run(post);
        await Run(put);

        // The reply lists the sections by name, not in the order they were added. The file section
        // shows its name, type and length of 3 bytes.
        Assert.Equal("POST name=学生;picture:a.png:image/png:3;score=98", post.Text);
        // A raw put carries no content type unless one is given, and its two bytes come back as
        // hex.
        Assert.Equal("PUT no type CAFE", put.Text);
    }

    [Fact]
    public async Task Requests_that_end_before_one_frame_complete_in_the_order_they_ended()
    {
        var order = new List<string>();
        var first = WebRequest.Get(_server.Url("gate/first")).Send();
        var second = WebRequest.Get(_server.Url("gate/second")).Send();
        first.Completed += _ => order.Add("first");
        second.Completed += _ => order.Add("second");

        // No frame may pass while the transfers end, or the first to end would complete alone.
        _server.Open("second");
        await Ended(second);
        _server.Open("first");
        await Ended(first);

        // Both transfers have ended, but no handler has run yet, as no frame has passed.
        Assert.Empty(order);
        _runtime.Step();

        // One step completes both, in the order the transfers ended and not the order they were
        // sent.
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public async Task Disposing_the_runtime_ends_the_transfers_it_holds()
    {
        WebRequest.Get(_server.Url("quiet")).Send();
        // Waits until the server has the request in hand, so that the runtime is disposed in the
        // middle of a transfer and not before it began.
        await _server.QuietAsked.Task.WaitAsync(TimeSpan.FromSeconds(10));

        _runtime.Dispose();

        // The server reports the dropped connection; if the transfer outlived the runtime, this
        // wait would time out and fail the test.
        await _server.Abandoned.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
