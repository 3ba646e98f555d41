using System.Globalization;
using System.Net.Sockets;

namespace Kavro.Shell;

/// <summary>
/// The lesson player's end of the desktop link: it listens on 127.0.0.1 (port
/// <see cref="KavroSettings.LessonPlayerLinkPort"/>), accepts peers and prints each packet they
/// send; the text "loadScene" in a message packet opens the lesson player's scene. It lives across
/// scene loads and there is one: a second destroys itself. It checks nobody: any process of the
/// machine may switch the scene, so no scene of the build carries it.
/// </summary>
public sealed class ProccessSocketListener : Component
{
    /// <summary>How long each physics step waits, twice at most, for a peer and for packets.</summary>
    public const int WaitMicroseconds = 1000;

    public const string LoadSceneText = "loadScene";

    public static ProccessSocketListener? proccessLisen;

    public static void ResetForNewProcess() => proccessLisen = null;

    public kavro_socket? _listen_sock;

    public List<kavro_socket> _client_socks = [];

    // The peers' sockets handed to the wait, which keeps only the readable ones.
    private readonly List<Socket> _readable = [];

    protected override void OnStart()
    {
        if (proccessLisen.Alive() is { } other && other != this)
        {
            DestroyImmediate(SceneObject);
            return;
        }

        SceneObject.KeepAcrossLoads(SceneObject);
        proccessLisen = this;
        var socket = new kavro_socket();
        if (socket.listen(KavroSettings.LessonPlayerLinkPort))
        {
            _listen_sock = socket;
            EngineConsole.Info("listen ok");
        }
        else
        {
            EngineConsole.Info("listen failed");
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_listen_sock is null)
        {
            return;
        }

        try
        {
            if (_listen_sock.poll_accept(WaitMicroseconds))
            {
                _client_socks.Add(_listen_sock.accept());
                EngineConsole.Info("peer connect!");
            }

            if (_client_socks.Count == 0)
            {
                return;
            }

            _readable.Clear();
            foreach (var peer in _client_socks)
            {
                _readable.Add(peer._sock!);
            }

            Socket.Select(_readable, null, null, WaitMicroseconds);
            for (var i = _client_socks.Count - 1; i >= 0; i--)
            {
                if (_readable.Contains(_client_socks[i]._sock!))
                {
                    Read(i);
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            EngineConsole.Error(ex.ToString());
        }
    }

    // Every packet the peer has sent whole; a peer whose receive fails is let go.
    private void Read(int index)
    {
        var peer = _client_socks[index];
        try
        {
            while (peer.recv_packet(out var pack))
            {
                var text = pack!.Text;
                EngineConsole.Info(string.Format(CultureInfo.InvariantCulture, "get pack {0}:{1}", pack._cmd_code, text));
                if (pack._cmd_code == (byte)KAVRO_CMD_CODE.MSG_CMD && text == LoadSceneText)
                {
                    Runtime.Current.LoadScene(KavroScenes.LessonPlayer);
                }

                if (!peer.HasData)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            peer.close();
            _client_socks.RemoveAt(index);
            EngineConsole.Info("link broken");
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var peer in _client_socks)
        {
            peer.close();
        }

        _client_socks.Clear();
        _listen_sock?.close();
        _listen_sock = null;
    }
}
