using System.Numerics;
using System.Text;
using System.Text.Json;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.VipRooms;

/// <summary>
/// The VIP room windows from the repository's templates with the shipped window manager, logged in on a
/// local server: what the client sends is what the server received; list and refresh replies of a case's
/// own making are handed to the dispatch as received packets.
/// </summary>
public abstract class VipRoomTest : KeeperTest
{
    protected const int ListId = 83, CreateId = 84, JoinId = 85;
    protected const uint ListReply = 0x2008104, RefreshReply = 0x2008102, CreateReply = 0x2008100, JoinReply = 0x2008103;
    protected const uint CreateRequest = 0x1008100, RefreshRequest = 0x1008102, JoinRequest = 0x1008103;

    protected VipRoomTest()
    {
        var lua = Host_.State!;
        foreach (var module in new[] { "mgr/MgrHallModeSelLua", "mgr/MgrSkillLua" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        lua.DoString("""
            local hint = UIManagerLua.HintShow
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            """);
        StartServer();
        LogIn("vip-window-device");
    }

    private readonly Tabrin.Engine.Diagnostics.LogCapture _vipLog = Tabrin.Engine.Diagnostics.Log.Capture();

    protected bool Logged(string fragment) => _vipLog.Contains(fragment);

    public override void Dispose()
    {
        _vipLog.Dispose();
        base.Dispose();
    }

    protected static LuaManager Lua => LuaManager.Instance;

    /// <summary>Opens the list and waits for the server's (empty) list to arrive.</summary>
    protected UIVipRoomList OpenList()
    {
        ClearCalls();
        var list = Assert.IsType<UIVipRoomList>(ScriptContract.UIManagerLua.Show(Lua, ListId));
        Assert.True(Pump(() => CallList().Contains("StopMum")), "the list reply");
        Host.RunFrames(1);
        ClearCalls();
        return list;
    }

    protected static void Answer(uint cmd, string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)body.Length), body));
    }

    /// <summary>A room in the list replies' form: its number, the password mark and the taken seats (seat, player).</summary>
    protected static string Room(int id, bool pwd = false, params (int Seat, int Player)[] seats) =>
        $"{{\"room_id\":{id},\"pwd\":{(pwd ? 1 : 0)}" + string.Concat(seats.Select(s => $",\"seat{s.Seat}\":{{\"id\":{s.Player},\"avatar\":\"{s.Player % 6 + 1}\"}}")) + "}";

    protected static void ListOf(params string[] rooms) => Answer(ListReply, "{\"table_info\":[" + string.Join(",", rooms) + "]}");

    protected static string[] Rooms(int count, int first = 20_001) => Enumerable.Range(first, count).Select(id => Room(id, false, (0, id))).ToArray();

    protected static Transform Slot(UIVipRoomList list, int k) => list.ShownPage!.Transform.Find($"room{k}")!;

    protected static GameObject SlotButton(UIVipRoomList list, int k) => Slot(list, k).Find("RoomBase")!.GameObject;

    protected static int[] ShownNumbers(UIVipRoomList list) => Enumerable.Range(1, 6)
        .Where(k => Slot(list, k).GameObject.ActiveSelf)
        .Select(k => int.Parse(Slot(list, k).Find("RoomBase/Text_Num/Text")!.GetComponent<Text>()!.Content)).ToArray();

    /// <summary>The bodies the server received under a wire command since the case began.</summary>
    protected List<JsonElement> Received(uint cmd) =>
        Game.Received.Where(p => p.Frame.CmdId == cmd).Select(p => JsonDocument.Parse(p.Frame.Text).RootElement.Clone()).ToList();

    /// <summary>Waits until the server has received <paramref name="count"/> packets of the command.</summary>
    protected List<JsonElement> AwaitReceived(uint cmd, int count)
    {
        Pump(() => Game.Received.Count(p => p.Frame.CmdId == cmd) >= count, 2000);
        return Received(cmd);
    }

    /// <summary>A drag of the pointer from one screen point to another, released there.</summary>
    protected void Swipe(float fromX, float toX, float y = 60)
    {
        Input.Host.SetMousePosition(new Vector2(fromX, y));
        Input.Host.SetMouseButton(0, true);
        Host.RunFrames(1);
        Input.Host.SetMousePosition(new Vector2(toX, y));
        Host.RunFrames(1);
        Input.Host.SetMouseButton(0, false);
        Host.RunFrames(1);
    }

    protected T Window<T>(int id) where T : UIFace => Assert.IsType<T>(ScriptContract.UIManagerLua.Get(Lua, id));
}
