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
}
