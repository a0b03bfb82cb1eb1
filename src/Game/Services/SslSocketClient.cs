using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using Engine;

namespace Game.Services;

/// <summary>TLS over TCP. The server certificate is validated the ordinary way: against the trusted
/// certificate of the context when it names one, otherwise against the system's roots, and its name
/// must match the host.</summary>
public sealed class SslSocketClient(TlsContext context, string host, int port) : StreamSocketClient(host, port)
{
    protected override async ValueTask<Stream> OpenStreamAsync(Socket socket, CancellationToken cancel)
    {
        var ssl = new SslStream(new NetworkStream(socket, ownsSocket: true), leaveInnerStreamOpen: false);
        try
        {
            await ssl.AuthenticateAsClientAsync(context.ClientOptions(Host), cancel).ConfigureAwait(false);
            return ssl;
        }
        catch
        {
            await ssl.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override void OnUnexpected(Exception e)
    {
        if (e is AuthenticationException)
            Log.Error("TLS handshake with {0} failed: {1}", Host, e.Message);
        else
            base.OnUnexpected(e);
    }
}
