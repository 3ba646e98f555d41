using System.Net;
using System.Net.Sockets;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// A server of raw connections on 127.0.0.1 (a free port), for what a web server cannot be made to
/// do: each connection accepted goes to <see cref="ServeAsync"/>, and disposing stops them all.
/// A derived server calls <see cref="Start"/> once its own fields are set.
/// </summary>
public abstract class LoopbackTcpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Task _accepting = Task.CompletedTask;
    private int _connections;

    protected LoopbackTcpServer()
    {
        _listener.Start();
        BaseAddress = new Uri("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/");
    }

    /// <summary>This server's address, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The connections taken so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Cancelled when the server stops.</summary>
    protected CancellationTokenSource Stopping { get; } = new();

    protected void Start() => _accepting = AcceptAsync();

    /// <summary>Serves one connection; the connection is closed once it returns.</summary>
    protected abstract Task ServeAsync(TcpClient client);

    private async Task AcceptAsync()
    {
        var clients = new List<Task>();
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(Stopping.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _connections);
                clients.Add(ServeOneAsync(client));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }

        await Task.WhenAll(clients).ConfigureAwait(false);
    }

    private async Task ServeOneAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await ServeAsync(client).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client gave up, or the server stops.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Stopping.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        await _accepting.ConfigureAwait(false);
        Stopping.Dispose();
        GC.SuppressFinalize(this);
    }
}
