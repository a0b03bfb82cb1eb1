/*
 * Supplies the datagram socket work for SocketClientBase, which holds the state, queues and
 * events. Start resolves the host and connects inside the caller's ConnectAsync, reports Opened,
 * then leaves a background loop to queue incoming datagrams. The loop runs until a cancel, a
 * socket error or a full queue ends the attempt.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Services;

/// <summary>A connected UDP socket: it "connects" at once, on the calling thread, and each datagram is
/// one received chunk.</summary>
public sealed class UdpSocketClient(string host, int port) : SocketClientBase(host, port)
{
    protected override void Start(Attempt attempt)
    {
        try
        {
            // A literal address skips DNS; a name takes its first resolved address, whose family
            // the socket must match.
            var address = IPAddress.TryParse(Host, out var parsed) ? parsed : Dns.GetHostAddresses(Host)[0];
            var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            attempt.Socket = socket;
            socket.Connect(new IPEndPoint(address, Port));
        }
        catch (Exception e) when (e is SocketException or IndexOutOfRangeException or ArgumentException)
        {
            // A port such as 70000 throws ArgumentOutOfRangeException, which has no socket code
            // for Lost to report, so it is logged first.
            if (e is not SocketException)
                OnUnexpected(e);
            Lost(attempt, e);
            return;
        }
        // Opened raises Connected before the first read starts, so handlers run before any
        // datagram is queued.
        Opened(attempt);
        _ = Task.Run(() => Receive(attempt));
    }

    protected override void Close(Attempt attempt) => attempt.Socket?.Dispose();

    protected override void Write(Attempt attempt, byte[] data) => attempt.Socket!.Send(data);

    protected override async ValueTask WriteAsync(Attempt attempt, byte[] data, CancellationToken cancel) =>
        await attempt.Socket!.SendAsync(data, SocketFlags.None, cancel).ConfigureAwait(false);

    async Task Receive(Attempt attempt)
    {
        var chunk = new byte[ChunkSize];
        try
        {
            while (true)
            {
                int read = await attempt.Socket!.ReceiveAsync(chunk, SocketFlags.None, attempt.Cancel.Token).ConfigureAwait(false);
                // A read of 0 is an empty datagram, not an end of stream, so the loop goes on.
                if (!Received(attempt, chunk.AsSpan(0, read).ToArray()))
                    return;
            }
        }
        catch (OperationCanceledException)
        {
            End(attempt);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Lost(attempt, e);
        }
    }
}
