using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// The connection to a game server. Bodies go out framed with a 10-byte header; received bytes are collected
/// once per frame on the main thread, cut into packets and handed to <see cref="PackageHandleMap"/>.
/// After an unexpected disconnection it tries again every <see cref="reconnectionDelay"/> seconds.
/// </summary>
public sealed class ZolNetClient : ZolSingleton<ZolNetClient>
{
    public enum Type
    {
        Ssl = 0,
        Tcp = 1,
        Udp = 2,
    }

    /// <summary>Size of the receive array and starting size of the receive buffer; not a packet limit.</summary>
    public const int MAX_PACKAGE_SIZE = 524288;
    public const byte PACKAGE_SYMBOL = 104;
    public const int PACKAGE_LENGTH = PacketFramer.HeaderLength;

    public string serverIp = "127.0.0.1";
    public int serverPort = 3333;
    // Kept with the client's settings; nothing in the game reads it.
    public int repeatMessage;
    public bool async = true;
    public Type type = Type.Tcp;
    public TextAsset? sslCertificateAsset;
    public bool reconnect = true;
    public float reconnectionDelay = 1.0f;

    /// <summary>Largest body a server may announce; a longer one is treated as a broken header. A negative
    /// value is a mistake of the settings: the default is used, with one error log.</summary>
    public int maxBodyLength = PacketFramer.DefaultMaxBodyLength;

    /// <summary>
    /// Most bytes one frame takes from the connection, and most it frames and dispatches: a peer that
    /// writes faster than that cannot keep a frame from ending. What is left waits for the next frame.
    /// </summary>
    public const int FrameBudgetBytes = 8 << 20;

    bool warnedNegativeBodyCap;

    readonly PacketFramer bufferList = new(MAX_PACKAGE_SIZE);
    readonly List<byte> packBuffer = new(8192);
    volatile ISocketClient? socketClient;
    byte[] buffer = [];
    volatile bool disconnecting;
    volatile bool applicationQuitting;

    // Cancelled by Disconnect, by quitting and by the next Connect, so a reconnect that is still waiting
    // never revives a connection that was closed on purpose.
    volatile CancellationTokenSource reconnectCancel = new();
    Action? onConnected;
    Action? onDisconnected;
    Action<System.Net.Sockets.SocketError>? onError;

    public bool Async => async;

    /// <summary>Bytes taken from the connection that still wait for the rest of their packet.</summary>
    internal int BufferedBytes => bufferList.Count;

    public void Connect()
    {
        // A certificate asset that is no certificate fails here, before the live connection is touched.
        var tls = type == Type.Ssl ? TlsContextOf(sslCertificateAsset) : null;
        if (socketClient != null && (socketClient.IsConnected || socketClient.IsConnecting))
            Disconnect();
        Unsubscribe();
        socketClient = null;
        reconnectCancel.Cancel();
        reconnectCancel = new CancellationTokenSource();

        socketClient = type switch
        {
            Type.Udp => new UdpSocketClient(serverIp, serverPort),
            Type.Tcp => new TcpSocketClient(serverIp, serverPort),
            Type.Ssl => new SslSocketClient(tls!, serverIp, serverPort),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown transport"),
        };
        buffer = new byte[MAX_PACKAGE_SIZE];
        Subscribe(socketClient);
        socketClient.ConnectAsync();
    }

    public void Disconnect()
    {
        reconnectCancel.Cancel();
        var client = socketClient;
        if (client == null)
            return;
        disconnecting = true;
        client.Disconnect();
        var spin = new SpinWait();
        while (client.IsConnected)
            spin.SpinOnce();
        Unsubscribe();
        disconnecting = false;
    }

    // The next three are for a connection screen's buttons; the game has none.
    public void TriggerDisconnect() => Disconnect();

    public void ApplyInputAndConnect(string serverIpInput, int serverPortInput, Type typeInput)
    {
        serverIp = serverIpInput;
        serverPort = serverPortInput;
        type = typeInput;
        ValidateSettings();
        Connect();
    }

    public void SetAsync(bool isAsync)
    {
        async = isAsync;
        ValidateSettings();
    }

    /// <summary>Hands the bytes to the connection as they are; refused bytes (no connection) are dropped.</summary>
    public void Send(byte[] message)
    {
        if (socketClient == null)
            return;
        if (async)
            socketClient.SendAsync(message);
        else
            socketClient.Send(message);
    }

