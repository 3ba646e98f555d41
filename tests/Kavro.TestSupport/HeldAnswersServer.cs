using System.Net.Sockets;
using System.Text;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) that answers each request only once the test has
/// released its answers: the files it was given at their paths, "404 Not Found" for any other. A
/// test sees the device with its request on the way for as long as it needs, however fast or busy
/// the machine is, rather than for as long as a server happens to take.
/// </summary>
public sealed class HeldAnswersServer : LoopbackTcpServer
{
    private readonly IReadOnlyDictionary<string, byte[]> _files;
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HeldAnswersServer(IReadOnlyDictionary<string, byte[]> files)
    {
        _files = files;
        Start();
    }

    /// <summary>The requests taken so far (their paths), answered or held.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private int _requests;

    /// <summary>From now on every request, held or new, is answered.</summary>
    public void Release() => _released.TrySetResult();

    protected override async Task ServeAsync(TcpClient client)
    {
        var stream = client.GetStream();
        var request = new byte[8192];
        var read = 0;
        while (!Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            if (read == request.Length)
            {
                return;
            }

            var n = await stream.ReadAsync(request.AsMemory(read), Stopping.Token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            read += n;
        }

        Interlocked.Increment(ref _requests);
        var target = Encoding.ASCII.GetString(request, 0, read).Split(' ', 3) is [_, var path, _] ? path.TrimStart('/') : string.Empty;
        await _released.Task.WaitAsync(Stopping.Token).ConfigureAwait(false);
        var (status, body) = _files.TryGetValue(target, out var file) ? ("200 OK", file) : ("404 Not Found", Encoding.ASCII.GetBytes("not found"));
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, Stopping.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, Stopping.Token).ConfigureAwait(false);
    }
}
