using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) that answers every request, but sends its status line
/// and headers one byte at a time with <see cref="Pause"/> between them, as a web server cannot be
/// made to: the client's wait for the headers is what is tried. It counts the connections it took.
/// </summary>
public sealed class TricklingHeadersServer : IAsyncDisposable
{
    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 4\r\nX-Padding: " + new string('x', 4000) + "\r\n\r\nbody");

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _connections;

    public TricklingHeadersServer(TimeSpan pause)
    {
        Pause = pause;
        _listener.Start();
        BaseAddress = new Uri("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/");
        _accepting = AcceptAsync();
    }

    public Uri BaseAddress { get; }

    public TimeSpan Pause { get; }

    public int Connections => Volatile.Read(ref _connections);

    private async Task AcceptAsync()
    {
        var clients = new List<Task>();
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _connections);
                clients.Add(AnswerAsync(client));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }

        await Task.WhenAll(clients).ConfigureAwait(false);
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new byte[8192];
                var read = 0;
                while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(request.AsMemory(read), _stop.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        return;
                    }

                    read += n;
                }

                foreach (var b in s_answer)
                {
                    await stream.WriteAsync(new[] { b }, _stop.Token).ConfigureAwait(false);
                    await Task.Delay(Pause, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client gave up, or the server stops.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        await _accepting.ConfigureAwait(false);
        _stop.Dispose();
    }
}
