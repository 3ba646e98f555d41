using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kavro.Host;

/// <summary>What the content server does wrong to one request, so clients can be tried against it.</summary>
public enum ServerFault
{
    /// <summary>The connection is reset before any answer.</summary>
    Reset,

    /// <summary>Status 500 with a short text body.</summary>
    ServerError,

    /// <summary>The headers announce the whole length, half the body follows, then the connection is reset.</summary>
    DropMidBody,

    /// <summary>The body is sent chunked, with no length announced.</summary>
    NoLength,

    /// <summary>Half the body, then a pause of <see cref="ContentServer.SlowPause"/> before the rest.</summary>
    Slow,

    /// <summary>A byte-range request is answered with the whole file.</summary>
    IgnoreRange,

    /// <summary>Honest headers, then the body a byte at a time with <see cref="ContentServer.TricklePause"/> between.</summary>
    Trickle,

    /// <summary>Honest headers, then no byte of the body until the client gives up.</summary>
    StallBody,

    /// <summary>Honest headers, then the body at a steady <see cref="ContentServer.SteadyRate"/>, as a slow link brings it.</summary>
    Steady,

    /// <summary>Not even the headers: nothing until the client gives up.</summary>
    StallHeaders,

    /// <summary>No length announced and a body that never ends.</summary>
    Endless,

    /// <summary>A length of 10 GiB announced, and a body that runs on as far as the client reads.</summary>
    HugeLength,
}

