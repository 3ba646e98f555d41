/*
 * Tests the desktop link end to end over real loopback sockets: the three-byte packet header,
 * reassembly of split packets, the in-game listener and the plain-text client. Framing tests
 * compare raw bytes; assembly tests use Pair for both ends of one connection; listener tests run
 * ProccessSocketListener in a SystemHarness and watch its log; client tests play the desktop
 * program with a TcpListener. Delivery and the client's thread run on their own time, so Whole,
 * StepUntil and WaitFor poll for results. The port, from KavroSettings.LessonPlayerLinkPort or
 * port.txt, must be set before the component or client that reads it starts.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>The desktop link on loopback sockets: packet framing and assembly, the lesson player's listener and the text client.</summary>
public sealed class DesktopLinkTests
{
    /// <summary>
    /// Upper limit for thread joins, socket reads and polled conditions. Waits end as soon as their
    /// event comes, so only a failing test takes this long.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The length is split into two bytes: 300 is 1 * 256 + 44, hence 0x01, 0x2C. 65535 is the
    /// largest value they hold, and a length of 0 leaves the three header bytes alone.
    /// </summary>
    [Theory]
    [InlineData(300, 0x01, 0x2C)]
    [InlineData(0, 0x00, 0x00)]
    [InlineData(255, 0x00, 0xFF)]
    [InlineData(65535, 0xFF, 0xFF)]
    public void A_text_is_framed_as_its_code_its_length_high_byte_first_and_its_bytes(int length, int high, int low)
    {
        var text = new string('x', length);
        var wire = packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, text);
        Assert.Equal([3, (byte)high, (byte)low], wire[..3]);
        Assert.Equal(Encoding.UTF8.GetBytes(text), wire[3..]);
        // The length read back counts the payload without the header: 300 for a wire of 303 bytes.
        Assert.Equal(length, kavro_socket.get_pack_len(wire));
    }

    [Fact]
    public void A_text_is_framed_in_utf8_and_one_past_the_length_field_is_refused()
    {
        // Each of the two characters takes three bytes in UTF-8, so the length field says 6: it
        // counts bytes, not characters.
        var wire = packet.create_output_from_string(KAVRO_CMD_CODE.CONFIRM_CMD, "头颅");
        Assert.Equal([2, 0, 6, .. Encoding.UTF8.GetBytes("头颅")], wire);
        // 65536 no longer fits in two bytes and would wrap to 0, so the call must throw instead of
        // framing it.
        Assert.Throws<ArgumentException>(() => packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, new string('x', 65536)));
        Assert.Equal((16666, 17000), (kavro_socket.get_kavro_port(), kavro_socket.get_StravPlayer_port()));
    }

    /// <summary>A listener on a free loopback port, a client connected to it and the accepted peer.</summary>
    private sealed class Pair : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose, so LocalPort has a usable value only after listen. The
        /// system completes a connection before accept is called, which lets one thread set up both
        /// ends in this order.
        /// </summary>
        public Pair()
        {
            Assert.True(Listener.listen(0));
            Assert.True(Client.connect("127.0.0.1", Listener.LocalPort));
            Peer = Listener.accept();
        }

        public kavro_socket Listener { get; } = new();

        public kavro_socket Client { get; } = new();

        public kavro_socket Peer { get; }

        /// <summary>
        /// An end may already be closed here: the closing-peer test closes Client itself and leaves
        /// Peer without its _sock, so close has to bear being called again.
        /// </summary>
        public void Dispose()
        {
            Client.close();
            Peer.close();
            Listener.close();
        }
    }

    // Reads until the packet is whole; each read waits for bytes that were sent but may not have arrived.
    private static packet Whole(kavro_socket peer)
    {
        // A packet still partial after 100 reads ends in an exception that names the problem. A
        // SocketException from recv_packet passes through, which the closing-peer test relies on.
        for (var reads = 0; reads < 100; reads++)
        {
            if (peer.recv_packet(out var pack))
            {
                return pack!;
            }
        }

        throw new InvalidOperationException("no whole packet");
    }

    [Fact]
    public void A_packet_arriving_in_pieces_is_returned_once_whole_and_the_next_starts_over()
    {
        using var pair = new Pair();
        var wire = packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, new string('a', 300));

        // The wire is 303 bytes. The first 2 stop before the low length byte, so the length is not
        // yet known; the next 98 finish the header and bring 97 payload bytes; the last 203
        // complete the 300.
        pair.Client.send_data(wire[..2]);
        Assert.False(pair.Peer.recv_packet(out _));
        pair.Client.send_data(wire[2..100]);
        Assert.False(pair.Peer.recv_packet(out _));
        pair.Client.send_data(wire[100..]);
        var first = Whole(pair.Peer);
        Assert.Equal((3, 300, new string('a', 300)), (first._cmd_code, first._data_len, first.Text));
        // Nothing is left to read, so the first packet took exactly its own bytes.
        Assert.False(pair.Peer.HasData);

        // Two packets in one send, the second empty: each comes on its own.
        pair.Client.send_data([.. packet.create_output_from_string(KAVRO_CMD_CODE.CTRL_CMD, "b"), .. packet.create_output_from_string(KAVRO_CMD_CODE.START_CMD, "")]);
        // Both packets, 4 and 3 bytes long, may already be waiting together, so a read has to stop
        // at the packet's end or it would swallow the next header.
        var second = Whole(pair.Peer);
        var third = Whole(pair.Peer);
        Assert.Equal(((byte)4, "b", (byte)1, 0), (second._cmd_code, second.Text, third._cmd_code, third._data.Length));

        // The confirmation is 5 bytes: the three of the header and the two of "ok".
        Assert.Equal(5, pair.Peer.send_confirm());
        var confirm = Whole(pair.Client);
        Assert.Equal(((byte)2, "ok"), (confirm._cmd_code, confirm.Text));
    }

    [Fact]
    public void An_announced_length_past_the_payload_buffer_or_a_peer_that_closes_ends_the_connection()
    {
        using (var pair = new Pair())
        {
            // 0x3A99 announces 15001 bytes. The header alone is enough to refuse it: only three
            // payload bytes are ever sent, and the receiver drops its socket rather than wait for
            // the rest.
            pair.Client.send_data([3, 0x3A, 0x99, 1, 2, 3]);
            Assert.Equal(SocketError.MessageSize, Assert.Throws<SocketException>(() => pair.Peer.recv_packet(out _)).SocketErrorCode);
            Assert.Null(pair.Peer._sock);
        }

        using (var pair = new Pair())
        {
            // Ten bytes are announced and one arrives before the close. A read may first hand back
            // that partial state, so Whole keeps reading until the end of the stream throws.
            pair.Client.send_data([3, 0, 10, 1]);
            pair.Client.close();
            Assert.Throws<SocketException>(() => Whole(pair.Peer));
            Assert.Null(pair.Peer._sock);
        }

        var never = new kavro_socket();
        // An address that cannot be parsed gives false, not an exception, while reading from a
        // socket that never connected throws.
        Assert.False(never.connect("not an address", 1));
        Assert.Throws<SocketException>(() => never.recv_packet(out _));
    }

    /// <summary>
    /// LinkTest is a neutral place to start from, and the lesson player is a stub, so reaching its
    /// name shows the scene load without a lesson to play.
    /// </summary>
    private static SceneCatalog PlayerScenes() => new SceneCatalog()
        .Add("LinkTest", static _ => { })
        .Add(KavroScenes.LessonPlayer, static scene => new SceneObject("PlayerRoot"));

    /// <summary>
    /// Compares whole messages over everything the console holds, earlier steps included. A text
    /// that was already logged would end a wait at once, so the packets waited for carry different
    /// texts.
    /// </summary>
    private static bool Logged(SystemHarness h, string text) => h.Console.Any(c => c.Message == text);

    /// <summary>
    /// The compiler fills waitedFor with the source text of the caller's condition; passing it on
    /// lets a wait that fails name that condition.
    /// </summary>
    private static void StepUntil(SystemHarness h, Func<bool> done, [CallerArgumentExpression(nameof(done))] string? waitedFor = null) =>
        h.StepUntil(done, waitedFor: waitedFor);

    [Fact]
    public void The_listener_prints_every_packet_and_opens_the_lesson_player_on_loadScene_only()
    {
        // Declared outside the harness's scope because the port is tried again after the harness
        // is disposed.
        var port = 0;
        using (var h = new SystemHarness(scenes: PlayerScenes()))
        {
            // Set before the component is added; 0 asks for any free port, and the real one is
            // read from LocalPort below.
            KavroSettings.LessonPlayerLinkPort = 0;
            h.Runtime.LoadSceneNow("LinkTest");
            var listener = new SceneObject("Link").AddComponent<ProccessSocketListener>();
            h.Step();
            Assert.True(Logged(h, "listen ok"));
            port = listener._listen_sock!.LocalPort;

            // A second listener goes at once; the first stays the one.
            var second = new SceneObject("Link2");
            second.AddComponent<ProccessSocketListener>();
            h.Step();
            Assert.True(second.IsDestroyed);
            Assert.Same(listener, ProccessSocketListener.proccessLisen);

            var desktop = new kavro_socket();
            Assert.True(desktop.connect("127.0.0.1", port));
            StepUntil(h, () => Logged(h, "peer connect!"));

            desktop.send_data(packet.create_output_from_string(KAVRO_CMD_CODE.CTRL_CMD, "loadScene"));
            desktop.send_data(packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, "hello"));
            // Packets on one connection arrive in order, so seeing "hello" means the "loadScene"
            // before it was handled too. It had code 4 and left the scene alone; the same text
            // with code 3 switches it below.
            StepUntil(h, () => Logged(h, "get pack 3:hello"));
            Assert.True(Logged(h, "get pack 4:loadScene"));
            Assert.Equal("LinkTest", h.Runtime.ActiveScene.Name);

            desktop.send_data(packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, "loadScene"));
            StepUntil(h, () => h.Runtime.ActiveScene.Name == KavroScenes.LessonPlayer);
            Assert.True(Logged(h, "get pack 3:loadScene"));

            // The listener lives on in the player's scene; a peer that closes is let go.
            Assert.False(listener.IsDestroyed);
            desktop.send_data(packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, "still here"));
            StepUntil(h, () => Logged(h, "get pack 3:still here"));
            desktop.close();
            StepUntil(h, () => Logged(h, "link broken"));
            Assert.Empty(listener._client_socks);

            // A packet longer than the payload buffer ends only its own connection.
            var hostile = new kavro_socket();
            var other = new kavro_socket();
            Assert.True(hostile.connect("127.0.0.1", port) && other.connect("127.0.0.1", port));
            // Both connections must be accepted first, or the count of 1 awaited next could be met
            // before the oversized packet was handled.
            StepUntil(h, () => listener._client_socks.Count == 2);
            hostile.send_data([3, 0xFF, 0xFF, .. new byte[64]]);
            StepUntil(h, () => listener._client_socks.Count == 1);
            other.send_data(packet.create_output_from_string(KAVRO_CMD_CODE.MSG_CMD, "fine"));
            StepUntil(h, () => Logged(h, "get pack 3:fine"));
            hostile.close();
            other.close();
        }

        // The listener let its port go with its runtime.
        using var again = new TcpListener(IPAddress.Loopback, port);
        // Start throws if the port is still held, so it needs no assertion.
        again.Start();
    }

    [Fact]
    public void A_listener_whose_port_is_taken_says_so_and_does_nothing()
    {
        using var h = new SystemHarness(scenes: PlayerScenes());
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        KavroSettings.LessonPlayerLinkPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        h.Runtime.LoadSceneNow("LinkTest");
        var listener = new SceneObject("Link").AddComponent<ProccessSocketListener>();
        // Several steps let the component update without a socket, which must neither throw nor
        // bring one about.
        h.Step(5);
        Assert.True(Logged(h, "listen failed"));
        Assert.Null(listener._listen_sock);
    }

    /// <summary>
    /// No file gives the default 8900, and surrounding white space is ignored. Text that is no
    /// number, a number above 65535 and a negative one all give 0.
    /// </summary>
    [Theory]
    [InlineData(null, 8900)]
    [InlineData(" 9123\n", 9123)]
    [InlineData("port 9123", 0)]
    [InlineData("70000", 0)]
    [InlineData("-1", 0)]
    public void The_client_port_comes_from_port_txt_of_the_shipped_data(string? text, int port)
    {
        using var h = new SystemHarness();
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(h.Data, "port.txt"), text);
        }

        Assert.Equal(port, testScript.ReadPort());
    }

    /// <summary>
    /// The probe is closed on return, so a test can leave the port unanswered at first and listen
    /// on it later.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Takes what a single Receive returns, up to 256 bytes, which suits one short text at a time.
    /// The timeout turns silence into a SocketException.
    /// </summary>
    private static string Read(Socket socket)
    {
        var buffer = new byte[256];
        socket.ReceiveTimeout = (int)Bound.TotalMilliseconds;
        return Encoding.UTF8.GetString(buffer, 0, socket.Receive(buffer));
    }

    /// <summary>
    /// Polls state that the client's thread changes, with no harness step involved.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come in time");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_client_connects_to_a_desktop_program_started_after_it_keeps_its_texts_and_ends_on_quit()
    {
        using var h = new SystemHarness();
        var port = FreePort();
        File.WriteAllText(Path.Combine(h.Data, "port.txt"), port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Started before anything listens, so the first attempts can fail; AcceptSocket then
        // blocks until a retry gets through.
        testScript.OpenLinsen();
        var client = testScript.thread!;
        using var desktop = new TcpListener(IPAddress.Loopback, port);
        desktop.Start();
        using var peer = desktop.AcceptSocket();

        peer.Send(Encoding.UTF8.GetBytes("打开 lesson 3"));
        WaitFor(() => testScript.rcvMessage == "打开 lesson 3");
        // Each text is read before the next is sent: they carry no length, so two in a row could
        // arrive as one.
        testScript.Back_platform();
        Assert.Equal("hide", Read(peer));
        testScript.send_platform("next");
        Assert.Equal("next", Read(peer));

        // "quit" is acted on and not kept: the earlier text stays in rcvMessage, the thread ends
        // and sc is cleared. Receiving 0 bytes shows that the client closed its end.
        peer.Send(Encoding.UTF8.GetBytes("quit"));
        Assert.True(client.Join(Bound));
        Assert.Equal("打开 lesson 3", testScript.rcvMessage);
        Assert.Null(testScript.sc);
        Assert.Equal(0, peer.Receive(new byte[8]));

        // Sending with no link does nothing.
        testScript.send_platform("nobody");
    }

    [Fact]
    public void Stopping_ends_the_client_while_it_retries_and_while_it_reads_and_the_quit_time_log_stops_it()
    {
        using var h = new SystemHarness();
        File.WriteAllText(Path.Combine(h.Data, "port.txt"), FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Nothing listens: the client retries until stopped.
        testScript.OpenLinsen();
        var retrying = testScript.thread!;
        // This join is meant to time out: false means that the thread is still trying.
        Assert.False(retrying.Join(TimeSpan.FromMilliseconds(200)));
        testScript.stopThread();
        Assert.True(retrying.Join(Bound));

        // Connected and reading: the application's quit stops it through the log component.
        var port = FreePort();
        File.WriteAllText(Path.Combine(h.Data, "port.txt"), port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var desktop = new TcpListener(IPAddress.Loopback, port);
        desktop.Start();
        testScript.OpenLinsen();
        var reading = testScript.thread!;
        using var peer = desktop.AcceptSocket();
        new SceneObject("Log").AddComponent<DebugLog>();
        h.Step();
        h.Runtime.Quit();
        Assert.True(reading.Join(Bound));
        Assert.Equal(0, peer.Receive(new byte[8]));
    }

    [Fact]
    public void A_message_connects_anew_until_the_desktop_program_answers_and_gives_up_when_the_application_quits()
    {
        using var h = new SystemHarness();
        var port = FreePort();
        File.WriteAllText(Path.Combine(h.Data, "port.txt"), port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Null until Send_message returns. It is read only after a successful Join, when the other
        // thread's write is sure to be visible.
        bool? sent = null;
        var sending = new Thread(() => sent = testScript.Send_message("播放"));
        sending.Start();
        Assert.False(sending.Join(TimeSpan.FromMilliseconds(200)));
        using (var desktop = new TcpListener(IPAddress.Loopback, port))
        {
            desktop.Start();
            using var peer = desktop.AcceptSocket();
            Assert.Equal("播放", Read(peer));
            Assert.True(sending.Join(Bound));
            Assert.True(sent);
        }

        // The listener is gone again, so this call can only retry until Quit. sent still holds
        // true from the first call, so false at the end must come from this one.
        var waiting = new Thread(() => sent = testScript.Send_message("nobody listens"));
        waiting.Start();
        Assert.False(waiting.Join(TimeSpan.FromMilliseconds(200)));
        h.Runtime.Quit();
        Assert.True(waiting.Join(Bound));
        Assert.False(sent);
    }

    [Fact]
    public void On_the_android_road_the_launcher_socket_holds_nothing_and_quitting_stops_nothing()
    {
        using var h = new SystemHarness();
        var launcher = new SceneObject("Launcher").AddComponent<AppOpera>();
        Assert.Null(launcher.socket._sock);
        // OpenLinsen is not called in this test, so stopThread has no client to end; it must
        // return quietly and leave thread null, and so must the quit through DebugLog.
        testScript.stopThread();
        Assert.Null(testScript.thread);
        new SceneObject("Log").AddComponent<DebugLog>();
        h.Runtime.Quit();
        Assert.Null(testScript.thread);
        Assert.Null(launcher.socket._sock);
    }
}
