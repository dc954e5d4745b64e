/*
 * Measures how fast the packet layer cuts a continuous byte stream into packets. Setup joins all
 * the packets into one array, and Slice feeds it to Message in read-sized pieces through one
 * reused buffer. The message raises its packets on CountingBus, whose count proves at the end of
 * each run that none was lost or duplicated. IdleNetwork only satisfies the constructor and does
 * no input or output.
 */
using BenchmarkDotNet.Attributes;
using Tabrin.Client;

namespace Tabrin.Bench;

/// <summary>Slicing 100,000 small packets out of a byte stream delivered in 8,192-byte reads, each handed
/// across a bus that delivers at once to the packet layer's queue.</summary>
[MemoryDiagnoser]
public class ProtocolSlicingBenchmarks
{
    public const int PacketCount = 100_000;

    private sealed class CountingBus : IAsyncEventBus
    {
        public int Raised;
        private Action<object?>? _listener;
        public void AddEventListener(int asyncEventType, Action<object?> listener) => _listener += listener;
        public void RaiseAsyncEvent(int asyncEventType, object? param)
        {
            Raised++;
            _listener?.Invoke(param);
        }
    }

    private sealed class IdleNetwork : INetwork
    {
        public void Close() { }
        public bool Connect() => false;
        public void ConnectTo(string ip, int port) { }
        public void RealSend(byte[] msg) { }
        public void RegisterConnHandle(Action handle) { }
        public void Update() { }
        public bool IsConnected() => false;
        public void CloseSocket(bool bForceClose) { }
        public void UpdateSend() { }
    }

    private readonly CountingBus _bus = new();
    private Message _message = null!;
    private byte[] _stream = [];
    private readonly byte[] _read = new byte[8192];

    [GlobalSetup]
    public void Setup()
    {
        _message = new Message(new IdleNetwork(), _bus);
        var hold = new RequestModel();
        // The query is lazy, but sharing one request model is sound: SelectMany pulls packets one
        // by one, and each is turned into bytes before the next command is set. Commands cycle
        // through three values, and each body has 21 characters.
        var packets = Enumerable.Range(0, PacketCount).Select(i =>
        {
            hold.setBaseCmd((uint)(CmdDefine.MSG_SYS_HOLD + i % 3));
            return Message.RequestModelToArray(0x2000000u | hold.baseCmd, "{\"cts\":" + (1_700_000_000_000L + i) + "}");
        });
        _stream = packets.SelectMany(p => p).ToArray();
    }

    [Benchmark(OperationsPerInvoke = PacketCount)]
    public int Slice()
    {
        _message.Close();
        _bus.Raised = 0;
        // Reads ignore packet boundaries, so a packet may begin in one and end in the next. The
        // last read is usually shorter, hence the explicit length n.
        for (var at = 0; at < _stream.Length; at += _read.Length)
        {
            var n = Math.Min(_read.Length, _stream.Length - at);
            Buffer.BlockCopy(_stream, at, _read, 0, n);
            _message.Parse(_read, n);
        }
        if (_bus.Raised != PacketCount) throw new InvalidOperationException($"sliced {_bus.Raised} packets");
        return _bus.Raised;
    }
}
