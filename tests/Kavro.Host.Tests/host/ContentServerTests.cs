/*
 * Starts a ContentServer on a temporary folder and asks it over real HTTP for its API answers,
 * files, byte ranges, injected faults and paths that must not be served. The constructor creates
 * the served folder, each test writes the files it needs there, and Dispose removes the whole
 * tree. Servers are started on port 0 or without a port, so requests are built from BaseAddress.
 * Two tests also go through the command line, in this same process.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Host.Script;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// Without a proxy the requests go straight to the loopback address, whatever the machine's
    /// proxy settings are. The client is static so that the tests share its connections.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { UseProxy = false });
    /// <summary>
    /// xUnit creates an instance per test case, so the random name gives each case a tree of its
    /// own.
    /// </summary>
    private readonly string _base = Path.Combine(Path.GetTempPath(), "kavro-serve-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// One call creates the base, the served folder and api/struct beneath it. The text is joined
    /// directly, which relies on Served ending in a slash.
    /// </summary>
    public ContentServerTests() => Directory.CreateDirectory(Served + "api/struct");

    // The served folder; its parent holds what must never be served.
    private string Served => _base + "/served/";

    public void Dispose() => Directory.Delete(_base, recursive: true);

    [Fact]
    public async Task The_api_answers_the_server_list_the_probe_and_table_refreshes()
    {
        // The stored table is at version 12 and has one row; the two refreshes below differ in the
        // version they claim to have.
        File.WriteAllText(Served + "api/struct/getPublicFile.json",
            """{"msg":"ok","code":200,"List":[{"id":1,"ab_name":"heart"}],"maxVersion":"12"}""");
        var log = new StringWriter();
        await using var server = await ContentServer.StartAsync(Served, 0, log);

        // No server list has been written yet, so the answer must name the running server itself.
        var list = await Json(server, "kavro-jiepao-prod/server?type=0");
        Assert.Equal(server.BaseAddress.ToString(), (string?)list["list"]![0]!["server"]);
        Assert.StartsWith("http://127.0.0.1:", server.BaseAddress.ToString(), StringComparison.Ordinal);
        Assert.NotEmpty(await s_http.GetStringAsync(new Uri(server.BaseAddress, "v1/app/member/getCode")));

        // Version -1 is behind the stored 12, so the row is sent.
        var fresh = await Json(server, "v1/app/struct/getPublicFile?Version=-1&UpdateUrlUuid=&device=d&os=android&level=2&softVersion=3.4.0");
        Assert.Equal("heart", (string?)fresh["List"]![0]!["ab_name"]);
        // Version 12 equals the stored maxVersion: the list comes back empty, but the version is
        // still reported.
        var current = await Json(server, "v1/app/struct/getPublicFile?Version=12&UpdateUrlUuid=");
        Assert.Empty(current["List"]!.AsArray());
        Assert.Equal("12", (string?)current["maxVersion"]);

        // Written while the server runs: the next request must already answer from this file
        // instead of naming the server itself.
        File.WriteAllText(Served + "api/server-list.json", """{"msg":"","code":"0","list":[{"server":"http://127.0.0.1:9/","name":"a"}]}""");
        Assert.Equal("http://127.0.0.1:9/", (string?)(await Json(server, "kavro-jiepao-prod/server?type=0"))["list"]![0]!["server"]);
        Assert.Equal(HttpStatusCode.NotFound, (await s_http.GetAsync(new Uri(server.BaseAddress, "v1/app/struct/none"))).StatusCode);

        Assert.Contains("GET /v1/app/struct/getPublicFile?Version=12&UpdateUrlUuid= -> 200", log.ToString(), StringComparison.Ordinal);
        Assert.Contains("GET /v1/app/struct/none -> 404", log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The class code a teacher shows is a picture of the class service's folder: a camera given its
    /// address shows it, wherever the folder lies; the service's records beside it stay unserved,
    /// and an address that gives no picture stops the run with the reason.
    /// </summary>
    [Fact]
    public async Task A_camera_shows_the_class_picture_the_server_serves_and_an_address_without_one_stops_the_run()
    {
        Directory.CreateDirectory(Served + "oj");
        var picture = new Texture(8, 8).ToPng();
        File.WriteAllBytes(Served + "oj/code.png", picture);
        // This has a picture's name but holds text, so fetching it succeeds and only reading it as
        // a picture fails.
        File.WriteAllText(Served + "oj/notes.png", "no picture");
        File.WriteAllText(Served + "oj/class-service.json", """{"students":{}}""");
        await using var server = await ContentServer.StartAsync(Served);

        Assert.Equal(picture, await s_http.GetByteArrayAsync(new Uri(server.BaseAddress, "oj/code.png")));
        // GetStringAsync throws on a failure status, so this address has to answer with success
        // and a body that lacks the record.
        Assert.DoesNotContain("students", await s_http.GetStringAsync(new Uri(server.BaseAddress, "oj/class-service.json")), StringComparison.Ordinal);

        // A run about the camera alone: the smallest package, and a start that finds no server at once.
        var data = Path.Combine(_base, "data");
        StartupFixture.WriteEmptyPackage(data);
        (int Exit, string Error) Camera(string path)
        {
            var script = Path.Combine(_base, "camera.kscript");
            File.WriteAllText(script, $"camera {server.BaseAddress}{path}\nframes 1\n");
            var error = new StringWriter();
            var exit = Kavro.Host.Program.Run(["run", "--home", Path.Combine(_base, "home"), "--data", data, "--server", NoServer.Address, "--script", script, "--quiet"], TextReader.Null, new StringWriter(), error);
            return (exit, error.ToString());
        }

        var shown = Camera("oj/code.png");
        Assert.True(shown.Exit == 0, shown.Error);
        // The device list is static and the run took place in this process, so it can still be
        // read after Run has returned.
        Assert.Equal([DeviceDirectives.CameraName], CameraPreview.Devices);

        // Both refusals exit with 2 and differ in the reason: here the server has no such file,
        // below it sends one that is no picture.
        Assert.Equal((2, $"line 1: cannot fetch the picture {server.BaseAddress}oj/missing.png: the server answered 404 Not Found"), Trimmed(Camera("oj/missing.png")));
        Assert.Equal((2, $"line 1: cannot fetch the picture {server.BaseAddress}oj/notes.png: what it sent is no PNG or JPEG picture"), Trimmed(Camera("oj/notes.png")));
        // The runs shared this process's static state, which is reset here so that later tests do
        // not start from it.
        KavroProcess.ResetForNewProcess();

        // The run's last line: the start-up before it may warn of the server it did not find.
        static (int, string) Trimmed((int Exit, string Error) run) => (run.Exit, run.Error.TrimEnd().Split('\n')[^1]);
    }

    /// <summary>
    /// The fault column picks what is injected: "reset" is set on the server itself, "drop" and
    /// "500" on its class service, and "none" matches no case of the switch, which leaves a plain
    /// 200.
    /// </summary>
    [Theory]
    [InlineData("res/a.txt", "reset", "GET /res/a.txt -> dropped, no answer (Reset)")]
    [InlineData("oj/studentTestpaper/commitScore", "drop", "GET /oj/studentTestpaper/commitScore -> dropped, no answer")]
    [InlineData("oj/studentTestpaper/commitScore", "500", "GET /oj/studentTestpaper/commitScore -> 500")]
    [InlineData("res/a.txt", "none", "GET /res/a.txt -> 200")]
    public async Task A_request_s_line_says_what_went_back_and_no_status_for_a_dropped_connection(string path, string fault, string line)
    {
        Directory.CreateDirectory(Served + "res");
        File.WriteAllText(Served + "res/a.txt", "0123456789");
        var log = new StringWriter();
        // Not declared with await using, because the log is checked after the server has stopped
        // and the disposal must therefore come before the assertion.
        var server = await ContentServer.StartAsync(Served, 0, log);
        try
        {
            switch (fault)
            {
                case "reset":
                    // The fault is registered under "a.txt" while the request asks for res/a.txt,
                    // so a part of the path is enough to select it.
                    server.AddFault("a.txt", ServerFault.Reset);
                    break;
                case "drop":
                    server.ClassService.AddFault("commitScore", ClassServiceFault.Drop);
                    break;
                case "500":
                    server.ClassService.AddFault("commitScore", ClassServiceFault.ServerError);
                    break;
            }

            // GetAsync throws only when no answer arrives; a 500 is an ordinary response to it and
            // passes without an exception.
            try
            {
                (await s_http.GetAsync(new Uri(server.BaseAddress, path))).Dispose();
            }
            catch (HttpRequestException)
            {
                // The dropped connections.
            }
        }
        finally
        {
            // Stopping waits for the request to end, and so for its line.
            await server.DisposeAsync();
        }

        // The line ending is part of the match, so "dropped, no answer" cannot be satisfied by the
        // longer "dropped, no answer (Reset)".
        Assert.Contains(line + Environment.NewLine, log.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("bytes=3-", HttpStatusCode.PartialContent, "3456789", "bytes 3-9/10")]
    [InlineData("bytes=2-4", HttpStatusCode.PartialContent, "234", "bytes 2-4/10")]
    [InlineData("bytes=10-", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10")]
    [InlineData("bytes=0-1,4-5", HttpStatusCode.OK, "0123456789", null)]
    [InlineData(null, HttpStatusCode.OK, "0123456789", null)]
    public async Task Files_are_served_with_their_length_and_single_ranges(string? range, HttpStatusCode status, string body, string? contentRange)
    {
        Directory.CreateDirectory(Served + "mods/心脏");
        File.WriteAllText(Served + "mods/心脏/a.txt", "0123456789");
        await using var server = await ContentServer.StartAsync(Served);
        // The percent codes are the UTF-8 bytes of the folder name created above, so the server
        // has to decode the path before it looks for the file.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "mods/%E5%BF%83%E8%84%8F/a.txt"));
        if (range is not null)
        {
            // Added without validation so that the header goes out exactly as the case spells it.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await s_http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        if (status != HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The content is ASCII, so the character count of the body equals its length in bytes.
            Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        }
    }

    /// <summary>
    /// Decoded, "mods/..%2F..%2Foutside.txt" climbs from mods past the served folder to the file
    /// beside it; the escaped slashes keep the client from resolving the dots before sending. The
    /// last case names a folder that exists, which must give 404 and no listing.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("mods/..%2F..%2Foutside.txt")]
    [InlineData("%2E%2E/outside.txt")]
    [InlineData("mods/")]
    public async Task Nothing_outside_the_folder_is_served(string path)
    {
        // The file really exists beside the served folder, so a 404 cannot be put down to a wrong
        // path in the test.
        File.WriteAllText(_base + "/outside.txt", "secret");
        Directory.CreateDirectory(Served + "mods");
        await using var server = await ContentServer.StartAsync(Served);
        using var response = await s_http.GetAsync(server.BaseAddress + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The three command lines fail for different reasons: a folder that does not exist, a port
    /// above 65535, and no --root at all. Each must return BadInput and say something on standard
    /// error.
    /// </summary>
    [Fact]
    public void The_command_refuses_a_missing_folder_and_a_bad_port()
    {
        foreach (var args in new[] { new[] { "serve", "--root", Served + "none" }, ["serve", "--root", Served, "--port", "70000"], ["serve"] })
        {
            var error = new StringWriter();
            Assert.Equal(ExitCodes.BadInput, Program.Run(args, new StringReader(""), new StringWriter(), error));
            Assert.NotEmpty(error.ToString());
        }
    }

    /// <summary>
    /// A failure status throws in GetStringAsync, so callers also assert success by getting a node
    /// back.
    /// </summary>
    private static async Task<JsonNode> Json(ContentServer server, string path) =>
        JsonNode.Parse(await s_http.GetStringAsync(new Uri(server.BaseAddress, path)))!;
}
