/*
 * Wraps the connected socket in an unencrypted stream that owns it, so disposing the stream closes
 * the socket.
 */
using System.Net.Sockets;

namespace Game.Services;

public sealed class TcpSocketClient(string host, int port) : StreamSocketClient(host, port)
{
    protected override ValueTask<Stream> OpenStreamAsync(Socket socket, CancellationToken cancel) =>
        ValueTask.FromResult<Stream>(new NetworkStream(socket, ownsSocket: true));
}
