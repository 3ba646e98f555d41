using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kavro.Shell;

/// <summary>
/// The desktop link's raw-text client: a background thread that connects to the desktop program on
/// 127.0.0.1 (the port in the shipped "port.txt"), retrying until it is there, and keeps the last
/// text it receives in <see cref="rcvMessage"/>; "quit" ends it. No operation of the Android road
/// opens it, so <see cref="stopThread"/>, which the quit-time logging calls, finds nothing to stop.
/// </summary>
public static class testScript
{
    public const string PortFile = "port.txt";
    public const int DefaultPort = 8900;

    /// <summary>The pause between two connection attempts.</summary>
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(50);

    private const int ReceiveBufferSize = 4096;
    private const int PortFileMaxBytes = 256;

    private static readonly Lock s_lock = new();

    /// <summary>The client's socket, while it connects or is connected.</summary>
    public static Socket? sc;

    /// <summary>The last text received.</summary>
    public static string? rcvMessage;

    public static Thread? thread;

    private static CancellationTokenSource? s_stop;

    public static void ResetForNewProcess()
    {
        stopThread();
        lock (s_lock)
        {
            sc = null;
            rcvMessage = null;
            thread = null;
            s_stop = null;
        }
    }

    /// <summary>
    /// The port "port.txt" of the shipped data names: <see cref="DefaultPort"/> when the file is
    /// missing, 0 when it does not hold a decimal 16-bit number.
    /// </summary>
    public static int ReadPort()
    {
        var path = Runtime.Current.Platform.StreamingAssetsPath.TrimEnd('/') + "/" + PortFile;
        try
        {
            var text = Encoding.UTF8.GetString(DeviceFiles.ReadAllBytes(path, PortFileMaxBytes)).TrimStart('\uFEFF');
            return ushort.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) ? port : 0;
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Missing)
        {
            return DefaultPort;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return 0;
        }
    }

    /// <summary>Starts the client thread on the port of "port.txt"; a client already running is stopped first.</summary>
    public static void OpenLinsen()
    {
        var port = ReadPort();
        stopThread();
        var stop = new CancellationTokenSource();
        var client = new Thread(() => Run(port, stop.Token)) { IsBackground = true, Name = "desktop link client" };
        lock (s_lock)
        {
            s_stop = stop;
            thread = client;
        }

        client.Start();
    }

    /// <summary>Sends <paramref name="text"/> as UTF-8 when the client is connected; a failure is ignored.</summary>
    public static void send_platform(string text)
    {
        var socket = Current();
        if (socket is not { Connected: true })
        {
            return;
        }

        try
        {
            socket.Send(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The link went away; the client thread notices on its own.
        }
    }

    public static void Back_platform() => send_platform("hide");

    /// <summary>
    /// Connects anew on a connection of its own, retrying after a short pause until the desktop
    /// program answers, sends <paramref name="text"/> and closes: true when it was sent, false when
    /// the application began to quit first.
    /// </summary>
    public static bool Send_message(string text)
    {
        var runtime = Runtime.CurrentOrNull;
        var port = ReadPort();
        var bytes = Encoding.UTF8.GetBytes(text);
        while (runtime is not { IsQuitting: true })
        {
            using var socket = kavro_socket.NewSocket();
            try
            {
                socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
                socket.Send(bytes);
                socket.Shutdown(SocketShutdown.Both);
                return true;
            }
            catch (SocketException)
            {
                Task.Delay(RetryPause).Wait();
            }
        }

        return false;
    }

    /// <summary>
    /// Cancels the client thread and shuts its connection down; every failure is ignored. The thread
    /// ends on its own at once and closes the socket itself: closing it here, under a pending read,
    /// would reset the connection instead of ending it, and the desktop program would see an error.
    /// </summary>
    public static void stopThread()
    {
        CancellationTokenSource? stop;
        Socket? socket;
        lock (s_lock)
        {
            (stop, socket) = (s_stop, sc);
            sc = null;
        }

        try
        {
            stop?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already over.
        }

        try
        {
            if (socket is { Connected: true })
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Closing is best effort.
        }
    }

    private static void Run(int port, CancellationToken stop)
    {
        Socket? socket = null;
        try
        {
            socket = Connect(port, stop);
            if (socket is not null)
            {
                Receive(socket, stop);
            }
        }
        catch (Exception)
        {
            // Stopped, or the link broke: the thread ends, and nothing of it may reach the process.
        }
        finally
        {
            lock (s_lock)
            {
                if (s_stop?.Token == stop)
                {
                    sc = null;
                }
            }

            socket?.Dispose();
        }
    }

    // Null when stopped before the desktop program answered.
    private static Socket? Connect(int port, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var socket = kavro_socket.NewSocket();
            lock (s_lock)
            {
                if (stop.IsCancellationRequested)
                {
                    socket.Dispose();
                    return null;
                }

                sc = socket;
            }

            try
            {
                socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop).AsTask().GetAwaiter().GetResult();
                return socket;
            }
            catch (SocketException)
            {
                socket.Dispose();
                stop.WaitHandle.WaitOne(RetryPause);
            }
            catch (OperationCanceledException)
            {
                socket.Dispose();
                return null;
            }
        }

        return null;
    }

    private static void Receive(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[ReceiveBufferSize];
        while (true)
        {
            var got = socket.ReceiveAsync(buffer, SocketFlags.None, stop).AsTask().GetAwaiter().GetResult();

            // A peer that closed reads as nothing for ever: the link is over.
            if (got == 0)
            {
                return;
            }

            var text = Encoding.UTF8.GetString(buffer, 0, got);
            if (text == "quit")
            {
                return;
            }

            if (text.Length > 0)
            {
                Volatile.Write(ref rcvMessage, text);
            }
        }
    }

    private static Socket? Current()
    {
        lock (s_lock)
        {
            return sc;
        }
    }
}
