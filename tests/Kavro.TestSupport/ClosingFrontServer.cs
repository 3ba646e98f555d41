using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) in front of another: it passes each request to the
/// server behind it, one request a connection, except a request whose target holds one of the
/// watched texts, which it reads whole and answers by closing the connection without a byte, as a
/// service that fails after taking a request does. It counts those per watched text: what a client
/// sends again shows there. A web server cannot be made to close cleanly without an answer.
/// </summary>
public sealed class ClosingFrontServer : LoopbackTcpServer
{
    private const int MaxHeadBytes = 64 << 10;

    private readonly Uri _behind;
    private readonly string[] _watched;
    private readonly ConcurrentDictionary<string, int> _closed = new(StringComparer.Ordinal);

    public ClosingFrontServer(Uri behind, params string[] watched)
    {
        _behind = behind;
        _watched = watched;
        Start();
    }

    /// <summary>The requests whose target held <paramref name="watched"/>, each closed without an answer.</summary>
    public int Closed(string watched) => _closed.GetValueOrDefault(watched);

    protected override async Task ServeAsync(TcpClient client)
    {
        var stream = client.GetStream();
        if (await ReadRequestAsync(stream).ConfigureAwait(false) is not { } request)
        {
            return;
        }

        var target = request.Head.Split("\r\n", 2)[0];
        if (_watched.FirstOrDefault(w => target.Contains(w, StringComparison.Ordinal)) is { } watched)
        {
            _closed.AddOrUpdate(watched, 1, (_, n) => n + 1);

            // Everything sent has been read: the close is a clean end of the stream, not a reset.
            client.Client.Shutdown(SocketShutdown.Send);
            return;
        }

        await PassAsync(request, stream).ConfigureAwait(false);
    }

    // One request on to the server behind, asked to close after its answer, and the answer back as it comes.
    private async Task PassAsync((string Head, byte[] Body) request, NetworkStream stream)
    {
        using var behind = new TcpClient();
        await behind.ConnectAsync(_behind.Host, _behind.Port, Stopping.Token).ConfigureAwait(false);
        var upstream = behind.GetStream();
        var lines = request.Head.Split("\r\n").Where(l => !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase));
        var head = string.Join("\r\n", lines.Take(1).Concat(["Connection: close"]).Concat(lines.Skip(1))) + "\r\n\r\n";
        await upstream.WriteAsync(Encoding.ASCII.GetBytes(head), Stopping.Token).ConfigureAwait(false);
        await upstream.WriteAsync(request.Body, Stopping.Token).ConfigureAwait(false);
        await upstream.CopyToAsync(stream, Stopping.Token).ConfigureAwait(false);
    }

    // The head (without its closing empty line) and the body its Content-Length announces; none when the client closed first.
    private async Task<(string Head, byte[] Body)?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new byte[MaxHeadBytes];
        var read = 0;
        int end;
        while ((end = Encoding.ASCII.GetString(buffer, 0, read).IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
        {
            var n = read < buffer.Length ? await stream.ReadAsync(buffer.AsMemory(read), Stopping.Token).ConfigureAwait(false) : 0;
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        var head = Encoding.ASCII.GetString(buffer, 0, end);
        var announced = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[announced];
        var had = Math.Min(announced, read - (end + 4));
        Array.Copy(buffer, end + 4, body, 0, had);
        await stream.ReadExactlyAsync(body.AsMemory(had), Stopping.Token).ConfigureAwait(false);
        return (head, body);
    }
}
