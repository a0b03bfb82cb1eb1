using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Game.Tests.Services;

/// <summary>Helpers for tests that talk to real peers on 127.0.0.1.</summary>
static class Loopback
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A port on which nothing listens, for as long as the test holds it: a socket bound to it that never
    /// listens, so a connection there is refused and no other process can take the port meanwhile.
    /// </summary>
    public static HeldPort ClosedPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return new HeldPort(socket);
    }

    public sealed class HeldPort(Socket socket) : IDisposable
    {
        public int Port { get; } = ((IPEndPoint)socket.LocalEndPoint!).Port;
        public void Dispose() => socket.Dispose();
    }

    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    public static int Port(this TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    public static async Task<byte[]> ReadExactly(Stream stream, int count)
    {
        var bytes = new byte[count];
        using var timeout = new CancellationTokenSource(Patience);
        await stream.ReadExactlyAsync(bytes, timeout.Token).ConfigureAwait(false);
        return bytes;
    }

    /// <summary>A self-signed server certificate with its private key; the default one names "localhost" and 127.0.0.1.</summary>
    public static X509Certificate2 SelfSignedCertificate(string host = "localhost")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + host, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(host);
        if (host == "localhost")
            names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    // No continuation here needs the frame loop, so these also work on a test thread that is the main thread.
    public static async Task<T> Within<T>(this Task<T> task)
    {
        await task.WaitAsync(Patience).ConfigureAwait(false);
        return await task.ConfigureAwait(false);
    }

    public static Task Within(this Task task) => task.WaitAsync(Patience);

    /// <summary>Blocks for the result, for tests that must stay on the main thread.</summary>
    public static T Wait<T>(Task<T> task)
    {
        Assert.True(task.Wait(Patience), "timed out");
        return task.Result;
    }
}
