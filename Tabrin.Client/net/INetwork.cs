namespace Tabrin.Client;

/// <summary>The socket transport as the packet layer and the network manager see it.</summary>
public interface INetwork
{
    void Close();
    bool Connect();
    void ConnectTo(string ip, int port);
    void RealSend(byte[] msg);
    void RegisterConnHandle(Action handle);
    void Update();
    bool IsConnected();
    void CloseSocket(bool bForceClose);

    /// <summary>Starts the next cached socket send; the packet layer calls it once per frame.</summary>
    void UpdateSend();

    /// <summary>
    /// Sends the first <paramref name="length"/> bytes of a buffer rented from <see cref="SendPool"/>; the
    /// transport gives it back once the socket has taken them or the packet was dropped, and keeps no
    /// reference. A transport that knows nothing of the pool gets a copy through <see cref="RealSend"/>.
    /// </summary>
    internal void RealSendPooled(byte[] buffer, int length)
    {
        var packet = buffer.AsSpan(0, length).ToArray();
        SendPool.Return(buffer);
        RealSend(packet);
    }
}
