using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;
using Engine;

namespace Game.Services;

/// <summary>
/// What every transport shares: the connection state, the session id, the chunk queue and the events.
/// Each connection attempt owns its own socket and cancellation, so a late ending of an old attempt can
/// never change the state of a newer one.
/// </summary>
public abstract class SocketClientBase : ISocketClient
{
    /// <summary>Size of one read; every received chunk fits the caller's receive array.</summary>
    public const int ChunkSize = 524288;

    /// <summary>
    /// Most bytes that may wait in either direction: received and not yet taken, or queued for sending and
    /// not yet written. A peer that stops reading, or writes faster than the game takes its bytes, has the
    /// connection dropped with <see cref="SocketError.NoBufferSpaceAvailable"/> instead of filling the memory.
    /// </summary>
    public const long DefaultMaxQueuedBytes = 64L << 20;

    readonly ConcurrentQueue<byte[]> received = new();
    long receivedBytes;
    readonly object gate = new();
    Attempt? current;
    volatile State state;

    protected SocketClientBase(string host, int port)
    {
        Host = host;
        Port = port;
    }

    public event Action? Connected;
    public event Action? Disconnected;
    public event Action<SocketError>? Error;

    public string Host { get; }
    public int Port { get; }
    public Guid SessionId { get; private set; }
    public bool IsConnecting => state == State.Connecting;
    public bool IsConnected => state == State.Connected;
    public bool HasReceivedData => !received.IsEmpty;

    /// <summary>The byte cap of each direction's queue (<see cref="DefaultMaxQueuedBytes"/>).</summary>
    public long MaxQueuedBytes { get; init; } = DefaultMaxQueuedBytes;

    /// <summary>How long connecting (and the TLS handshake) may take before the attempt fails.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The current attempt's socket, for tests that look at its options.</summary>
    internal Socket? CurrentSocket => current?.Socket;

    public bool ConnectAsync()
    {
        Attempt attempt;
        lock (gate)
        {
            if (state is State.Connecting or State.Connected)
                return false;
            attempt = new Attempt();
            current = attempt;
            SessionId = Guid.NewGuid();
            state = State.Connecting;
        }
        Start(attempt);
        return true;
    }

    public void Disconnect()
    {
        Attempt? attempt;
        lock (gate)
        {
            attempt = current;
            current = null;
            if (state != State.Idle)
                state = State.Disconnected;
        }
        if (attempt == null)
            return;
        attempt.Cancel.Cancel();
        End(attempt);
    }

    public int TakeReceivedData(byte[] into)
    {
        if (!received.TryDequeue(out var chunk))
            return 0;
        Interlocked.Add(ref receivedBytes, -chunk.Length);
        chunk.CopyTo(into, 0);
        return chunk.Length;
    }

    public bool Send(byte[] data)
    {
        var attempt = Live();
        if (attempt == null)
            return false;
        attempt.WriteLock.Wait();
        try
        {
            Write(attempt, data);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            Lost(attempt, e);
            return false;
        }
        finally
        {
            attempt.WriteLock.Release();
        }
    }

    public bool SendAsync(byte[] data)
    {
        var attempt = Live();
        if (attempt == null)
            return false;
        if (Interlocked.Add(ref attempt.QueuedOut, data.Length) > MaxQueuedBytes)
        {
            Overflowed(attempt, "to send");
            return false;
        }
        return attempt.Outgoing.Writer.TryWrite(data);
    }

    /// <summary>Writes the bytes on the calling thread.</summary>
    protected abstract void Write(Attempt attempt, byte[] data);

    protected abstract ValueTask WriteAsync(Attempt attempt, byte[] data, CancellationToken cancel);

    /// <summary>Begins the attempt; the outcome is reported through <see cref="Opened"/> and <see cref="End"/>.</summary>
    protected abstract void Start(Attempt attempt);

    /// <summary>Releases the attempt's socket; called once per attempt, on any thread.</summary>
    protected abstract void Close(Attempt attempt);

    protected bool IsCurrent(Attempt attempt) => ReferenceEquals(current, attempt);

