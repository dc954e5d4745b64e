/*
 * Checks two lobby exchanges over a real socket between the client's network manager and the
 * fixture's game server. The client first sends a VIP-room creation, whose recorded frame is
 * compared byte for byte; the server then pushes an activity reply on the same connection, which
 * is decoded twice from one body. No login takes place: the case needs only the open connection.
 * The listener keeps raw bytes, so the last check can compare them with the re-encoded record.
 */
using System.Diagnostics;
using System.Text;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using static Tabrin.Client.MgrMessage;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>
/// The extended lobby records over a real game socket: a VIP-room creation as the server records it, and a
/// dragon-boat activity reply pushed by the server, read as any activity reply first and then as its own record.
/// </summary>
public sealed class LobbyExtendedLoopbackTests : IClassFixture<GameWorldFixture>, IDisposable
{
    private const uint ActivityConfigReply = 0x20080E2;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly GameWorldFixture _fixture;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the console setting from
    /// before it is switched off; Dispose puts it back.
    /// </summary>
    private readonly bool _oldConsole = Log.ToConsole;
    private readonly List<byte[]> _replies = new();
    private int _connects;

    public LobbyExtendedLoopbackTests(GameWorldFixture fixture)
    {
        _fixture = fixture;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        TestServices.Install();
        _host = new HeadlessHost();
        MgrMessage.Instance.AddEventListener(AsyncEventType.E_ConnectSuc, _ => _connects++);
        MgrNetWork.Instance.Regist(ActivityConfigReply, r => _replies.Add(r.data ?? []));
    }

    private void Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        _host.RunUntil(() =>
        {
            if (condition()) return true;
            if (clock.Elapsed > Patience) throw new TimeoutException("condition not met in time");
            Thread.Sleep(2);
            return false;
        }, maxFrames: 100_000);
    }

    [Fact]
    public void A_vip_room_creation_travels_as_its_four_values_and_an_activity_reply_reads_as_roll_then_as_its_own_record()
    {
        var server = _fixture.Server.Game!;
        var endPoint = server.EndPoint;
        MgrNetWork.Instance.Connect(endPoint.Address.ToString(), endPoint.Port);
        Pump(() => _connects == 1);

        // Drops what was recorded up to now, so the frame found below comes from this request.
        server.ClearReceived();
        MgrNetWork.Instance.SendJson(new CreatVIPRoomReq { roomType = 209, playMode = 4, pwd = 123456, multi = 100 });
        Pump(() => server.Received.Any(p => p.Frame.CmdId == 0x1008100));
        var body = "{\"roomType\":209,\"playMode\":4,\"pwd\":123456,\"multi\":100}";
        // Twelve header bytes: the command 0x01008100 with its lowest byte first, then the body's
        // length, 0x36 = 54, the number of characters in the JSON above. Changing a value's digit
        // count changes that byte too.
        byte[] header = [0x00, 0x81, 0x00, 0x01, 0x36, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        Assert.Equal(header.Concat(Encoding.ASCII.GetBytes(body)).ToArray(), server.Received.First(p => p.Frame.CmdId == 0x1008100).Frame.ToBytes());

        var push = server.Latest!.PushAsync(ActivityConfigReply, LobbySamples.DuanWuReply);
        Pump(() => _replies.Count == 1);
        Assert.True(push.IsCompletedSuccessfully);
        var text = JsonCodec.BodyText(_replies[0]);
        Assert.Equal(19, JsonCodec.FromJson<ActivityConfig_Roll>(text)!.info!.model);
        var duanWu = JsonCodec.FromJson<ActivityConfig_DuanWuActivity>(text)!;
        // D and d are separate members differing only in case, 2 and "x" here, so decoding must
        // tell them apart.
        Assert.Equal((3, 2, "x", 5000L), (duanWu.info!.Info!.ZongZi_A, duanWu.info.Info.D, duanWu.info.Info.d, duanWu.info.Info.rst![0].Reward!.chip));
        // Encoding the record again must give the pushed bytes exactly, so a field that is
        // missing, added or out of order fails here even if the values above were read correctly.
        Assert.Equal(_replies[0], Encoding.UTF8.GetBytes(JsonCodec.ToJson(duanWu)));
    }

    public void Dispose()
    {
        MgrNetWork.GetInstanceRef()?.net?.Close();
        EngineRuntime.Reset();
        TestServices.Install();
        Log.ToConsole = _oldConsole;
    }
}
