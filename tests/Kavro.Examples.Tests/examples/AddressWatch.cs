using System.Net;
using System.Net.Sockets;

namespace Kavro.Tests.Examples;

/// <summary>
/// A listener on a free port of 127.0.0.1 that the test gives a run as an address of its own, and
/// that counts the connections made to it, answering none. The port is the system's pick for this
/// test alone, so no other program listens or connects there.
/// </summary>
internal sealed class AddressWatch : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly Task _accepting;
    private int _connections;

    public AddressWatch()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>"http://127.0.0.1:PORT", without a closing "/".</summary>
    public string Authority => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The connections made to it so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Held open, unanswered: a request that came would wait, not fail and be retried elsewhere.
            lock (_held)
            {
                _held.Add(client);
            }

            Interlocked.Increment(ref _connections);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        lock (_held)
        {
            foreach (var client in _held)
            {
                client.Dispose();
            }
        }

        _stop.Dispose();
    }
}
