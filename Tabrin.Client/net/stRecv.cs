namespace Tabrin.Client;

/// <summary>A received packet: its header and its body (null when the size is 0). Every message handler gets one.</summary>
public struct stRecv
{
    public stNetHeader header;
    public byte[]? data;

    /// <summary>The packet layer's connection that received it (see <see cref="Message.Connection"/>).</summary>
    internal long connection;

    public stRecv(stNetHeader header, byte[]? data)
    {
        this.header = header;
        this.data = data;
        connection = 0;
    }

    /// <summary>The body as text (empty when there is none).</summary>
    public readonly string Text => JsonCodec.BodyText(data);
}

/// <summary>A packet to send given as header and body (the scripts' header-and-body send form).</summary>
public struct stSend
{
    public stNetHeader header;
    public byte[]? msg;

    public stSend(stNetHeader header, byte[]? msg)
    {
        this.header = header;
        this.msg = msg;
    }
}
