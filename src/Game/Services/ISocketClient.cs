using System.Net.Sockets;

namespace Game.Services;

/// <summary>
/// One connection to a game server. Connection events are raised on the transport's own I/O threads;
/// received chunks wait in a queue that the main thread empties.
/// </summary>
public interface ISocketClient
{
    event Action? Connected;

    /// <summary>Raised when a connection ends, including a connection attempt that failed.</summary>
    event Action? Disconnected;

    /// <summary>Raised for socket errors other than a refused, reset, aborted or shut-down connection.</summary>
    event Action<SocketError>? Error;

    Guid SessionId { get; }
    bool IsConnecting { get; }
    bool IsConnected { get; }

    /// <summary>Starts connecting and returns at once; the outcome arrives as events.</summary>
    bool ConnectAsync();

    /// <summary>Closes the connection; when it returns the client no longer reports connected.</summary>
    void Disconnect();

    /// <summary>Sends and returns once the bytes were written; false when they were refused.</summary>
    bool Send(byte[] data);

    /// <summary>Queues the bytes for sending in order; false when they were refused.</summary>
    bool SendAsync(byte[] data);

    bool HasReceivedData { get; }

    /// <summary>Copies the oldest received chunk into <paramref name="into"/> from index 0, removes it and
    /// returns its length; 0 when nothing waits.</summary>
    int TakeReceivedData(byte[] into);
}
