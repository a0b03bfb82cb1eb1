/*
 * Runs ZolNetClient against real sockets on the loopback address, covering framing, sending,
 * reconnecting, UDP and TLS. The constructor points the client at a listener of the test's own;
 * the test then plays the server, writing raw frames and reading what was dispatched from
 * RecordingHandleMap.Packets. Bytes travel in real time while packets are dispatched on frames, so
 * StepUntil and StepFor advance both together. Session changes and retries are observed through
 * the text of log lines, so rewording those lines in the client breaks these tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public sealed class ZolNetClientTests : TestWorld
{
    /// <summary>Records every packet with the frame it arrived in.</summary>
    sealed class RecordingHandleMap : PackageHandleMap
    {
        /// <summary>
        /// Static because the map is created by type and the tests keep no instance of it. The test
        /// class's constructor clears it, or packets of an earlier test would be counted in the
        /// next.
        /// </summary>
        public static readonly List<(int frame, int id, byte[] body)> Packets = [];

        /// <summary>A packet of this id makes the handler fail after recording it.</summary>
        public const int Faulty = 99;

        protected override void OnHandlePackage(int protoId, byte[] packageData)
        {
            Packets.Add((Time.FrameCount, protoId, packageData));
            if (protoId == Faulty)
                throw new InvalidOperationException("handler fault");
        }
    }

    readonly TcpListener listener = Loopback.Listen();
    readonly ZolNetClient client;
    TcpClient? peer;

    public ZolNetClientTests()
    {
        RecordingHandleMap.Packets.Clear();
        PackageHandleMap.CreateInstance<RecordingHandleMap>();
        client = ZolNetClient.Inst;
        client.serverPort = listener.Port();
    }

    /// <summary>
    /// Releases the connection made by ConnectPeer, if there was one. A test that accepts a further
    /// connection has to dispose of it itself.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        peer?.Dispose();
        listener.Stop();
    }

    static List<(int frame, int id, byte[] body)> Packets => RecordingHandleMap.Packets;

    /// <summary>
    /// Takes the session count before Connect, as AcceptPeer needs, and keeps the accepted socket
    /// in peer so that a test can close it and Dispose can release it.
    /// </summary>
    NetworkStream ConnectPeer()
    {
        int before = Sessions();
        client.Connect();
        peer = AcceptPeer(before);
        return peer.GetStream();
    }

    /// <summary>
    /// Accepts the client's next connection and steps until the client says it is connected over it: until it
    /// has told of more sessions than <paramref name="sessionsBefore"/>, counted before the connection was
    /// asked for, since the client may connect, and say so, before this is called.
    /// </summary>
    TcpClient AcceptPeer(int sessionsBefore)
    {
        var accepted = Loopback.Wait(listener.AcceptTcpClientAsync());
        // A reconnection's line comes after the first session's: waiting for any such line would not wait at all.
        StepUntil(() => Sessions() > sessionsBefore);
        return accepted;
    }

    /// <summary>
    /// Counts log lines, so a session that has ended is not subtracted. Callers compare with an
    /// earlier count to recognise a new session.
    /// </summary>
    int Sessions() => Infos.Count(l => l.Contains("connected a new session", StringComparison.Ordinal));

    /// <summary>Steps frames, with real time passing, until the condition holds.</summary>
    void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is on real time, not on frames, so a condition that stays false fails the
            // test instead of hanging it.
            Assert.True(watch.Elapsed < Loopback.Patience, "condition not met in time");
            Thread.Sleep(2);
            Step();
        }
    }

    /// <summary>Steps frames for a while of real time, so that anything on its way has arrived.</summary>
    void StepFor(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(2);
            Step();
        }
    }

    /// <summary>
    /// A frame is a 10-byte header and the body. The header is 0x68, the id and the body length as
    /// little-endian 32-bit integers, and 0x68 again, so Frame(2, 20) is 11 bytes long.
    /// </summary>
    static byte[] Frame(int id, params byte[] body) => PacketFramerTests.Frame(id, body);

    [Fact]
    public void TwoPacketsInOneReadAreDispatchedInTheSameFrameInOrder()
    {
        var stream = ConnectPeer();

        stream.Write([.. Frame(1, 10, 11), .. Frame(2, 20)]);
        StepUntil(() => Packets.Count == 2);

        Assert.Equal([1, 2], Packets.Select(p => p.id));
        // One StepUntil could also be met by two frames with a packet each; the recorded frame
        // numbers rule that out.
        Assert.Equal(Packets[0].frame, Packets[1].frame);
        Assert.Equal([10, 11], Packets[0].body);
        Assert.Equal([20], Packets[1].body);
    }

    [Fact]
    public void SplitPacketIsDispatchedInTheFrameItsLastByteArrives()
    {
        var stream = ConnectPeer();
        var frame = Frame(3, 1, 2, 3, 4, 5, 6);
        int linesBefore = Lines.Count;

        // The 16-byte frame is cut twice: after 4 bytes, inside the id, and after 10, where the
        // header is complete but no body byte has come. Neither part may dispatch anything or log
        // a line.
        stream.Write(frame.AsSpan(0, 4));
        StepFor(100);
        stream.Write(frame.AsSpan(4, 6));
        StepFor(100);
        Assert.Empty(Packets);
        Assert.Equal(linesBefore, Lines.Count);

        stream.Write(frame.AsSpan(10));
        StepUntil(() => Packets.Count == 1);
        Assert.Equal([1, 2, 3, 4, 5, 6], Packets[0].body);
    }

    /// <summary>
    /// Pairs a bad header with its exact error. The symbols are printed in decimal, 0x68 as 104 and
    /// 0x67 as 103. A length is refused when negative and also when too large, as 1 &lt;&lt; 30 is.
    /// </summary>
    public static TheoryData<byte[], string> BrokenHeaders => new()
    {
        { PacketFramerTests.Frame(9, [1], start: 0x68, end: 0x67), "数据包包头错误，Symbol不相同: 104 103" },
        { PacketFramerTests.Frame(9, [1], length: -5), "数据包包头错误，长度不合法: -5" },
        { PacketFramerTests.Frame(9, [1], length: 1 << 30), "数据包包头错误，长度不合法: 1073741824" },
    };

    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void BrokenHeaderDropsEverythingBufferedAndFramingResumesLater(byte[] broken, string error)
    {
        var stream = ConnectPeer();

        // Packet 1 lies ahead of the broken header and is still dispatched. Packet 2 lies behind
        // it and goes with the rest of the buffer, which is why the ids below are just 1.
        stream.Write([.. Frame(1, 1), .. broken, .. Frame(2, 2)]);
        StepUntil(() => Errors.Any());
        // Gives packet 2 or a second error time to turn up before the test asserts that neither
        // did.
        StepFor(50);

        Assert.Equal([error], Errors);
        Assert.Equal([1], Packets.Select(p => p.id));

        // Bytes that arrive after the drop are framed from a clean start, so packet 3 gets through
        // on the same connection.
        stream.Write(Frame(3, 3));
        StepUntil(() => Packets.Count == 2);
        Assert.Equal(3, Packets[1].id);
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SendPackageWritesTheFrameExactly(bool async)
    {
        var stream = ConnectPeer();
        client.SetAsync(async);

        client.SendPackage(7, [1, 2, 3, 4, 5]);
        client.SendPackage(-1, []);

        // The first packet is 10 header bytes and 5 body bytes, the 15 in its log line. The second
        // is a bare header whose id -1 is four 0xFF bytes, which makes 25 bytes in all.
        Assert.Equal(
            [0x68, 7, 0, 0, 0, 5, 0, 0, 0, 0x68, 1, 2, 3, 4, 5, 0x68, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0x68],
            Loopback.Wait(Loopback.ReadExactly(stream, 25)));
        Assert.Contains("Send Package, protoId: 7, packageLength: 15", Infos);
        Assert.Contains("Send Package, protoId: -1, packageLength: 10", Infos);
    }

    [Fact]
    public void SendingBeforeAnyConnectionIsDropped()
    {
        client.SendPackage(1, [1]);
        client.Send([1, 2]);

        // SendPackage logs its line even with no connection, with length 10 + 1 = 11. The raw Send
        // leaves no line, and neither call throws.
        Assert.Equal(["Send Package, protoId: 1, packageLength: 11"], Infos);
    }

    [Fact]
    public void RefusedServerIsRetriedEveryDelay()
    {
        var attempts = new List<double>();
        var clock = Stopwatch.StartNew();
        // Stamps the time at which a retry is logged. The list is locked because the line can be
        // logged on a thread other than the test's.
        Log.Sink timing = (_, text) => { if (text == "Trying to reconnect") lock (attempts) attempts.Add(clock.Elapsed.TotalSeconds); };
        Log.AddSink(timing);
        using var closed = Loopback.ClosedPort();
        try
        {
            client.serverPort = closed.Port;
            client.reconnectionDelay = 0.25f;
            client.Connect();
            var watch = Stopwatch.StartNew();
            // Sleeps without stepping frames, so the retries have to be driven by something other
            // than the frame loop.
            while (attempts.Count < 4 && watch.Elapsed < Loopback.Patience)
                Thread.Sleep(10);
        }
        finally
        {
            // Runs even when the test fails, so that retries do not go on in the background after
            // it.
            client.Disconnect();
            Log.RemoveSink(timing);
        }

        double[] times;
        lock (attempts) times = [.. attempts];
        Assert.True(times.Length >= 4, $"only {times.Length} attempts");
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // The lower bound sits just under the 0.25 s delay to allow for timer rounding; the upper
        // one leaves room for a slow refusal.
        Assert.All(gaps, gap => Assert.InRange(gap, 0.24, 2.0));
        // A failed attempt ends in a disconnect line and a retry follows it, so there are at least
        // as many disconnects as retries.
        Assert.True(Infos.Count(l => l.Contains("disconnected a session", StringComparison.Ordinal)) >= times.Length);
        Assert.Empty(Errors);
    }

    public static TheoryData<string> StopConditions => ["reconnect off", "disconnect while waiting", "quitting", "destroyed"];

    [Theory]
    [MemberData(nameof(StopConditions))]
    public void NothingReconnectsWhenStopped(string condition)
    {
        using var closed = Loopback.ClosedPort();
        client.serverPort = closed.Port;
        client.reconnectionDelay = 0.2f;
        // This condition has to hold before the first failure; the other three are applied after
        // it.
        client.reconnect = condition != "reconnect off";

        client.Connect();
        // Once the first attempt has failed, the client is in its 0.2 s wait, and the switch below
        // stops it there.
        StepUntil(() => Infos.Any(l => l.Contains("disconnected a session", StringComparison.Ordinal)));
        switch (condition)
        {
            case "disconnect while waiting":
                client.Disconnect();
                break;
            case "quitting":
                client.OnApplicationQuit();
                break;
            case "destroyed":
                EngineObject.Destroy(client.GameObject);
                break;
        }
        // Three times the reconnection delay, enough for a retry that was not cancelled to show
        // up.
        StepFor(600);

        Assert.DoesNotContain("Trying to reconnect", Infos);
    }

    [Fact]
    public void ServerClosingReconnectsButDisconnectDoesNot()
    {
        client.reconnectionDelay = 0.1f;
        ConnectPeer();

        int sessions = Sessions();
        peer!.Close();
        var second = AcceptPeer(sessions);
        Assert.Contains("Trying to reconnect", Infos);

        client.Disconnect();
        // A read of 0 bytes means that the client closed its end of the connection.
        Assert.Equal(0, second.GetStream().Read(new byte[1]));
        // Four reconnection delays pass. The single retry line left is the one caused by the
        // server's close, so Disconnect added none.
        StepFor(400);
        Assert.Single(Infos, l => l == "Trying to reconnect");
        second.Dispose();
    }

    [Fact]
    public void ConnectOnALiveConnectionReplacesItAndKeepsBufferedBytesInFront()
    {
        var first = ConnectPeer();
        var frame = Frame(5, 1, 2, 3);
        // Six of the 13 bytes: the start symbol, the id and the first byte of the length.
        first.Write(frame.AsSpan(0, 6));
        // The start of the packet has come over the first connection before it is replaced.
        StepUntil(() => client.BufferedBytes == 6);

        int sessions = Sessions();
        client.Connect();
        using var second = AcceptPeer(sessions);
        // The other 7 bytes come over the new connection. Packet 5 comes out whole only if they
        // are appended to the 6 kept from the old one; clearing the buffer on Connect would break
        // this.
        second.GetStream().Write(frame.AsSpan(6));
        StepUntil(() => Packets.Count == 1);

        Assert.Equal(5, Packets[0].id);
        Assert.Equal([1, 2, 3], Packets[0].body);
        // The client closed the replaced connection, and it did so without counting that as a loss
        // to be retried.
        Assert.Equal(0, first.Read(new byte[1]));
        Assert.DoesNotContain("Trying to reconnect", Infos);
    }

    [Fact]
    public void UdpWithAsyncWarnsAndConnectsAnyway()
    {
        // Port 0 lets the system pick a free port, which is read back on the next line.
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;

        client.ApplyInputAndConnect("127.0.0.1", port, ZolNetClient.Type.Udp);
        // UDP has no connection to accept, so the client must send first: the server learns the
        // address to answer from this datagram.
        client.SendPackage(4, [9]);
        var datagram = Loopback.Wait(server.ReceiveAsync().Within());
        server.Send(Frame(6, 1, 2), datagram.RemoteEndPoint);
        StepUntil(() => Packets.Count == 1);

        Assert.Contains("Using UDP with async is not recommended and might lead to unwanted behavior.", Lines.Select(l => l.Text));
        Assert.Equal(Frame(4, 9), datagram.Buffer);
        Assert.Equal(6, Packets[0].id);
    }

    [Fact]
    public void TlsSessionTrustsTheConfiguredCertificateAsset()
    {
        using var certificate = Loopback.SelfSignedCertificate();
        // The certificate is self-signed, so no system root vouches for it. The client receives it
        // as PEM text through its asset.
        client.sslCertificateAsset = new TextAsset(System.Text.Encoding.ASCII.GetBytes(certificate.ExportCertificatePem()));
        client.type = ZolNetClient.Type.Ssl;
        client.Connect();
        using var accepted = Loopback.Wait(listener.AcceptTcpClientAsync());
        using var tls = new System.Net.Security.SslStream(accepted.GetStream());
        // AuthenticateAsServerAsync yields no result, so the lambda returns true to give
        // Loopback.Wait a value to wait for.
        Loopback.Wait(Task.Run(async () => { await tls.AuthenticateAsServerAsync(certificate); return true; }));

        tls.Write(Frame(8, 4, 2));
        StepUntil(() => Packets.Count == 1);
        client.SendPackage(9, [1]);

        Assert.Equal(8, Packets[0].id);
        Assert.Equal(Frame(9, 1), Loopback.Wait(Loopback.ReadExactly(tls, 11)));
        Assert.Contains(Infos, l => l.StartsWith("Game.Services.SslSocketClient connected a new session with Id ", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownTransportKindThrows()
    {
        // A number outside the named transport kinds must be refused by Connect itself, not later
        // through the log.
        client.type = (ZolNetClient.Type)7;
        Assert.Throws<ArgumentOutOfRangeException>(client.Connect);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PacketsSentJustBeforeTheServerClosesAreDispatchedAtOnce(bool reconnect)
    {
        client.reconnect = reconnect;
        var stream = ConnectPeer();

        // The packets and the close can reach the client within one frame, so received bytes have
        // to outlive the session that brought them.
        stream.Write([.. Frame(1, 7), .. Frame(2, 8)]);
        peer!.Close();
        StepUntil(() => Packets.Count == 2);

        Assert.Equal([1, 2], Packets.Select(p => p.id));
        // Not held back until a new session (one second later) brings bytes of its own.
        Assert.DoesNotContain("Trying to reconnect", Infos);
    }

    [Fact]
    public void PacketsBehindAFailingHandlerAreDispatchedInTheNextFrame()
    {
        var stream = ConnectPeer();

        stream.Write([.. Frame(1, 1), .. Frame(RecordingHandleMap.Faulty, 2), .. Frame(3, 3)]);
        StepUntil(() => Packets.Count == 3);

        Assert.Equal([1, RecordingHandleMap.Faulty, 3], Packets.Select(p => p.id));
        // The fault ends dispatching for its frame. Packet 3 stays buffered for the next one, and
        // the faulty packet is consumed, not handed over again.
        Assert.Equal(Packets[1].frame + 1, Packets[2].frame);
        Assert.Contains(Errors, e => e.Contains("handler fault", StringComparison.Ordinal));
    }

    [Fact]
    public void AFrameTakesABoundedShareOfAFastPeersBytes()
    {
        var stream = ConnectPeer();
        var body = new byte[1 << 20];
        var packets = Enumerable.Range(0, 40).SelectMany(i => Frame(i, body)).ToArray();

        // No frame is stepped during this blocking write of about 40 MiB, so the test relies on
        // the client receiving independently of its frames.
        stream.Write(packets);

        // However fast the bytes arrive, no frame hands over more than its budget's worth.
        var perFrame = new List<int>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Packets.Count < 40)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{Packets.Count} of 40 packets after 30 s");
            Thread.Sleep(1);
            int before = Packets.Count;
            Step();
            perFrame.Add(Packets.Count - before);
        }
        // The integer division gives the whole 1 MiB bodies that fit the budget; the extra one
        // allows for a packet that crosses its edge. Zero is allowed for frames in which no packet
        // was complete.
        Assert.All(perFrame, n => Assert.InRange(n, 0, ZolNetClient.FrameBudgetBytes / body.Length + 1));
        Assert.Equal(Enumerable.Range(0, 40), Packets.Select(p => p.id));
    }

    [Fact]
    public void ANegativeBodyCapFallsBackToTheDefaultWithOneError()
    {
        client.maxBodyLength = -1;
        var stream = ConnectPeer();

        stream.Write(Frame(1, 5));
        StepUntil(() => Packets.Count == 1);
        // A second packet, sent once the first is through, would bring a second error if the cap
        // were checked and reported per packet.
        stream.Write(Frame(2, 6));
        StepUntil(() => Packets.Count == 2);

        Assert.Single(Errors, e => e.Contains("maxBodyLength -1", StringComparison.Ordinal));
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(ZolNetClient.Type.Tcp)]
    [InlineData(ZolNetClient.Type.Udp)]
    public void AnAttemptThatFailsWithoutASocketErrorSaysWhy(ZolNetClient.Type type)
    {
        client.type = type;
        // Port numbers end at 65535, so the attempt fails on its arguments and yields no socket
        // error to report.
        client.serverPort = 70000;
        client.reconnectionDelay = 0.1f;

        client.Connect();
        // Waiting for two retries shows that this kind of failure keeps the retry loop going.
        StepUntil(() => Infos.Count(l => l == "Trying to reconnect") >= 2);

        Assert.Contains(Errors, e => e.Contains(":70000 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ACertificateAssetThatIsNoCertificateLeavesTheLiveConnectionAlone()
    {
        var stream = ConnectPeer();
        client.type = ZolNetClient.Type.Ssl;
        client.sslCertificateAsset = new TextAsset("-----BEGIN CERTIFICATE-----\nnot one\n-----END CERTIFICATE-----"u8.ToArray());

        // Connect normally replaces a live connection, so the certificate has to be read before
        // the old session is touched. The packet below still arrives over that session.
        Assert.Throws<InvalidDataException>(client.Connect);

        stream.Write(Frame(4, 2));
        StepUntil(() => Packets.Count == 1);
        Assert.DoesNotContain(Infos, l => l.Contains("disconnected a session", StringComparison.Ordinal));
    }
}