    protected void Opened(Attempt attempt)
    {
        lock (gate)
        {
            if (!IsCurrent(attempt))
                return;
            state = State.Connected;
        }
        _ = Task.Run(() => PumpOutgoing(attempt));
        Connected?.Invoke();
    }

    /// <summary>Reports an exception that ended the attempt: a socket error when there is one, then the end.</summary>
    protected void Lost(Attempt attempt, Exception e)
    {
        var socketError = e as SocketException ?? e.InnerException as SocketException;
        if (socketError != null)
            Failed(attempt, socketError.SocketErrorCode);
        End(attempt);
    }

    /// <summary>Queues a received chunk; false when that took the queue past its cap and ended the attempt.</summary>
    protected bool Received(Attempt attempt, byte[] chunk)
    {
        received.Enqueue(chunk);
        if (Interlocked.Add(ref receivedBytes, chunk.Length) <= MaxQueuedBytes)
            return true;
        Overflowed(attempt, "received");
        return false;
    }

    void Overflowed(Attempt attempt, string what)
    {
        if (attempt.Cancel.IsCancellationRequested)
            return;
        Log.Error("{0}: more than {1} bytes {2} are waiting; the connection to {3}:{4} is dropped", GetType().Name, MaxQueuedBytes, what, Host, Port);
        Failed(attempt, SocketError.NoBufferSpaceAvailable);
        End(attempt);
    }

    /// <summary>A failure that is neither a socket nor a stream error (a port out of range, a handshake that
    /// timed out, a rejected certificate): logged, since no error code says why the attempt ended.</summary>
    protected virtual void OnUnexpected(Exception e) =>
        Log.Error("{0}: connecting to {1}:{2} failed: {3}", GetType().Name, Host, Port, e.Message);

    /// <summary>Reports a failure of the attempt; refused, reset, aborted and shut-down connections are
    /// ordinary endings and raise no error.</summary>
    protected void Failed(Attempt attempt, SocketError code)
    {
        if (attempt.Cancel.IsCancellationRequested || IsQuiet(code))
            return;
        Error?.Invoke(code);
    }

    /// <summary>Ends the attempt: raises Disconnected exactly once per attempt.</summary>
    protected void End(Attempt attempt)
    {
        if (Interlocked.Exchange(ref attempt.Ended, 1) != 0)
        {
            // A socket or stream made after the first ending (a racing connect) is released too.
            Close(attempt);
            return;
        }
        lock (gate)
        {
            if (IsCurrent(attempt))
            {
                current = null;
                state = State.Disconnected;
            }
        }
        attempt.Cancel.Cancel();
        attempt.Outgoing.Writer.TryComplete();
        Close(attempt);
        Disconnected?.Invoke();
    }

    Attempt? Live()
    {
        var attempt = current;
        return attempt != null && state == State.Connected ? attempt : null;
    }

    // Asynchronous sends leave in the order they were queued, one at a time.
    async Task PumpOutgoing(Attempt attempt)
    {
        try
        {
            await foreach (var data in attempt.Outgoing.Reader.ReadAllAsync(attempt.Cancel.Token).ConfigureAwait(false))
            {
                await attempt.WriteLock.WaitAsync(attempt.Cancel.Token).ConfigureAwait(false);
                try
                {
                    await WriteAsync(attempt, data, attempt.Cancel.Token).ConfigureAwait(false);
                }
                finally
                {
                    attempt.WriteLock.Release();
                }
                Interlocked.Add(ref attempt.QueuedOut, -data.Length);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            Lost(attempt, e);
        }
    }

    static bool IsQuiet(SocketError code) => code is SocketError.ConnectionRefused or SocketError.ConnectionReset
        or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.OperationAborted;

    protected sealed class Attempt
    {
        public readonly CancellationTokenSource Cancel = new();
        public readonly SemaphoreSlim WriteLock = new(1, 1);
        public readonly Channel<byte[]> Outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        public Socket? Socket;
        public Stream? Stream;
        public int Ended;
        public long QueuedOut;
    }

    enum State
    {
        Idle,
        Connecting,
        Connected,
        Disconnected,
    }
}