    public void SendPackage(int protoId, byte[] data)
    {
        packBuffer.Clear();
        PacketFramer.WriteFrame(packBuffer, PACKAGE_SYMBOL, protoId, data);
        var frame = packBuffer.ToArray();
        Log.Info("Send Package, protoId: {0}, packageLength: {1}", protoId, frame.Length);
        Send(frame);
    }

    /// <summary>Called by the host when the application is closing: nothing reconnects from then on.</summary>
    public void OnApplicationQuit()
    {
        applicationQuitting = true;
        reconnectCancel.Cancel();
    }

    protected override void Start() => disconnecting = false;

    protected override void OnDestroy() => Disconnect();

    protected override void Update()
    {
        var client = socketClient;
        if (client == null)
            return;

        // Chunks are taken also after the connection ended: the last packets a server sent before it closed
        // are dispatched like any others, before a reconnect brings new bytes.
        long taken = 0;
        while (taken < FrameBudgetBytes && client.HasReceivedData)
        {
            int length = client.TakeReceivedData(buffer);
            bufferList.Append(buffer.AsSpan(0, length));
            taken += length;
        }
        if (bufferList.Count <= PACKAGE_LENGTH)
            return;

        bufferList.MaxBodyLength = BodyCap();
        // Packets already buffered (left by a handler's fault or by the budget) are framed now, without
        // waiting for the peer's next write.
        long dispatched = 0;
        while (dispatched < FrameBudgetBytes)
        {
            switch (bufferList.TryTake(out var header, out var body))
            {
                case FrameResult.NeedMore:
                    return;
                case FrameResult.HeaderError:
                    if (header.StartMarker != header.EndMarker)
                        Log.Error("数据包包头错误，Symbol不相同: {0} {1}", header.StartMarker, header.EndMarker);
                    else
                        Log.Error("数据包包头错误，长度不合法: {0}", header.BodyLength);
                    bufferList.Clear();
                    return;
                default:
                    dispatched += PACKAGE_LENGTH + body.Length;
                    PackageHandleMap.Inst.HandlePackage(header.ProtoId, body);
                    break;
            }
        }
    }

    int BodyCap()
    {
        if (maxBodyLength >= 0)
            return maxBodyLength;
        if (!warnedNegativeBodyCap)
        {
            warnedNegativeBodyCap = true;
            Log.Error("maxBodyLength {0} is negative; bodies up to {1} bytes are taken instead", maxBodyLength, PacketFramer.DefaultMaxBodyLength);
        }
        return PacketFramer.DefaultMaxBodyLength;
    }

    void ValidateSettings()
    {
        if (async && type == Type.Udp)
            Log.Warning("Using UDP with async is not recommended and might lead to unwanted behavior.");
    }

    static TlsContext TlsContextOf(TextAsset? certificate)
    {
        if (certificate == null)
            return new TlsContext(null);
        try
        {
            return TlsContext.FromCertificateBytes(certificate.Bytes);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new InvalidDataException($"The certificate asset {certificate.Address} is not a certificate: {e.Message}", e);
        }
    }

    void Subscribe(ISocketClient client)
    {
        var name = client.GetType().FullName;
        onConnected = () => Log.Info("{0} connected a new session with Id {1}", name, client.SessionId);
        onDisconnected = () =>
        {
            Log.Info("{0} disconnected a session with Id {1}", name, client.SessionId);
            if (!applicationQuitting && reconnect && !disconnecting)
                _ = ReconnectLater(client, reconnectCancel.Token);
        };
        onError = code => Log.Error("{0} caught an error with code {1}", name, code);
        client.Connected += onConnected;
        client.Disconnected += onDisconnected;
        client.Error += onError;
    }

    void Unsubscribe()
    {
        if (socketClient == null)
            return;
        socketClient.Connected -= onConnected;
        socketClient.Disconnected -= onDisconnected;
        socketClient.Error -= onError;
    }

    // Runs on a timer thread, away from the frame loop.
    async Task ReconnectLater(ISocketClient client, CancellationToken cancel)
    {
        try
        {
            await Task.Delay((int)(reconnectionDelay * 1000), cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (cancel.IsCancellationRequested || applicationQuitting || !ReferenceEquals(client, socketClient))
            return;
        if (!client.IsConnected && !client.IsConnecting)
        {
            Log.Info("Trying to reconnect");
            client.ConnectAsync();
        }
    }
}
