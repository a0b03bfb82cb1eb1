/*
 * Runs the TCP, UDP and TLS socket clients against real peers on the loopback address. A test
 * opens a listener, builds a client, wraps it in Events and only then connects, so that no event
 * is missed. Client events come back as tasks to await, while received data has to be polled for
 * through HasReceivedData and TakeReceivedData. Waits are bounded, so a lost event fails the test
 * instead of hanging it.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public class SocketClientTests
{
    /// <summary>
    /// Subscribes in its constructor, so create it before ConnectAsync: the UDP client raises
    /// Connected inside that call.
    /// </summary>
    sealed class Events
    {
        /// <summary>
        /// Continuations run asynchronously so that the rest of a test does not execute inside the
        /// client's own event call. TrySetResult lets an event come more than once, as it does when
        /// a client reconnects, but the task then reports only the first.
        /// </summary>
        public readonly TaskCompletionSource Connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<SocketError> Errors = [];
        public int DisconnectCount;

        public Events(ISocketClient client)
        {
            client.Connected += () => Connected.TrySetResult();
            client.Disconnected += () =>
            {
                // Counted before the task completes, so a test that awaited Disconnected already
                // sees the new count.
                Interlocked.Increment(ref DisconnectCount);
                Disconnected.TrySetResult();
            };
            client.Error += code => { lock (Errors) Errors.Add(code); };
        }
    }

    /// <summary>
    /// Takes one queued chunk, polling every 5 ms until the deadline. The buffer has ChunkSize
    /// bytes, and only the part reported as filled is returned.
    /// </summary>
    static async Task<byte[]> NextChunk(ISocketClient client)
    {
        var deadline = DateTime.UtcNow + Loopback.Patience;
        while (!client.HasReceivedData)
        {
            Assert.True(DateTime.UtcNow < deadline, "no chunk arrived");
            await Task.Delay(5);
        }
        var into = new byte[SocketClientBase.ChunkSize];
        int length = client.TakeReceivedData(into);
        return into[..length];
    }

    /// <summary>
    /// TCP may split or join writes, so chunks are collected until there are enough bytes. Whole
    /// chunks are added, so the result can be longer than count, and the caller's comparison then
    /// fails on surplus bytes.
    /// </summary>
    static async Task<byte[]> ReadAll(ISocketClient client, int count)
    {
        var bytes = new List<byte>();
        while (bytes.Count < count)
            bytes.AddRange(await NextChunk(client));
        return [.. bytes];
    }

    [Fact]
    public async Task TcpCarriesExactBytesBothWaysAndReportsTheServerClosing()
    {
        using var listener = Loopback.Listen();
        var client = new TcpSocketClient("127.0.0.1", listener.Port());
        var events = new Events(client);

        Assert.True(client.ConnectAsync());
        // On loopback the connection may already be complete by the time this line runs, so either
        // state is right.
        Assert.True(client.IsConnecting || client.IsConnected);
        using var peer = await listener.AcceptTcpClientAsync().Within();
        await events.Connected.Task.Within();
        Assert.True(client.IsConnected);

        var stream = peer.GetStream();
        await stream.WriteAsync(new byte[] { 1, 2, 3, 4 });
        Assert.Equal([1, 2, 3, 4], await ReadAll(client, 4));

        // Synchronous and queued sends are mixed on purpose: the peer must read the bytes in the
        // order of the calls.
        Assert.True(client.Send([10, 11]));
        Assert.True(client.SendAsync([12]));
        Assert.True(client.SendAsync([13, 14]));
        Assert.Equal([10, 11, 12, 13, 14], await Loopback.ReadExactly(stream, 5));

        peer.Close();
        await events.Disconnected.Task.Within();
        Assert.False(client.IsConnected);
        Assert.Empty(events.Errors);
    }

    [Fact]
    public async Task RefusedConnectionRaisesDisconnectedWithoutAnError()
    {
        // Nothing accepts connections on this port. The client reports the refusal through
        // Disconnected alone, and both kinds of send return false afterwards instead of throwing.
        using var closed = Loopback.ClosedPort();
        var client = new TcpSocketClient("127.0.0.1", closed.Port);
        var events = new Events(client);

        client.ConnectAsync();
        await events.Disconnected.Task.Within();

        Assert.False(events.Connected.Task.IsCompleted);
        Assert.False(client.IsConnected || client.IsConnecting);
        Assert.Empty(events.Errors);
        Assert.False(client.Send([1]));
        Assert.False(client.SendAsync([1]));
    }

    [Fact]
    public async Task DisconnectReturnsDisconnectedAndEndsTheSessionOnce()
    {
        using var listener = Loopback.Listen();
        var client = new TcpSocketClient("127.0.0.1", listener.Port());
        var events = new Events(client);
        client.ConnectAsync();
        using var peer = await listener.AcceptTcpClientAsync().Within();
        await events.Connected.Task.Within();
        var firstSession = client.SessionId;

        client.Disconnect();

        Assert.False(client.IsConnected);
        // The count is checked without waiting, so Disconnect has to raise the event before it
        // returns.
        Assert.Equal(1, events.DisconnectCount);
        // A read of 0 bytes is how the peer sees the connection close. The delay that follows
        // gives the client's background work time to raise a second, unwanted Disconnected.
        Assert.Equal(0, await peer.GetStream().ReadAsync(new byte[1]).AsTask().Within());
        await Task.Delay(100);
        Assert.Equal(1, events.DisconnectCount);
        Assert.Empty(events.Errors);

        // The same client object connects again with a new session.
        client.ConnectAsync();
        using var second = await listener.AcceptTcpClientAsync().Within();
        // Events.Connected was already completed by the first session and cannot signal the
        // second, so the state is polled instead.
        await WaitUntil(() => client.IsConnected);
        Assert.NotEqual(firstSession, client.SessionId);
        client.Disconnect();
    }

    [Fact]
    public async Task UdpConnectsAtOnceAndCarriesDatagrams()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        var client = new UdpSocketClient("127.0.0.1", port);
        var events = new Events(client);

        client.ConnectAsync();
        // UDP has no handshake, so the client is connected, and has raised the event, by the time
        // ConnectAsync returns.
        Assert.True(client.IsConnected);
        Assert.True(events.Connected.Task.IsCompleted);

        Assert.True(client.Send([1, 2, 3]));
        var first = await server.ReceiveAsync().Within();
        Assert.Equal([1, 2, 3], first.Buffer);
        Assert.True(client.SendAsync([4]));
        Assert.Equal([4], (await server.ReceiveAsync().Within()).Buffer);

        // The server learns the client's address from the first datagram it received. Two
        // datagrams must arrive as two chunks, not joined as TCP data might be.
        await server.SendAsync(new byte[] { 9, 8 }, first.RemoteEndPoint);
        await server.SendAsync(new byte[] { 7 }, first.RemoteEndPoint);
        Assert.Equal([9, 8], await NextChunk(client));
        Assert.Equal([7], await NextChunk(client));

        client.Disconnect();
        Assert.False(client.IsConnected);
        Assert.Empty(events.Errors);
    }

    public static TheoryData<string, bool> TrustCases => new()
    {
        { "server certificate", true },
        { "another certificate", false },
        { "system roots", false },
        { "trusted, for another host", false },
    };

    [Theory]
    [MemberData(nameof(TrustCases))]
    public async Task TlsConnectsOnlyWhenTheServerCertificateIsTrusted(string trust, bool connects)
    {
        using var serverCertificate = trust == "trusted, for another host" ? Loopback.SelfSignedCertificate("game.example") : Loopback.SelfSignedCertificate();
        using var other = Loopback.SelfSignedCertificate();
        var context = trust switch
        {
            "server certificate" or "trusted, for another host" => TlsContext.FromCertificateBytes(serverCertificate.Export(X509ContentType.Cert)),
            "another certificate" => new TlsContext(X509CertificateLoader.LoadCertificate(other.Export(X509ContentType.Cert))),
            _ => new TlsContext(null),
        };
        using var listener = Loopback.Listen();
        using var log = new LogCapture();
        var client = new SslSocketClient(context, "127.0.0.1", listener.Port());
        var events = new Events(client);

        client.ConnectAsync();
        using var peer = await listener.AcceptTcpClientAsync().Within();
        using var tls = new SslStream(peer.GetStream());
        // Started but not awaited here, because the handshake needs both sides to progress. When
        // the client refuses the certificate this task may fail, so that branch waits for its end
        // without rethrowing.
        var handshake = tls.AuthenticateAsServerAsync(serverCertificate);

        if (!connects)
        {
            await events.Disconnected.Task.Within();
            Assert.False(events.Connected.Task.IsCompleted);
            Assert.Single(log.Texts(LogLevel.Error), l => l.StartsWith("TLS handshake with 127.0.0.1 failed", StringComparison.Ordinal));
            // With TLS 1.3 the server may finish its side before the client rejects it.
            await handshake.ContinueWith(_ => { }).Within();
            return;
        }

        await handshake.Within();
        await events.Connected.Task.Within();
        await tls.WriteAsync(new byte[] { 5, 6, 7 });
        Assert.Equal([5, 6, 7], await ReadAll(client, 3));
        client.SendAsync([1, 2]);
        Assert.Equal([1, 2], await Loopback.ReadExactly(tls, 2));
        client.Disconnect();
    }

    [Fact]
    public async Task AHandshakeThePeerNeverAnswersTimesOut()
    {
        // The peer accepts the connection and then says nothing at all.
        using var listener = Loopback.Listen();
        using var log = new LogCapture();
        // The 300 ms limit has to cover the TLS handshake as well as the TCP connection, which
        // succeeds here. The peer stays open until the test ends, so a closed connection cannot be
        // what ends the attempt.
        var client = new SslSocketClient(new TlsContext(null), "127.0.0.1", listener.Port()) { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        var events = new Events(client);

        client.ConnectAsync();
        using var peer = await listener.AcceptTcpClientAsync().Within();
        await events.Disconnected.Task.Within();

        Assert.False(events.Connected.Task.IsCompleted);
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("no connection within 0.3 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AConnectionProbesAPeerThatFallsSilent()
    {
        using var listener = Loopback.Listen();
        var client = new TcpSocketClient("127.0.0.1", listener.Port());
        var events = new Events(client);

        client.ConnectAsync();
        using var peer = await listener.AcceptTcpClientAsync().Within();
        await events.Connected.Task.Within();

        // A vanished peer is found by the probes within half a minute, and the read then fails.
        var socket = client.CurrentSocket!;
        Assert.Equal(1, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        int idle = (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime)!;
        int interval = (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval)!;
        int probes = (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount)!;
        // The sum is the longest silence before the system gives up on the peer: an idle time of
        // 10 s with 3 probes 5 s apart would give 25 s. The lower bound rules out a sum of zero.
        Assert.InRange(idle + interval * probes, 1, 60);
        client.Disconnect();
    }

    public static TheoryData<string> Overflows => ["received", "to send"];

    [Theory]
    [MemberData(nameof(Overflows))]
    public async Task BytesPastTheQueueCapDropTheConnectionWithAnError(string which)
    {
        using var listener = Loopback.Listen();
        using var log = new LogCapture();
        // The cap is 1,048,576 bytes, small enough to be passed quickly in either direction.
        var client = new TcpSocketClient("127.0.0.1", listener.Port()) { MaxQueuedBytes = 1 << 20 };
        var events = new Events(client);
        client.ConnectAsync();
        using var peer = await listener.AcceptTcpClientAsync().Within();
        await events.Connected.Task.Within();

        // The peer writes 8 MiB, eight times the cap, so that system socket buffers cannot absorb
        // the excess. The write may stall until the client drops the connection, so it is awaited
        // only afterwards, and its failure is ignored.
        if (which == "received")
        {
            // Nobody takes the chunks while the peer goes on writing.
            var write = peer.GetStream().WriteAsync(new byte[8 << 20]).AsTask();
            await events.Disconnected.Task.Within();
            await write.ContinueWith(_ => { }).Within();
        }
        else
        {
            // The peer never reads, so the queued sends can only pile up.
            var chunk = new byte[256 << 10];
            // Each chunk is 262,144 bytes, so four equal the cap, but the system's buffers take
            // some too. The loop therefore runs until a send is refused, and the bound of 1000
            // keeps it from going on forever.
            for (int i = 0; i < 1000 && client.SendAsync(chunk); i++)
                await Task.Yield();
            await events.Disconnected.Task.Within();
            Assert.False(client.SendAsync(chunk));
        }

        // The client may raise Error on another thread, so the list is read under the lock its
        // handler uses. Exactly one error is expected, however many bytes were over.
        lock (events.Errors)
            Assert.Equal([SocketError.NoBufferSpaceAvailable], events.Errors);
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains($"bytes {which} are waiting", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the condition before the deadline, so one that already holds returns at once.
    /// </summary>
    static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Loopback.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            await Task.Delay(5);
        }
    }
}
