using System.Net.Sockets;

namespace Game.Services;

/// <summary>A client over a TCP stream; the TLS client wraps the same stream.</summary>
public abstract class StreamSocketClient : SocketClientBase
{
    protected StreamSocketClient(string host, int port) : base(host, port)
    {
    }

    /// <summary>Turns the connected socket into the stream the session reads and writes.</summary>
    protected abstract ValueTask<Stream> OpenStreamAsync(Socket socket, CancellationToken cancel);

    protected override void Start(Attempt attempt) => _ = Task.Run(() => Run(attempt));

    protected override void Close(Attempt attempt)
    {
        attempt.Stream?.Dispose();
        attempt.Socket?.Dispose();
    }

    protected override void Write(Attempt attempt, byte[] data) => attempt.Stream!.Write(data);

    protected override ValueTask WriteAsync(Attempt attempt, byte[] data, CancellationToken cancel) =>
        attempt.Stream!.WriteAsync(data, cancel);

    async Task Run(Attempt attempt)
    {
        var cancel = attempt.Cancel.Token;
        try
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            attempt.Socket = socket;
            KeepAlive(socket);
            using (var opening = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                opening.CancelAfter(ConnectTimeout);
                try
                {
                    await socket.ConnectAsync(Host, Port, opening.Token).ConfigureAwait(false);
                    attempt.Stream = await OpenStreamAsync(socket, opening.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new TimeoutException($"no connection within {ConnectTimeout.TotalSeconds:0.###} s");
                }
            }
            Opened(attempt);

            var chunk = new byte[ChunkSize];
            while (true)
            {
                int read = await attempt.Stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (!Received(attempt, chunk.AsSpan(0, read).ToArray()))
                    return;
            }
            End(attempt);
        }
        catch (OperationCanceledException)
        {
            End(attempt);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            Lost(attempt, e);
        }
        catch (Exception e)
        {
            // A failed TLS handshake and the like: the session is over all the same.
            OnUnexpected(e);
            End(attempt);
        }
    }

    /// <summary>
    /// A peer that vanishes without closing (a dropped network, a machine switched off) would otherwise
    /// leave the read waiting for ever: probes after 15 s of silence, 5 s apart, find it gone within 30 s,
    /// and the read then fails like any lost connection.
    /// </summary>
    static void KeepAlive(Socket socket)
    {
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 15);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 3);
    }
}
