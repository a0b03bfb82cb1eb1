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
            await socket.ConnectAsync(Host, Port, cancel).ConfigureAwait(false);
            attempt.Stream = await OpenStreamAsync(socket, cancel).ConfigureAwait(false);
            Opened(attempt);

            var chunk = new byte[ChunkSize];
            while (true)
            {
                int read = await attempt.Stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (read == 0)
                    break;
                Received(chunk.AsSpan(0, read).ToArray());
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

    /// <summary>A failure that is neither a socket nor a stream error, such as a rejected certificate.</summary>
    protected virtual void OnUnexpected(Exception e)
    {
    }
}
