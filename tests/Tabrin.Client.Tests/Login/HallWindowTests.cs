/*
 * Opens the hall window through the UI manager script and checks what it draws and where its
 * buttons lead. The constructor installs the login scripts and fills the game-data store, and the
 * window reads its header, rooms and locks from there. Cases then change the store and raise an
 * event, call a redraw script or hand in a reply, and look at the window's objects again. Store
 * changes that should be there from the start have to be made before Open, and ClearCalls comes
 * after it so that the call list holds only what a click caused.
 */
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Login;

/// <summary>The hall window (4) from its template and script over the game-data store, with real clicks.</summary>
public class HallWindowTests : HintKitTest
{
    private const int UIHallModeSel = 4;

    public HallWindowTests()
    {
        LoginLoadScripts.Install(Host_.State!);
        var data = MgrGameData.Instance;
        data.UserId = 100_001;
        data.Nick = "游客100001";
        data.GameInfo = new GameInfoAck { chip = 10_000, diamond = 25, silver_chip = 0, barrel_multiple = 100, vip = new VipInfo { level = 2 } };
        // With 10,000 chips and a barrel multiple of 100 each room meets a different case: the
        // first is open, the second needs 20,000 chips, and the third has a low enough chip
        // minimum but needs a multiple of 1000. There is no fourth entry, so the fourth slot must
        // be hidden.
        data.RoomListAck = new GetRoomListAck
        {
            room_list =
            [
                new RoomListInfo { room_type = 201, room_name = "初级场", chip_min = 1_000, barrel_min = 10, barrel_max1 = 100 },
                new RoomListInfo { room_type = 202, room_name = "中级场", chip_min = 20_000, barrel_min = 100, barrel_max1 = 1000 },
                new RoomListInfo { room_type = 203, room_name = "高级场", chip_min = 5_000, barrel_min = 1000, barrel_max1 = 10000 },
            ],
        };
    }

    private GameObject Open()
    {
        var shown = ScriptContract.UIManagerLua.Show<Transform>(Host_, UIHallModeSel);
        Assert.NotNull(shown);
        // Gives the shown window one frame before a case reads or clicks it.
        Host.RunFrames(1);
        return shown!.GameObject;
    }

