/*
 * Drives the strengthening window against a local server through cases beside the plain hall
 * attempt: a second listener on the bag reply, the top of the ladder, a free step, and attempts
 * made at a table. Enter seeds the guest and must come before the window is shown, because it logs
 * in and fetches the totals. The tests then pump frames until replies are handled, and compare
 * captions, the managers' copies, the frames the server received and the call log. Draws counts
 * entries in that log, so a count taken before ClearCalls means nothing after it.
 */
using System.Text.Json;
using Tabrin.Engine.Objects;
using Tabrin.LocalServer.Data;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Items;

/// <summary>The strengthening feature beside the others on the shared replies, the top of the ladder, a step
/// of zero costs, and the table's road through the battle scripts.</summary>
public class StrengthenRulesTests : StrengthenTest
{
    [Fact]
    public void Its_handlers_join_the_others_only_a_strengthening_configuration_counts_and_a_draw_before_any_waits()
    {
        // Enter ends by clearing the call log, so the draw count starts at zero and Settled(0)
        // below waits for the first real draw.
        Enter(stones: 5, gems: 0, diamonds: 100);
        // Another feature (the backpack) listens to the bag list too.
        int otherBags = 0;
        // This second listener sits on the same reply id as the window's own, so its counter shows
        // whether both get called and whether hiding the window removes just the window's.
        var other = new ReplyScope();
        other.Regist(MgrStrengthen.BagReply, _ => otherBags++);

        // Shown directly instead of through Open, which would wait for the server's answers and so
        // skip the state before any configuration.
        var w = Assert.IsType<UIStrengthen>(ScriptContract.UIManagerLua.Show(Host_, Window));
        // Drawn before any configuration: the window stays as its template left it, and says so.
        w.Init();
        Assert.Equal("----", Caption(w, "Image_frame_7/Text/Text_no"));
        Assert.False(Bound(w, "Button_return"));
        Assert.Contains("Init before any strengthening configuration", Logged.AllText);
        Settled(0);
        Assert.Equal(1, otherBags);
        Assert.Equal("1500", Caption(w, "Image_frame_7/Text/Text_no"));

        // Another section's configuration reply is not this window's.
        ClearCalls();
        // A reply for another section has to be ignored. If the window took it for its own, it
        // would go on to ask for the bag, and the received bag requests would rise above the one
        // made on opening.
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["share"] });
        RunGameSeconds(0.5);
        Assert.DoesNotContain("StopMum", CallList());
        Assert.Equal(0, Requests(0x808A) - 1);
        Assert.Equal(1500, Mgr._strengthenConfigInfo!.multiple);

        ScriptContract.UIManagerLua.Hide(Host_, Window);
        Assert.False(Mgr.IsListening(MgrStrengthen.BagReply) || Mgr.IsListening(MgrStrengthen.ConfigReply) || Mgr.IsListening(MgrStrengthen.StrengthenReply));
        MgrNetWork.Instance.SendJson(new UserBagPropListReq());
        Assert.True(Pump(() => otherBags == 2), "the other feature still hears the bag list");
    }

    [Fact]
    public void At_the_top_the_window_shows_no_step_and_at_a_table_the_battle_strengthen_button_goes()
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        var players = World.Store<PlayerStore>();
        // Set on the server before opening, since the window draws from the server's
        // configuration. 2000 is the last step of the fixture ladder, so there is no next one and
        // the multiple arrives as 0.
        players.Set(User, players.Get(User) with { BarrelMultiple = 2000 });
        var hud = new GameObject("UICombat");
        var button = new GameObject("Button_qiangHua");
        var left = new GameObject("Left");
        left.Transform.SetParent(hud.Transform, false);
        button.Transform.SetParent(left.Transform, false);
        hud.AddComponent<UICombat>();
        Data.IsInGame = true;

        var w = Open();
        Assert.Equal(("----", "已经满级"), (Caption(w, "Image_frame_7/Text/Text_no"), Caption(w, "Button_Strengthen/Text")));
        Assert.False(Bound(w, "Button_Strengthen"));
        Assert.False(button.ActiveSelf);
        Assert.Equal(0, MgrBattleButtonType.Instance.StrengthenConfigInfo!.multiple);
    }

    [Fact]
    public void A_step_without_costs_shows_dashes_and_marks_nothing_red_and_a_bag_without_gems_counts_none()
    {
        Enter(stones: 0, gems: 0, diamonds: 0);
        StrengthenStep[] free = [new(1500, 0, 0, 0, 1, 1)];
        // The base constructor has already started a server with the default ladder. It is
        // replaced by one with the free ladder, and the guest has to enter again there.
        Server.Dispose();
        StartServer(new Tabrin.LocalServer.LocalServerSettings { DataFolder = "unused", StrengthenLadder = free });
        Enter(stones: 0, gems: 0, diamonds: 0, device: "strengthen-free");
        Props.Set(User, MgrStrengthen.GemId, 0);
        var w = Open();
        for (int k = 1; k <= 4; k++)
        {
            var cost = TextAt(w.GameObject, $"Image_frame_{k}/Image_frame/Image_dia_{k}/text");
            Assert.Equal("--", cost.Content);
            Assert.NotEqual(UIStrengthen.Red, cost.Color);
        }
        Assert.Equal(("----", "----"), (Caption(w, "Image_frame_5/Image_frame_6/Text_5"), Caption(w, "Image_frame_5/Image_frame_6/Text_2")));
        // Holding 0 gems covers a cost of 0, so the sure toggle stays usable although the bag is
        // empty.
        Assert.True(Sure(w).Interactable);
        Assert.DoesNotContain("RedPoint", CallList());
        // A list without the gem's id counts as 0. In the next list the answer is the last number
        // of the first matching entry: 7, not the 3 before it and not the 9 of the later entry.
        Assert.Equal(0, MgrStrengthen.LastCount(new UserBagPropListAck { p = [[215, 3]] }, MgrStrengthen.GemId));
        Assert.Equal(7, MgrStrengthen.LastCount(new UserBagPropListAck { p = [[219, 3, 7], [219, 9]] }, MgrStrengthen.GemId));
    }

    [Fact]
    public void At_a_table_the_attempt_is_the_table_command_and_the_battle_script_takes_its_answer()
    {
        Host_.State!.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, "battle/BattleTableLua.lua")));
        Enter(stones: 5, gems: 3, diamonds: 100);
        // Without a real seat the server refuses the table command, as the refusal test below
        // relies on.
        Sit(200);
        Host_.State!.DoString("MgrNetWork.Instance:Regist(0x2010053, BattleTableLua.OnStrengthen, BattleTableLua)");
        Data.IsInGame = true;
        var w = Open();
        var battle = MgrBattleButtonType.Instance;
        Assert.Equal((1500, 5, 5), (battle.StrengthenConfigInfo!.multiple, battle.pro_215, battle.pro_218));

        ClearCalls();
        ClickStrengthen(w);
        Answered();
        Assert.Equal((1, 0), (Requests(0x10053), Requests(0x809E)));
        // The step costs 10 diamonds and 2 of each stone: 100 - 10 = 90 and 5 - 2 = 3.
        Assert.Equal((90L, 3, 3), (Data.GameInfo!.Diamond, battle.pro_215, battle.pro_218));
        int draws = Draws();
        Host.RunSeconds(5.1);
        Assert.Contains("Show6", CallList());
        // The table's money display gets the new diamond total, with -1 in the fields this attempt
        // does not touch; the hall header is left alone.
        Assert.Contains($"Money:{User} -1 90 -1 -1 -1 -1 false", CallList());
        Assert.DoesNotContain("Hall:DIAMOND", CallList());
        Settled(draws);

        // A sure attempt: the stones stay in the holder's count, the rate rises at the answer.
        ScriptContract.UIManagerLua.Hide(Host_, 6);
        // The failed attempt gave 2 gems back, so 3 + 2 = 5 cover the 3 a sure one costs. The
        // frame after the switch lets the window pass the choice to the manager before the click.
        Sure(w).IsOn = true;
        Host.RunFrames(1);
        ClickStrengthen(w);
        Answered();
        // The last table command is the one to read, because the earlier plain attempt used the
        // same command.
        Assert.Contains("\"up_ty\":2", Game.Received.Last(p => p.Frame.BaseCmd == 0x10053).Frame.Text);
        Assert.Equal((80L, 3, 1500), (Data.GameInfo.Diamond, battle.pro_215, Data.GameInfo.MaxCannonRate));
        Host.RunSeconds(5.1);
        Assert.Contains($"Hint2:{Text(13)}|1500", CallList());
        Assert.Equal(World.Accounts.GetWallet(User).Diamonds, Data.GameInfo.Diamond);
    }

    [Fact]
    public void At_a_table_a_refusal_shows_its_text_and_rebinds_the_button()
    {
        Host_.State!.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, "battle/BattleTableLua.lua")));
        Enter(stones: 5, gems: 0, diamonds: 100);
        Host_.State!.DoString("MgrNetWork.Instance:Regist(0x2010053, BattleTableLua.OnStrengthen, BattleTableLua)");
        Data.IsInGame = true; // but not seated on the server: refused
        var w = Open();
        ClearCalls();
        ClickStrengthen(w);
        Answered();
        Assert.Contains("Hint:" + Text(11), CallList());
        Assert.True(Bound(w, "Button_Strengthen"));
        // A refusal costs nothing, so the client's total stays at the seeded 100.
        Assert.Equal(100, Data.GameInfo!.Diamond);
    }

    /// <summary>
    /// Seats the player in two requests: the first answer names the table and seat, which the
    /// second must send back to join. Each waits for its reply, and the handlers are cleared at the
    /// end so they don't outlive the call.
    /// </summary>
    private void Sit(int roomType)
    {
        string? fast = null, join = null;
        var scope = new ReplyScope();
        scope.Regist(0x2008067, r => fast = r.Text);
        scope.Regist(0x2008068, r => join = r.Text);
        MgrNetWork.Instance.SendJson3(0x1008067, $"{{\"gameId\":2,\"roomType\":{roomType},\"playMode\":2}}");
        Assert.True(Pump(() => fast != null), "fast start");
        using var doc = JsonDocument.Parse(fast!);
        int table = doc.RootElement.GetProperty("tableId").GetInt32(), seat = doc.RootElement.GetProperty("seatId").GetInt32();
        MgrNetWork.Instance.SendJson3(0x1008068, $"{{\"gameId\":2,\"tableId\":{table},\"seatId\":{seat},\"roomType\":{roomType}}}");
        Assert.True(Pump(() => join != null), "join");
        // The pump above is satisfied by any reply, an error included, so the join is checked
        // separately.
        Assert.False(ResponseError.IsErrorReply(join), join);
        scope.Clear();
    }
}
