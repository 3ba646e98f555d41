using System.Net.Sockets;
using System.Text;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) that answers every request, but sends its status line
/// and headers one byte at a time with <see cref="Pause"/> between them, as a web server cannot be
/// made to: the client's wait for the headers is what is tried. It counts the connections it took.
/// </summary>
public sealed class TricklingHeadersServer : LoopbackTcpServer
{
    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 4\r\nX-Padding: " + new string('x', 4000) + "\r\n\r\nbody");

    public TricklingHeadersServer(TimeSpan pause)
    {
        Pause = pause;
        Start();
    }

    public TimeSpan Pause { get; }

    protected override async Task ServeAsync(TcpClient client)
    {
        var stream = client.GetStream();
        var request = new byte[8192];
        var read = 0;
        while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(request.AsMemory(read), Stopping.Token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            read += n;
        }

        foreach (var b in s_answer)
        {
            await stream.WriteAsync(new[] { b }, Stopping.Token).ConfigureAwait(false);
            await Task.Delay(Pause, Stopping.Token).ConfigureAwait(false);
        }
    }
}