/// <summary>
/// The API and content servers on 127.0.0.1, from one folder. Files of the folder are served at
/// their relative paths with Content-Length and single byte ranges. The server list answers at
/// "/kavro-jiepao-prod/server" ("api/server-list.json", else a list naming this server), the probe at
/// "/v1/app/member/getCode" ("api/member/getCode.json", else a short JSON text) and every other
/// "/v1/app/X" from "api/X.json"; an answer that carries "maxVersion" sends an empty "List" to a
/// client whose "Version" is already that one. Below "/oj/" the class service stand-in answers, but
/// for its pictures (".png"), which are files. Faults can be queued for paths, and each request is
/// printed to the request log.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string ServerListPath = "/kavro-jiepao-prod/server";
    public const string ApiPrefix = "/v1/app/";
    public const string ProbePath = "/v1/app/member/getCode";
    private const int ChunkSize = 16384;

    /// <summary>The most of an API answer's file that is read: the served folder is outside input too.</summary>
    public const int MaxApiFileBytes = 16 << 20;

    /// <summary>What a request's line says after "-> " when no answer went out at all.</summary>
    public const string DroppedOutcome = "dropped, no answer";

    private const string DroppedKey = "kavro.dropped";

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly TextWriter? _log;
    private readonly List<(string PathEnd, ServerFault Fault, int Times)> _faults = [];
    private readonly Lock _lock = new();

    private ContentServer(WebApplication app, string root, TextWriter? log)
    {
        _app = app;
        _root = ZipEntryGuard.FolderRoot(root);
        _log = log;
        ClassService = new ClassServiceStandIn(_root, log);
    }

    /// <summary>The class web service stand-in under "/oj/".</summary>
    public ClassServiceStandIn ClassService { get; }

    /// <summary>This server's address, ending in "/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>The pause inside a <see cref="ServerFault.Slow"/> body.</summary>
    public TimeSpan SlowPause { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The pause between two bytes of a <see cref="ServerFault.Trickle"/> body.</summary>
    public TimeSpan TricklePause { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The bytes a second of a <see cref="ServerFault.Steady"/> body.</summary>
    public int SteadyRate { get; set; } = 5000;

    /// <summary>The length a <see cref="ServerFault.HugeLength"/> answer announces.</summary>
    public const long HugeLength = 10L << 30;

    /// <summary>Every request answered so far: method, path and query, and the range asked for.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1 (port 0 picks a free one).</summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, TextWriter? requestLog = null)
    {
        if (HostFiles.NotAFolder(root) is { } notAFolder)
        {
            throw new DirectoryNotFoundException(root + ": " + notAFolder);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ContentServer(app, root, requestLog);
        app.Run(server.AnswerAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>The next <paramref name="times"/> requests whose path ends with <paramref name="pathEnd"/> get <paramref name="fault"/>.</summary>
    public void AddFault(string pathEnd, ServerFault fault, int times = 1)
    {
        lock (_lock)
        {
            _faults.Add((pathEnd, fault, times));
        }
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var request = context.Request;
        var line = request.Method + " " + request.Path + request.QueryString + (request.Headers.Range.Count > 0 ? " range " + request.Headers.Range : string.Empty);
        lock (_lock)
        {
            Requests.Add(line);
        }

        // The printed line holds no personal data: the class service's queries name students.
        var printed = PersonalData.ForLog(line);
        if ((request.Path.Value ?? "/").StartsWith(ClassServiceStandIn.Prefix, StringComparison.Ordinal) && !IsClassPicture(request))
        {
            try
            {
                await ClassService.AnswerAsync(context).ConfigureAwait(false);
            }
            finally
            {
                Print(printed + " -> " + Outcome(context));
            }

            return;
        }

        var fault = TakeFault(request.Path.Value ?? "/");
        try
        {
            await AnswerWithAsync(context, fault).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The client gave up on a stalled or endless answer: nothing more to send.
        }
        finally
        {
            Print(printed + " -> " + Outcome(context) + (fault is null ? string.Empty : " (" + fault + ")"));
        }
    }

    // The class service's folder also holds what its teachers show, the class codes as pictures: a
    // device's camera looks at them there. No operation of the service ends in ".png", and the
    // service's records beside them stay unserved.
    private static bool IsClassPicture(Microsoft.AspNetCore.Http.HttpRequest request) =>
        (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
        && (request.Path.Value ?? string.Empty).EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>Closes the connection before any answer, so that the request's line says so.</summary>
    internal static void Drop(HttpContext context)
    {
        context.Items[DroppedKey] = true;
        context.Abort();
    }

    // A connection closed before the headers went out carries no status: the 200 a response starts
    // with was never sent, so the line must not say it was.
    private static string Outcome(HttpContext context) =>
        !context.Response.HasStarted && (context.Items.ContainsKey(DroppedKey) || context.RequestAborted.IsCancellationRequested)
            ? DroppedOutcome
            : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);

    private void Print(string line)
    {
        if (_log is not null)
        {
            lock (_lock)
            {
                _log.WriteLine(line);
            }
        }
    }

    private async Task AnswerWithAsync(HttpContext context, ServerFault? fault)
    {
        var path = context.Request.Path.Value ?? "/";
        if (fault == ServerFault.Reset)
        {
            Drop(context);
            return;
        }

        if (fault == ServerFault.StallHeaders)
        {
            using var stopping = _app.Lifetime.ApplicationStopping.Register(context.Abort);
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        if (fault == ServerFault.ServerError)
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsync("injected server error").ConfigureAwait(false);
            return;
        }

        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        if (string.Equals(path, ServerListPath, StringComparison.Ordinal))
        {
            await SendJsonAsync(context, ReadApi("server-list") ?? DefaultServerList(), fault).ConfigureAwait(false);
        }
        else if (path.StartsWith(ApiPrefix, StringComparison.Ordinal))
        {
            var answer = ReadApi(path[ApiPrefix.Length..]);
            if (answer is null && string.Equals(path, ProbePath, StringComparison.Ordinal))
            {
                answer = new JsonObject { ["code"] = "200", ["msg"] = "ok" };
            }

            if (answer is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            await SendJsonAsync(context, ForClientVersion(answer, context.Request.Query["Version"].ToString()), fault).ConfigureAwait(false);
        }
        else
        {
            await SendFileAsync(context, path, fault).ConfigureAwait(false);
        }
    }

    private JsonNode DefaultServerList() => new JsonObject
    {
        ["msg"] = "ok",
        ["code"] = "200",
        ["list"] = new JsonArray(new JsonObject { ["server"] = BaseAddress.ToString(), ["name"] = "kavro serve" }),
    };

    // A client that already holds the answer's version gets the envelope without rows.
    private static JsonNode ForClientVersion(JsonNode answer, string clientVersion)
    {
        if (answer is JsonObject envelope && envelope["maxVersion"]?.ToString() is { } version
            && string.Equals(version, clientVersion, StringComparison.Ordinal) && envelope.ContainsKey("List"))
        {
            var copy = envelope.DeepClone().AsObject();
            copy["List"] = new JsonArray();
            return copy;
        }

        return answer;
    }

    private JsonNode? ReadApi(string name)
    {
        var file = Contained("api/" + name + ".json");
        if (file is null || !DeviceFiles.IsFile(file))
        {
            return null;
        }

        return JsonNode.Parse(DeviceFiles.ReadAllText(file, MaxApiFileBytes));
    }

    private Task SendJsonAsync(HttpContext context, JsonNode answer, ServerFault? fault)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(answer.ToJsonString());
        return SendAsync(context, new MemoryStream(bytes), 0, null, fault);
    }

    private async Task SendFileAsync(HttpContext context, string path, ServerFault? fault)
    {
        var file = Contained(Uri.UnescapeDataString(path.TrimStart('/')));
        DeviceFileStream source;
        try
        {
            // Only a regular file is served, and opening never waits on a FIFO put in the folder.
            source = DeviceFiles.OpenRead(file ?? string.Empty);
        }
        catch (DeviceFileException)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using var opened = source;
        var length = source.Length;
        long start = 0;
        long? end = null;
        if (fault != ServerFault.IgnoreRange && TryParseRange(context.Request.Headers.Range.ToString(), out var from, out var to))
        {
            if (from >= length)
            {
                context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                context.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                return;
            }

            start = from;
            end = Math.Min(to ?? length - 1, length - 1);
        }

        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.AcceptRanges = "bytes";
        await SendAsync(context, source, start, end, fault).ConfigureAwait(false);
    }

    // Sends source bytes start..end (the whole source without an end) in chunks, the fault applied.
    private async Task SendAsync(HttpContext context, Stream source, long start, long? end, ServerFault? fault)
    {
        var response = context.Response;
        var length = source.Length;
        var last = end ?? length - 1;
        var count = Math.Max(0, last - start + 1);
        if (end is not null)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{last}/{length}");
        }

        if (fault is not (ServerFault.NoLength or ServerFault.Endless))
        {
            response.ContentLength = fault == ServerFault.HugeLength ? HugeLength : count;
        }

        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        if (fault is ServerFault.Trickle or ServerFault.StallBody or ServerFault.Steady or ServerFault.Endless or ServerFault.HugeLength)
        {
            await SendFaultyBodyAsync(context, source, start, count, fault.Value).ConfigureAwait(false);
            return;
        }

        source.Position = start;
        var buffer = new byte[ChunkSize];
        var stopAt = fault is ServerFault.DropMidBody or ServerFault.Slow ? count / 2 : -1;
        for (long sent = 0; sent < count;)
        {
            var want = (int)Math.Min(buffer.Length, count - sent);
            if (stopAt >= 0 && sent < stopAt)
            {
                want = (int)Math.Min(want, stopAt - sent);
            }

            var read = await source.ReadAsync(buffer.AsMemory(0, want), context.RequestAborted).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            sent += read;
            if (sent == stopAt)
            {
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                if (fault == ServerFault.DropMidBody)
                {
                    // A reset can make the client's system drop bytes it has not read yet: give it a moment.
                    await Task.Delay(200, context.RequestAborted).ConfigureAwait(false);
                    context.Abort();
                    return;
                }

                await Task.Delay(SlowPause, context.RequestAborted).ConfigureAwait(false);
                stopAt = -1;
            }
        }
    }

    // The bodies that end late or never: a byte at a time, at a steady rate, none at all, or bytes without end.
    private async Task SendFaultyBodyAsync(HttpContext context, Stream source, long start, long count, ServerFault fault)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;

        // A server that stops does not wait for a client that keeps reading.
        using var stopping = _app.Lifetime.ApplicationStopping.Register(context.Abort);
        await response.StartAsync(aborted).ConfigureAwait(false);
        await response.Body.FlushAsync(aborted).ConfigureAwait(false);
        switch (fault)
        {
            case ServerFault.StallBody:
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                return;
            case ServerFault.Trickle:
                source.Position = start;
                var one = new byte[1];
                for (long sent = 0; sent < count && await source.ReadAsync(one, aborted).ConfigureAwait(false) == 1; sent++)
                {
                    await response.Body.WriteAsync(one, aborted).ConfigureAwait(false);
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    await Task.Delay(TricklePause, aborted).ConfigureAwait(false);
                }

                return;
            case ServerFault.Steady:
                await SendSteadilyAsync(response.Body, source, start, count, aborted).ConfigureAwait(false);
                return;
            default:
                var zeros = new byte[ChunkSize];
                for (long sent = 0; fault == ServerFault.Endless || sent < HugeLength; sent += zeros.Length)
                {
                    await response.Body.WriteAsync(zeros, aborted).ConfigureAwait(false);
                }

                return;
        }
    }

    // Twenty pieces a second, each sent when the clock says the rate has earned it.
    private async Task SendSteadilyAsync(Stream body, Stream source, long start, long count, CancellationToken aborted)
    {
        source.Position = start;
        var rate = Math.Max(1, SteadyRate);
        var buffer = new byte[Math.Max(1, rate / 20)];
        var started = TimeProvider.System.GetTimestamp();
        for (long sent = 0; sent < count;)
        {
            var due = (long)(TimeProvider.System.GetElapsedTime(started).TotalSeconds * rate) - sent;
            if (due <= 0)
            {
                await Task.Delay(50, aborted).ConfigureAwait(false);
                continue;
            }

            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(Math.Min(due, buffer.Length), count - sent)), aborted).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            await body.WriteAsync(buffer.AsMemory(0, read), aborted).ConfigureAwait(false);
            await body.FlushAsync(aborted).ConfigureAwait(false);
            sent += read;
        }
    }

    private ServerFault? TakeFault(string path)
    {
        lock (_lock)
        {
            var index = _faults.FindIndex(f => path.EndsWith(f.PathEnd, StringComparison.Ordinal));
            if (index < 0)
            {
                return null;
            }

            var (end, fault, times) = _faults[index];
            if (times <= 1)
            {
                _faults.RemoveAt(index);
            }
            else
            {
                _faults[index] = (end, fault, times - 1);
            }

            return fault;
        }
    }

    private string? Contained(string relative) =>
        Kavro_DirFiles.IsInsideFolder(_root, relative) ? Path.GetFullPath(Path.Combine(_root, relative)) : null;

    // One range "bytes=N-" or "bytes=N-M"; anything else is answered with the whole file.
    private static bool TryParseRange(string header, out long from, out long? to)
    {
        from = 0;
        to = null;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var parts = header["bytes=".Length..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from))
        {
            return false;
        }

        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stop) || stop < from)
            {
                return false;
            }

            to = stop;
        }

        return true;
    }
}
