using Tabrin.Engine.Loop;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.VipRooms;

/// <summary>The room list window: pages of rooms and create slots, page turns and swipes, the slots' seats
/// and clicks, the 3-second refresh.</summary>
public sealed class VipRoomListTests : VipRoomTest
{
    [Fact]
    public void Rooms_fill_pages_of_six_and_are_followed_by_create_slots()
    {
        var list = OpenList();
        // (rooms, pages, numbers on page 1, numbers on the last page)
        foreach (var (rooms, pages, first, last) in new[]
        {
            (0, 1, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 1, 2, 3, 4, 5, 6 }),
            (3, 1, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 1, 2, 3, 4, 5, 6 }),
            (6, 2, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 7 }),
            (12, 3, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 13 }),
        })
        {
            ListOf(Rooms(rooms));
            Assert.Equal((pages, 1), (list.MaxPage, list.Page));
            Assert.Equal(first, ShownNumbers(list));
            Assert.Equal(Math.Max(rooms, 5) + 1, list.RoomList.Count);
            Assert.Equal(rooms, list.RoomList.Count(r => r.room_id != UIVipRoomList.Placeholder));
            if (pages > 1)
            {
                Click(At(list.GameObject, "Button_Previous")); // page 1 wraps to the last
                Host.RunFrames(60);
                Assert.Equal(pages, list.Page);
                Assert.Equal(last, ShownNumbers(list));
                Click(At(list.GameObject, "Button_Next")); // and the last back to 1
                Host.RunFrames(60);
                Assert.Equal(1, list.Page);
            }
        }
        // Three rooms: the slots after them are create slots (no lock, four add pictures).
        ListOf(Room(1, true, (0, 7)), Room(2), Room(3));
        Assert.True(Slot(list, 1).Find("RoomBase/img_suo")!.GameObject.ActiveSelf);
        Assert.False(Slot(list, 4).Find("RoomBase/img_suo")!.GameObject.ActiveSelf);
        ClearCalls();
        Click(SlotButton(list, 5));
        Assert.Equal(["Sound2104", "Show84"], CallList().Where(c => c.StartsWith("Sound") || c.StartsWith("Show")));
        Assert.True(list.IsShowTip);
    }

    [Fact]
    public void A_page_turn_slides_the_pages_and_leaves_the_buttons_without_action_until_it_ends()
    {
        var list = OpenList();
        ListOf(Rooms(12));
        list.Duration = 1f;
        var next = At(list.GameObject, "Button_Next");
        var shown = list.ShownPage;
        ClearCalls();
        Click(next);
        Assert.True(list.IsMove);
        Assert.Null(UIEventTriggerListener.Get(next).onClick);
        Assert.Null(UIEventTriggerListener.Get(At(list.GameObject, "Button_Previous")).onClick);
        ClearCalls();
        Click(next); // mid-turn: not even the sound
        Assert.DoesNotContain("Sound2104", CallList());
        // The slots of the incoming page are laid out one page width to the right and slide in column by column.
        double start = Time.GameTime;
        Host.RunFrames(2);
        Assert.True(list.IsMove);
        Host.RunUntil(() => !list.IsMove, 600);
        Assert.InRange(Time.GameTime - start, 0.75, 0.9);
        Assert.NotSame(shown, list.ShownPage);
        Assert.Equal(2, list.Page);
        for (int k = 1; k <= 6; k++) Assert.Equal(UIVipRoomList.SlotLayout[k - 1], Slot(list, k).LocalPosition);
        Assert.NotNull(UIEventTriggerListener.Get(next).onClick);

        // Swipes: exactly 50 pixels is not enough, 51 to the left turns to the next page, to the right back.
        Swipe(1500, 1450);
        Assert.False(list.IsMove);
        Assert.True(Logged("鼠标滑动距离不够"));
        Swipe(1500, 1449);
        Assert.True(list.IsMove);
        Host.RunUntil(() => !list.IsMove, 600);
        Assert.Equal(3, list.Page);
        Swipe(1449, 1500);
        Host.RunUntil(() => !list.IsMove, 600);
        Assert.Equal(2, list.Page);
        Assert.True(Logged("按下坐标") && Logged("松开坐标"));

        // While a dialog is over the list, swipes do not count; its closing turns them on again.
        Click(At(list.GameObject, "Button_Creat"));
        Swipe(1500, 1300);
        Assert.False(list.IsMove);
        Click(At(Window<UICreatVipRoom>(CreateId).GameObject, "Button_Back"));
        Assert.False(list.IsShowTip);
        Swipe(1500, 1300);
        Assert.True(list.IsMove);
    }

    [Fact]
    public void Seats_fill_the_first_icons_a_full_room_says_so_a_password_room_asks_for_it_an_open_one_joins()
    {
        var list = OpenList();
        ListOf(Room(30_001, false, (1, 11), (3, 13)), Room(30_002, true, (0, 1), (1, 2), (2, 3), (3, 4)), Room(30_003, true, (2, 5)), Room(30_004));
        var icons = Enumerable.Range(1, 4).Select(n => Slot(list, 1).Find($"RoomBase/Button_Icon{n}")!).ToArray();
        Assert.Equal([true, true, false, false], icons.Select(i => i.GetComponent<Button>()!.Interactable));
        Assert.Equal(["head/Head_6", "head/Head_2"], icons.Take(2).Select(i => i.Find("img_di")!.GetComponent<Image>()!.OverrideSprite?.Name ?? "none"));

        ClearCalls();
        Click(SlotButton(list, 2)); // full, with a password: the hint, no dialog, nothing sent
        Host_.State!.DoString("UIManagerLua.CloseHint()");
        Click(SlotButton(list, 2));
        Host_.State!.DoString("UIManagerLua.CloseHint()");
        Assert.Equal(["Sound2104", "Hint:该房间已满，请选择其他房间", "Sound2104", "Hint:该房间已满，请选择其他房间"],
            CallList().Where(c => c.StartsWith("Sound") || c.StartsWith("Hint") || c is "Show85" or "StartMum"));
        Click(SlotButton(list, 3)); // password, one seat taken: the join dialog for that room
        Assert.Equal(30_003, Window<UIJoinVipRoom>(JoinId).RoomInfo!.room_id);
        Assert.True(list.IsShowTip);
        Click(At(Window<UIJoinVipRoom>(JoinId).GameObject, "Button_Back"));
        Assert.Null(ScriptContract.UIManagerLua.Get(Lua, JoinId));
        ClearCalls();
        Click(SlotButton(list, 4)); // open: joins at once with password 0
        var join = Assert.Single(AwaitReceived(JoinRequest, 1));
        Assert.Equal((30_004, 0L, 209, 4), (join.GetProperty("table_id").GetInt32(), join.GetProperty("pwd").GetInt64(),
            join.GetProperty("roomType").GetInt32(), join.GetProperty("playMode").GetInt32()));
        Assert.Contains("StartMum", CallList());
        Assert.Empty(Received(JoinRequest).Where(j => j.GetProperty("table_id").GetInt32() == 30_002));
        // The server's refusal is its description, the dialogs stay; the indicator goes.
        Assert.True(Pump(() => CallList().Contains("Hint:房间不存在或已关闭")), "the refusal");
        Assert.Contains("StopMum", CallList());
    }

    [Fact]
    public void The_shown_rooms_are_refreshed_every_3_seconds_a_turn_restarts_the_wait_and_replies_change_only_known_rooms()
    {
        var list = OpenList();
        ListOf(Room(40_001, false, (0, 1)), Room(40_002));
        double opened = Time.GameTime;
        RunGameSeconds(9.2);
        var sent = AwaitReceived(RefreshRequest, 3);
        Assert.Equal(3, sent.Count);
        var shown = sent[0].GetProperty("roomList").EnumerateArray().ToArray();
        Assert.Equal([40_001, 40_002], shown.Select(r => r.GetProperty("room_id").GetInt32()));
        Assert.Equal([1, 0, 0, 0], Enumerable.Range(0, 4).Select(k => shown[0].GetProperty("seat" + k).GetInt32()));

        // Refresh replies: empty 0 changes nothing, even with rooms; absent (-9999) or 1 applies rooms it knows.
        Answer(RefreshReply, "{\"table_info\":[" + Room(40_002, false, (0, 5)) + "],\"empty\":0}");
        Assert.Null(list.RoomList[1].seat0);
        Answer(RefreshReply, "{\"table_info\":[" + Room(40_002, false, (0, 5)) + "," + Room(49_999, false, (0, 6)) + "]}");
        Assert.Equal(5, list.RoomList[1].seat0!.id);
        Assert.Equal(6, list.RoomList.Count);
        Answer(RefreshReply, "{\"table_info\":[],\"empty\":1}"); // a room the reply no longer lists keeps its slot
        Assert.Equal((40_001, 5), (list.RoomList[0].room_id, list.RoomList[1].seat0!.id));
        Answer(RefreshReply, "{\"table_info\":[" + Room(40_001, false, (0, 1), (2, 8)) + "],\"empty\":1}");
        Assert.Equal(2, Enumerable.Range(1, 4).Count(n => Slot(list, 1).Find($"RoomBase/Button_Icon{n}")!.GetComponent<Button>()!.Interactable));
        Answer(RefreshReply, "{\"error\":1,\"desc\":\"x\"}"); // errors are silent
        Assert.DoesNotContain("Hint:x", CallList());

        // A page of create slots only still asks, with an empty list; a turn restarts the 3-second wait.
        ListOf(Rooms(6, 41_001));
        int before = Received(RefreshRequest).Count;
        RunGameSeconds(1.5);
        Click(At(list.GameObject, "Button_Next"));
        RunGameSeconds(2.5);
        Assert.Equal(before, AwaitReceived(RefreshRequest, before).Count);
        RunGameSeconds(0.7);
        var afterTurn = AwaitReceived(RefreshRequest, before + 1);
        Assert.Equal(before + 1, afterTurn.Count);
        Assert.Empty(afterTurn[^1].GetProperty("roomList").EnumerateArray());
        Assert.True(Time.GameTime - opened > 9);
        // Without an array the request still carries an empty list, never null.
        MgrVipRoom.Instance.RefreshVIPRoomReq(null);
        var bare = AwaitReceived(RefreshRequest, before + 2);
        Assert.Equal(System.Text.Json.JsonValueKind.Array, bare[^1].GetProperty("roomList").ValueKind);
    }

    [Fact]
    public void The_battle_background_shows_only_at_a_table_and_the_list_goes_with_its_handlers_on_back()
    {
        var list = OpenList();
        Assert.False(At(list.GameObject, "Image_BG").ActiveSelf);
        Assert.Equal(1, Convert.ToInt32(Host_.State!.DoString("return MgrHallModeSelLua.openSecondPnl")![0]));
        Click(At(list.GameObject, "Button_Back"));
        Host.RunFrames(1);
        Assert.Null(ScriptContract.UIManagerLua.Get(Lua, ListId));
        Assert.Equal(0, Convert.ToInt32(Host_.State!.DoString("return MgrHallModeSelLua.openSecondPnl")![0]));
        // The handlers went with the window: a late list reply finds none.
        ListOf(Rooms(3));
        Assert.Equal(0, MgrNetWork.Instance.Replies.CountOf(ListReply));

        MgrGameData.Instance.IsInGame = true;
        list = OpenList();
        Assert.True(At(list.GameObject, "Image_BG").ActiveSelf);
        MgrGameData.Instance.IsInGame = false;
    }
}
