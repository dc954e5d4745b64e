using System.Diagnostics;
using System.Text.Json;
using Tabrin.Client;
using Tabrin.EndToEnd.Tests.Startup;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Game;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>
/// The shipped client and the local world's VIP rooms: from the hall's VIP房间 button through the list and
/// the create dialog to the new room's table, other players joining it by its number, and from that table
/// into another room, leaving the first one on the way.
/// </summary>
public sealed class VipRoomWorldTests : IDisposable
{
    private const uint CreateCmd = 0x8100, JoinCmd = 0x8103;
    private readonly StartupFixture _f = new(withGameServer: true, loginLoadTimeout: 3600);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("VIP_LOG") is { Length: > 0 } dump) File.WriteAllLines(dump, _f.Lines.Select(l => l.Frame + " " + l.Text));
        _f.Dispose();
    }

    /// <summary>Frames a little slower than real time: the tables run on the server's clock.</summary>
    private bool Pump(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            _f.Host.RunFrames(1);
            Thread.Sleep(4);
        }
        return condition();
    }

    private object? Lua(string code) => _f.Lua.State!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    private int Count(string fragment) => _f.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    private void ToHall()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged("UILoginMainView: the login window is up")), "the login window");
        _f.Lua.State!.DoString("NewNoviceGuide.getNewGuideFE = function() return 1 end");
        MgrLogin.Instance.QuickPlay();
        Assert.True(Pump(() => _f.Logged("post-login loading finished") && GameObject.Find("Canvas/UIHallModeSel") != null), "the hall");
    }

    private static void Click(GameObject go) => UIEventTriggerListener.Get(go).onClick!(go);

    private static GameObject At(Component window, string path) =>
        window.Transform.Find(path)?.GameObject ?? throw new Xunit.Sdk.XunitException("no " + path);

    private static T Window<T>(int id) where T : UIFace =>
        Assert.IsType<T>(ScriptContract.UIManagerLua.Get(LuaManager.Instance, id));

    /// <summary>Opens the list through the hall's (or the HUD's) button and waits for the server's rooms.</summary>
    private UIVipRoomList OpenList(string button)
    {
        var hud = GameObject.FindWithTag("MainCanvas");
        var root = (button.StartsWith("HUD/") ? hud?.Transform.Find(button[4..])?.GameObject : GameObject.Find(button))
                   ?? throw new Xunit.Sdk.XunitException("no " + button);
        Click(root);
        UIVipRoomList? list = null;
        Assert.True(Pump(() => (list = ScriptContract.UIManagerLua.Get(LuaManager.Instance, 83) as UIVipRoomList) is { RoomList.Count: > 0 }), "the room list");
        return list!;
    }

    private static GameObject Slot(UIVipRoomList list, int k) => At(list.ShownPage!.GetComponent<RectTransform>()!, $"room{k}/RoomBase");

    private static int FilledIcons(UIVipRoomList list, int k) =>
        Enumerable.Range(1, 4).Count(n => At(Slot(list, k).GetComponent<RectTransform>()!, $"Button_Icon{n}").GetComponent<Button>()!.Interactable);

    private const string HandOver = "the battle scripts own the table";
    private int _handOvers;

    /// <summary>Waits for the next hand-over of a table, at that room's table.</summary>
    private bool AtTable(int roomId)
    {
        var reached = Pump(() => Count(HandOver) > _handOvers && MgrGameData.Instance.CurTableID == roomId && MgrGameData.Instance.IsInGame);
        _handOvers = Count(HandOver);
        return reached;
    }

    [Fact]
    public void From_the_hall_a_created_password_room_seats_its_creator_and_a_second_player_joins_it_by_number()
    {
        ToHall();
        var list = OpenList("Canvas/UIHallModeSel/Button_VipRoom");
        Assert.Equal(6, list.RoomList.Count); // no room yet: six create slots
        Assert.False(At(list, "Image_BG").ActiveSelf);

        Click(At(list, "Button_Creat"));
        var create = Window<UICreatVipRoom>(84);
        At(create, "Input_Password").GetComponent<InputField>()!.Text = "135246";
        Click(At(create, "Button_CompleteInfo"));
        var data = MgrGameData.Instance;
        var user = data.UserId;
        Assert.True(Pump(() => _f.Server.World!.Tables.VipRooms().Count == 1), "the room was not made");
        var room = _f.Server.World!.Tables.VipRooms()[0].RoomId;
        Assert.True(AtTable(room), "not at the new room's table");
        Assert.Equal((209, 0), (data.CurRoomType, data.CurSeatID));
        Assert.Equal(room, _f.Server.World.Tables.SeatOf(user)!.Value.Table.TableId);
        Assert.False(_f.Logged("VIP room: leaving the current table")); // from the hall there is nothing to leave
        Assert.DoesNotContain(_f.Server.Game!.Received, p => p.Frame.CmdId == (CmdDefine.MSG_SYS_LEAVE_TABLE | 0x1000000u));
        Assert.DoesNotContain(_f.Lines, l => l.Text.Contains("135246"));

        using var b = WirePlayer.LogIn(_f.Server, "vip-second");
        Assert.Equal(5, b.Request(JoinCmd, $"{{\"roomType\":209,\"playMode\":4,\"table_id\":{room},\"pwd\":111111}}").GetProperty("error").GetInt32());
        var seat = b.Request(JoinCmd, $"{{\"roomType\":209,\"playMode\":4,\"table_id\":{room},\"pwd\":135246}}");
        Assert.Equal(1, seat.GetProperty("seatId").GetInt32());
        b.Sit(seat);
        Assert.Same(_f.Server.World.Tables.SeatOf(user)!.Value.Table, _f.Server.World.Tables.SeatOf(b.UserId)!.Value.Table);
    }

    [Fact]
    public void The_list_shows_a_joiner_within_a_refresh_and_from_a_table_a_join_leaves_it_first()
    {
        ToHall();
        using var a = WirePlayer.LogIn(_f.Server, "vip-a");
        using var b = WirePlayer.LogIn(_f.Server, "vip-b");
        var made = a.Request(CreateCmd, "{\"roomType\":209,\"playMode\":4,\"pwd\":222333,\"multi\":0}");
        var room = made.GetProperty("tableId").GetInt32();
        a.Sit(made);

        // The client watches the list: A's room, locked, with one seat; B joins and within 3 s the slot shows two.
        var list = OpenList("Canvas/UIHallModeSel/Button_VipRoom");
        Assert.Equal(room, list.RoomList[0].room_id);
        Assert.True(At(Slot(list, 1).GetComponent<RectTransform>()!, "img_suo").ActiveSelf);
        Assert.Equal(1, FilledIcons(list, 1));
        var joined = b.Request(JoinCmd, $"{{\"roomType\":209,\"playMode\":4,\"table_id\":{room},\"pwd\":222333}}");
        b.Sit(joined);
        var shownAt = Tabrin.Engine.Loop.Time.GameTime;
        Assert.True(Pump(() => FilledIcons(list, 1) == 2), "the joiner never showed");
        Assert.InRange(Tabrin.Engine.Loop.Time.GameTime - shownAt, 0, 3.5);
        var avatar = At(Slot(list, 1).GetComponent<RectTransform>()!, "Button_Icon2/img_di").GetComponent<Image>()!.OverrideSprite; // what is drawn
        Assert.NotNull(avatar);
        Assert.StartsWith("head/Head_", avatar!.Name, StringComparison.Ordinal);
        // A and B play at one table: both seated at the room's table.
        Assert.Same(_f.Server.World!.Tables.SeatOf(a.UserId)!.Value.Table, _f.Server.World.Tables.SeatOf(b.UserId)!.Value.Table);

        // The client joins a room without password from the list, then, at that table, A's room through the
        // join dialog: the leave goes out between the join and the new table's join.
        var open = a.Request(CreateCmd, "{\"roomType\":209,\"playMode\":4,\"pwd\":0,\"multi\":0}");
        var openRoom = open.GetProperty("tableId").GetInt32();
        Click(At(list, "Button_Back"));
        list = OpenList("Canvas/UIHallModeSel/Button_VipRoom");
        Click(Slot(list, 2));
        Assert.True(AtTable(openRoom), "not at the open room's table");

        list = OpenList("HUD/Right/Button_VipRoom");
        Assert.True(At(list, "Image_BG").ActiveSelf);
        Click(Slot(list, 1));
        var dialog = Window<UIJoinVipRoom>(85);
        At(dialog, "Input_Password").GetComponent<InputField>()!.Text = "222333";
        MgrGameData.Instance.UsingAutoFire = true;
        PaymentMgr.Instance.CheckPayList();
        int removals = Convert.ToInt32(Lua("return MgrSkillLua.removals"));
        Click(At(dialog, "Button_Sure"));
        Assert.True(Pump(() => _f.Logged("VIP room: leaving the current table")), "no leave");
        // Right after the leave, before the loading: the table's state is cleared, the order poll goes on.
        Assert.Equal(removals + 1, Convert.ToInt32(Lua("return MgrSkillLua.removals")));
        Assert.Equal((false, 0), (MgrGameData.Instance.UsingAutoFire, MgrGameData.Instance.CurRoomType));
        Assert.Equal(0, MgrCoroutine.Instance.BattleRoutineCount);
        Assert.True(PaymentMgr.Instance.IsPolling, "the pending-order poll was stopped with the battle");
        Assert.True(AtTable(room), "not at A's room");
        var me = MgrGameData.Instance.UserId;
        var road = new[] { $"user {me} joins VIP room {room}", $"user {me} left table {openRoom}", $"user {me} took seat 2 of VIP room {room}" };
        Assert.Equal(road.Select(r => _f.Find(r).Index).Order(), road.Select(r => _f.Find(r).Index));
        Assert.Equal(2, _f.Server.World.Tables.SeatOf(MgrGameData.Instance.UserId)!.Value.Seat.SeatId);
        Assert.DoesNotContain(_f.Server.World.Tables.VipRoom(openRoom)!.Seats, s => s?.UserId == MgrGameData.Instance.UserId);
    }
}
