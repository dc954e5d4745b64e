using System.Collections.Concurrent;
using Tabrin.Client;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>A bus that queues raised events and delivers them when the test says a frame has begun.</summary>
internal sealed class FrameBus : IAsyncEventBus
{
    private readonly object _gate = new();
    private readonly List<(int Type, Action<object?> Listener)> _listeners = new();
    private readonly Queue<(int Type, object? Param)> _queue = new();

    public List<stRecv> Raised { get; } = new();

    public void AddEventListener(int asyncEventType, Action<object?> listener)
    {
        lock (_gate) _listeners.Add((asyncEventType, listener));
    }

    public void RaiseAsyncEvent(int asyncEventType, object? param)
    {
        lock (_gate)
        {
            _queue.Enqueue((asyncEventType, param));
            if (param is Message.ReceivedPacket r) Raised.Add(r.Packet);
        }
    }

    public void Drain()
    {
        while (true)
        {
            (int Type, object? Param) e;
            Action<object?>[] targets;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                e = _queue.Dequeue();
                targets = _listeners.Where(l => l.Type == e.Type).Select(l => l.Listener).ToArray();
            }
            foreach (var t in targets) t(e.Param);
        }
    }
}

/// <summary>A transport that records what the packet layer hands it; a send can be held to keep a hand-off in flight.</summary>
internal sealed class RecordingNetwork : INetwork
{
    private int _inFlight;
    public volatile bool Connected = true;
    public ConcurrentQueue<byte[]> Sent { get; } = new();
    public SemaphoreSlim? Hold { get; set; }
    public int MaxInFlight;
    public int UpdateSendCalls;

    public void RealSend(byte[] msg)
    {
        var now = Interlocked.Increment(ref _inFlight);
        lock (Sent) MaxInFlight = Math.Max(MaxInFlight, now);
        Hold?.Wait(TimeSpan.FromSeconds(10));
        Sent.Enqueue(msg);
        Interlocked.Decrement(ref _inFlight);
    }

    public bool IsConnected() => Connected;
    public void UpdateSend() => UpdateSendCalls++;
    public void Close() { }
    public bool Connect() => true;
    public void ConnectTo(string ip, int port) { }
    public void RegisterConnHandle(Action handle) { }
    public void Update() { }
    public void CloseSocket(bool bForceClose) { }
}

/// <summary>One packet layer on a frame bus, with the packets its handler received.</summary>
internal sealed class PacketRig
{
    public readonly FrameBus Bus = new();
    public readonly RecordingNetwork Net = new();
    public readonly Message Message;
    public readonly List<(uint Cmd, stRecv Packet)> Handled = new();

    public PacketRig()
    {
        Message = new Message(Net, Bus);
        Message.RegisterRecvHandle((cmd, r) => Handled.Add((cmd, r)));
    }

    /// <summary>One frame: the bus delivers, then the packet layer does its per-frame work.</summary>
    public void Frame()
    {
        Bus.Drain();
        Message.Update();
    }

    /// <summary>Feeds bytes the way a socket delivers them: reads of at most 8,192 bytes.</summary>
    public void Receive(ReadOnlySpan<byte> bytes)
    {
        var read = new byte[8192];
        while (bytes.Length > 0)
        {
            var n = Math.Min(read.Length, bytes.Length);
            bytes[..n].CopyTo(read);
            Message.Parse(read, n);
            bytes = bytes[n..];
        }
    }

    public static byte[] Packet(uint cmd, string body, uint msg = 0)
    {
        var data = System.Text.Encoding.UTF8.GetBytes(body);
        var packet = new byte[12 + data.Length];
        new stNetHeader(cmd, (uint)data.Length, msg).Write(packet);
        data.CopyTo(packet, 12);
        return packet;
    }
}

/// <summary>Tests that count log lines run alone: the logger is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProtocolLogCollection
{
    public const string Name = "protocol log lines";
}
