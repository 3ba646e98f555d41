using System.Net;
using System.Net.Sockets;

namespace Kavro.Shell;

/// <summary>
/// One end of the desktop link over TCP: a listener on 127.0.0.1 or a connection, and the assembly
/// of incoming packets across partial receives. A payload holds at most
/// <see cref="PayloadCapacity"/> bytes; a packet that announces more ends the connection, as a
/// closed peer or a socket error does, with a <see cref="SocketException"/> from
/// <see cref="recv_packet"/>. A socket that is never connected holds nothing of the system's.
/// </summary>
public sealed class kavro_socket
{
    public const int PayloadCapacity = 15000;
    private const int HeaderLength = 3;

    public Socket? _sock;
    public byte[] _head_buff = new byte[HeaderLength];
    public byte[] _data_buff = new byte[PayloadCapacity];
    public ushort _expect_len = HeaderLength;
    public ushort _offset;
    public bool _get_header;

    public kavro_socket()
    {
    }

    private kavro_socket(Socket connected) => _sock = connected;

    /// <summary>The desktop program's port; nothing uses it.</summary>
    public static int get_kavro_port() => 16666;

    /// <summary>The port the lesson player's listener waits on.</summary>
    public static int get_StravPlayer_port() => 17000;

    /// <summary>The local port bound, which a listen on port 0 chose; 0 when nothing is bound.</summary>
    public int LocalPort => (_sock?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    /// <summary>True while there are received bytes not yet read.</summary>
    public bool HasData => _sock is { Available: > 0 };

    /// <summary>Binds 127.0.0.1:<paramref name="port"/> and listens with a backlog of 3; false when binding fails.</summary>
    public bool listen(int port)
    {
        close();
        var socket = NewSocket();
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(3);
            _sock = socket;
            return true;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return false;
        }
    }

    /// <summary>Connects to <paramref name="ip"/>:<paramref name="port"/>; false on a socket error or an address that is none.</summary>
    public bool connect(string ip, int port)
    {
        close();
        var socket = NewSocket();
        try
        {
            socket.Connect(IPAddress.Parse(ip), port);
            _sock = socket;
            return true;
        }
        catch (Exception ex) when (ex is SocketException or FormatException or ArgumentOutOfRangeException)
        {
            socket.Dispose();
            return false;
        }
    }

    /// <summary>True when a peer waits to be accepted within <paramref name="microSeconds"/>.</summary>
    public bool poll_accept(int microSeconds) => _sock is { } socket && socket.Poll(microSeconds, SelectMode.SelectRead);

    /// <summary>The next waiting peer, accepted; it blocks until one comes.</summary>
    public kavro_socket accept() => new(Socket().Accept());

    public void close()
    {
        var socket = _sock;
        _sock = null;
        reset_recv_buff();
        socket?.Dispose();
    }

    /// <summary>Sends every byte (a blocking send returns once all are out); gives their count.</summary>
    public int send_data(byte[] data) => Socket().Send(data);

    public int send_confirm() => send_data(packet.create_output_from_string(KAVRO_CMD_CODE.CONFIRM_CMD, "ok"));

    /// <summary>The payload length a header announces.</summary>
    public static int get_pack_len(byte[] header) => (header[1] << 8) | header[2];

    /// <summary>
    /// Reads what has arrived, at least one receive, and goes on while more is there: true with the
    /// packet once its header and whole payload are in (the next read starts with a header again),
    /// false while it is incomplete. Call it only when the socket is readable, or it waits for data.
    /// </summary>
    public bool recv_packet(out packet? pack)
    {
        pack = null;
        var socket = Socket();
        do
        {
            if (_offset < _expect_len)
            {
                var got = socket.Receive(_get_header ? _data_buff : _head_buff, _offset, _expect_len - _offset, SocketFlags.None);
                if (got == 0)
                {
                    throw Broken(SocketError.ConnectionReset);
                }

                _offset += (ushort)got;
                if (_offset < _expect_len)
                {
                    continue;
                }
            }

            if (!_get_header)
            {
                var length = get_pack_len(_head_buff);
                if (length > PayloadCapacity)
                {
                    throw Broken(SocketError.MessageSize);
                }

                (_get_header, _expect_len, _offset) = (true, (ushort)length, 0);
                if (length > 0)
                {
                    continue;
                }
            }

            pack = new packet { _cmd_code = _head_buff[0], _data_len = _expect_len, _data = _data_buff[.._expect_len] };
            reset_recv_buff();
            return true;
        }
        while (socket.Available > 0);

        return false;
    }

    /// <summary>Expects a header again.</summary>
    public void reset_recv_buff()
    {
        _expect_len = HeaderLength;
        _offset = 0;
        _get_header = false;
    }

    private Socket Socket() => _sock ?? throw new SocketException((int)SocketError.NotConnected);

    // The connection is over: what it still holds is dropped with it.
    private SocketException Broken(SocketError error)
    {
        close();
        return new SocketException((int)error);
    }

    internal static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
}
