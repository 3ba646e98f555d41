using System.Net;
using System.Net.Sockets;

namespace Kavro.Tests.Examples;

/// <summary>
/// A listener on 127.0.0.1:8000, the port the README's <c>kavro serve</c> takes, that counts the
/// connections this test process makes to it and answers none. Other processes on the machine (the
/// test projects that run side by side, another build) may connect too: a connection counts only
/// when its client socket is one of this process's own, as Linux's socket table tells.
/// </summary>
internal sealed class DefaultPortWatch : IDisposable
{
    public const int Port = 8000;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly Task _accepting;
    private int _ours;

    private DefaultPortWatch(TcpListener listener)
    {
        _listener = listener;
        _accepting = AcceptAsync();
    }

    /// <summary>The connections from this process so far.</summary>
    public int Ours => Volatile.Read(ref _ours);

    /// <summary>Listens on the port, or none when something else holds it.</summary>
    public static DefaultPortWatch? TryStart()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            return null;
        }

        return new DefaultPortWatch(listener);
    }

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

            // Held open, unanswered, so that the client's socket is still there to be looked up.
            lock (_held)
            {
                _held.Add(client);
            }

            if (client.Client.RemoteEndPoint is IPEndPoint remote && FromThisProcess(remote.Port))
            {
                Interlocked.Increment(ref _ours);
            }
        }
    }

    // The client's end is the socket whose local port is the connection's remote one; it is ours
    // when one of this process's descriptors is that socket. Without the tables every one counts.
    private static bool FromThisProcess(int clientPort)
    {
        string[] tables = ["/proc/net/tcp", "/proc/net/tcp6"];
        if (!tables.Any(File.Exists))
        {
            return true;
        }

        var local = ":" + clientPort.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        var server = ":" + Port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        var inodes = tables.Where(File.Exists)
            .SelectMany(File.ReadLines)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 9 && f[1].EndsWith(local, StringComparison.Ordinal) && f[2].EndsWith(server, StringComparison.Ordinal))
            .Select(f => "socket:[" + f[9] + "]")
            .ToHashSet(StringComparer.Ordinal);
        return Directory.EnumerateFileSystemEntries("/proc/self/fd")
            .Any(fd => new FileInfo(fd).LinkTarget is { } target && inodes.Contains(target));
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