    [Fact]
    public void The_header_and_rooms_come_from_the_store_and_are_drawn_again_when_the_game_info_changes()
    {
        var hall = Open();
        Assert.Equal(("游客100001", "VIP2", "10,000", "25"),
            (TextAt(hall, "Top/Head/Nick").Content, TextAt(hall, "Top/Head/Vip/Text").Content, TextAt(hall, "Top/Coin/Text").Content, TextAt(hall, "Top/Diamond/Text").Content));
        Assert.Equal(("初级场", false), (TextAt(hall, "Rooms/Room1/Name").Content, At(hall, "Rooms/Room1/Lock").ActiveSelf));
        Assert.Equal(("金币不足", true), (TextAt(hall, "Rooms/Room2/Lock/Text").Content, At(hall, "Rooms/Room2/Lock").ActiveSelf));
        Assert.Equal("炮倍不足", TextAt(hall, "Rooms/Room3/Lock/Text").Content);
        Assert.False(At(hall, "Rooms/Room4").ActiveSelf);

        MgrGameData.Instance.GameInfo!.chip = 1_234_567;
        // The event is what tells the window that the store changed. 1,234,567 chips also pass the
        // second room's minimum of 20,000, so its lock must go.
        MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_NOTIFY_MODIFY_GAMEINFO, null);
        Assert.Equal("1,234,567", TextAt(hall, "Top/Coin/Text").Content);
        Assert.False(At(hall, "Rooms/Room2/Lock").ActiveSelf);
    }

    [Fact]
    public void Quick_start_goes_to_the_battle_entry_and_a_greyed_room_says_why()
    {
        var hall = Open();
        ClearCalls();
        // The second room is greyed for lack of chips. Its click must only show text 86 and start
        // no loading.
        Click(At(hall, "Rooms/Room2"));
        Assert.Contains("Hint:" + MgrLanguage.Instance.GetContent(86), CallList());
        Assert.Null(MgrLoading.Instance.LoadingRoutine);
        // Takes the hint down again before the quick start button is clicked.
        ScriptContract.UIManagerLua.Hide(Host_, (int)MgrResource.ResName.UIHint);

        Click(At(hall, "Button_QuickStart"));
        // Only the last sound is compared, since the click on the room may have played one as
        // well.
        Assert.Equal("Sound2104", CallList().Last(c => c.StartsWith("Sound", StringComparison.Ordinal)));
        Assert.Equal(MgrLoading.BattleSceneName, MgrLoading.Instance.LastSceneName);
        Assert.NotNull(MgrLoading.Instance.LoadingRoutine);
    }

    [Fact]
    public void Without_a_room_the_balance_allows_quick_start_only_says_so()
    {
        // Ten chips are below the lowest minimum of 1,000, so no room is open to quick start.
        MgrGameData.Instance.GameInfo!.chip = 10;
        var hall = Open();
        ClearCalls();
        Click(At(hall, "Button_QuickStart"));
        Assert.Contains("Hint:" + MgrLanguage.Instance.GetContent(86), CallList());
        Assert.Null(MgrLoading.Instance.LoadingRoutine);
    }

    [Fact]
    public void The_first_recharge_button_opens_the_first_recharge_gift()
    {
        Host_.State!.DoString("UIManagerLua.SetName(31, 'UIFirstRecharge')"); // as the payment scripts name it
        var hall = Open();
        Click(At(hall, "Button_First"));
        Host.RunFrames(1);
        Assert.NotNull(GameObject.Find("Canvas/UIFirstRecharge"));
    }

    [Fact]
    public void The_redeem_button_opens_the_redeem_window_and_the_header_counts_redraw_one_by_one()
    {
        var hall = Open();
        Click(At(hall, "Bottom/Button_Redeem"));
        Host.RunFrames(1);
        Assert.NotNull(GameObject.Find("Canvas/UIRedeemCode")?.GetComponent<UIRedeemCode>());

        var info = MgrGameData.Instance.GameInfo!;
        // Both amounts exceed 32 bits. 4,294,967,396 is 2^32 + 100, so a cut to 32 bits would show
        // 100.
        info.chip = 6_000_000_000;
        info.diamond = 4_294_967_396;
        // Redraws the coins alone: the diamond text still reads 25 although the store has changed,
        // until InitDiamond is called.
        ScriptContract.RedeemScripts.InitCoin(Host_);
        Assert.Equal("6,000,000,000", TextAt(hall, "Top/Coin/Text").Content);
        Assert.Equal("25", TextAt(hall, "Top/Diamond/Text").Content);
        ScriptContract.WelfareScripts.InitDiamond(Host_);
        Assert.Equal("4,294,967,396", TextAt(hall, "Top/Diamond/Text").Content);
    }

    [Fact]
    public void The_mail_entry_opens_the_mailbox_and_its_red_point_follows_the_list_answers()
    {
        Host_.State!.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, "mgr/MgrHallModeSelLua.lua")));
        var hall = Open();
        var red = At(hall, "Down/BG/Button_Mail/red");
        Assert.False(red.ActiveSelf);
        // The body is put into a single-quoted Lua string, so it must contain no single quote or
        // backslash.
        void Answer(string body) => Host_.State!.DoString($"UIHallModeSelLua.OnMailList({{ Text = '{body}' }})");
        Answer("{\"present_list\":[{\"id\":\"a\"}]}");
        Assert.True((MgrGameData.Instance.IsHaveMessage, red.ActiveSelf) == (true, true));
        // Neither an empty present_list nor an error puts the point out; only the answer with an
        // empty present_record does, and it clears the store's flag as well.
        Answer("{\"present_list\":[]}");
        Assert.True(red.ActiveSelf);
        Answer("{\"error\":7}");
        Assert.True(red.ActiveSelf);
        Answer("{\"present_record\":[]}");
        Assert.False(MgrGameData.Instance.IsHaveMessage || red.ActiveSelf);

        Click(At(hall, "Down/BG/Button_Mail"));
        Host.RunFrames(1);
        Assert.NotNull(GameObject.Find("Canvas/UIMail"));
        // The Lua number arrives as a boxed double, which has to be unboxed as a double before it
        // can be cast to int.
        Assert.Equal(1, (int)(double)Host_.State!.DoString("return MgrHallModeSelLua.openSecondPnl")![0]!);
    }

    [Fact]
    public void The_vip_button_and_badge_open_the_vip_window_and_the_buttons_red_point_follows_the_gift_record()
    {
        foreach (var module in new[] { "mgr/VIPRecordLua", "controller/UIVipPrivilegeController" })
        {
            Host_.State!.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, module + ".lua")));
            // Makes a later require of the module yield the table the script has just defined. The
            // global's name is the part after the slash: "mgr/VIPRecordLua" gives VIPRecordLua.
            Host_.State.DoString($"package.preload['{module}'] = function() return {module[(module.IndexOf('/') + 1)..]} end");
        }
        var hall = Open();
        var red = At(hall, "Top/Button_VIP/red");
        Assert.False(red.ActiveSelf);
        // With two dollar signs only the doubled braces are filled in, so "[1, 0]" gives the body
        // {"record":"[1, 0]"}.
        static stRecv Record(string record) => new(default, System.Text.Encoding.UTF8.GetBytes($$"""{"record":"{{record}}"}"""));
        // The hall asked for a record when it opened; its answer lights or clears the point.
        VIPRecord.Instance.OnReceiveRecord(Record("[1, 0]"));
        // A 0 in the record lights the point; with every entry 1 it goes out.
        Assert.True(red.ActiveSelf);
        VIPRecord.Instance.OnReceiveRecord(Record("[1, 1]"));
        Assert.False(red.ActiveSelf);

        foreach (var button in new[] { "Top/Button_VIP", "Top/Head/Vip" })
        {
            Click(At(hall, button));
            Host.RunFrames(1);
            Assert.IsType<UIVipPrivilege>(ScriptContract.UIManagerLua.Get(Host_, 13));
            // Hidden again so that the second button has to open the window itself.
            ScriptContract.UIManagerLua.Hide(Host_, 13);
        }
    }
}
