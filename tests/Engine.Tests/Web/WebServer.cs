/*
 * Runs a Kestrel server inside the test process and answers each request through one handler that
 * switches on the path. StartAsync builds the app, hooks in the handler, starts listening and only
 * then learns the address that Url builds on. The handler runs apart from the test, so the two
 * meet through task completion sources: the test awaits QuietAsked and Abandoned, while the
 * handler awaits gates that the test opens. Files is read without a lock, so fill it before asking
 * for a file.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the web request: fixed answers by path, a body without a
/// length, a server that goes quiet, gates the test opens, and echoes of what was sent to it.
/// </summary>
internal sealed class WebServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by gate name and never emptied: once opened, a gate lets later requests for that name
    /// straight through.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource> _gates = [];
    private readonly Lock _lock = new();

    private WebServer(WebApplication app) => _app = app;

    public Uri Base { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Files served at "/files/NAME".</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>Set when a request for "/quiet" has come.</summary>
    public TaskCompletionSource QuietAsked { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set when a request's connection went away before its answer was done.</summary>
    public TaskCompletionSource Abandoned { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => new Uri(Base, path).ToString();

    public static async Task<WebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side don't collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new WebServer(app);
        app.Run(server.AnswerAsync);
        await app.StartAsync();
        server.Base = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
        return server;
    }

    /// <summary>
    /// Works before or after the request arrives, since whichever side comes first makes the gate;
    /// opening twice does nothing more.
    /// </summary>
    public void Open(string gate) => Gate(gate).TrySetResult();

    private TaskCompletionSource Gate(string name)
    {
        // The test and the handler must get the same source for a name, or Open would complete one
        // that no request awaits.
        lock (_lock)
        {
            if (!_gates.TryGetValue(name, out var gate))
            {
                gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _gates[name] = gate;
            }

            return gate;
        }
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var response = context.Response;
        switch (path)
        {
            case "/text":
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync("第一页 page one");
                return;
            case "/latin1":
                response.ContentType = "text/plain; charset=iso-8859-1";
                // Written as bytes because the string overload encodes as UTF-8: "é" is the single
                // byte E9 here, so the body has 4 bytes, not 5.
                await response.Body.WriteAsync(Encoding.Latin1.GetBytes("café"));
                return;
            case "/moved":
                response.Redirect("/text");
                return;
            case "/unsized":
                // Chunked: the size shows only as the bytes come.
                for (var i = 0; i < 8; i++)
                {
                    await response.Body.WriteAsync(new byte[1000]);
                    await response.Body.FlushAsync();
                }

                return;
            case "/quiet":
                QuietAsked.TrySetResult();
                // Promises 10 bytes but sends 3, so the client keeps waiting for the other 7.
                response.ContentLength = 10;
                await response.Body.WriteAsync(new byte[3]);
                await response.Body.FlushAsync();
                await WaitForGoneAsync(context);
                return;
            case "/form":
                var form = await context.Request.ReadFormAsync();
                // Sorted ordinally so the answer doesn't depend on the order of the parts, as in
                // "POST a=1;f:x.bin:image/png:3".
                var fields = form.Select(f => f.Key + "=" + f.Value).Concat(form.Files.Select(f => f.Name + ":" + f.FileName + ":" + f.ContentType + ":" + f.Length));
                await response.WriteAsync(context.Request.Method + " " + string.Join(";", fields.Order(StringComparer.Ordinal)));
                return;
            case "/upload":
                using (var kept = new MemoryStream())
                {
                    await context.Request.Body.CopyToAsync(kept);
                    var type = context.Request.Headers.ContentType.Count == 0 ? "no type" : context.Request.ContentType;
                    await response.WriteAsync(context.Request.Method + " " + type + " " + Convert.ToHexString(kept.ToArray()));
                }

                return;
        }

        if (path.StartsWith("/gate/", StringComparison.Ordinal))
        {
            // "/gate/a" waits for gate "a"; a client that leaves first cancels the wait, without
            // setting Abandoned.
            await Gate(path["/gate/".Length..]).Task.WaitAsync(context.RequestAborted);
            await response.WriteAsync(path);
            return;
        }

        if (path.StartsWith("/files/", StringComparison.Ordinal) && Files.TryGetValue(path["/files/".Length..], out var bytes))
        {
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes);
            return;
        }

        response.StatusCode = StatusCodes.Status404NotFound;
        await response.WriteAsync("nothing here");
    }

    private async Task WaitForGoneAsync(HttpContext context)
    {
        try
        {
            // Has no end of its own: only the request's abort breaks it, and that exception is the
            // signal wanted.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            Abandoned.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
