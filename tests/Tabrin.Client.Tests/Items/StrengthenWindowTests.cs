/*
 * Follows an attempt in the hall from the click to the redraw. A click first passes the window's
 * own checks, then sends 0x809E; the answer changes the client's copies at once, a result sequence
 * of about five seconds plays, and then the configuration and bag are requested again and the
 * window is redrawn. Tests therefore assert at two points, just after Answered and after running
 * 5.1 seconds. Draws is read before those seconds run, so that Settled can recognise the redraw
 * that follows. With the fixture ladder a new guest fails the 1500 step unless the attempt is
 * sure, while a player already at 1500 passes the 2000 step.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Items;

/// <summary>The strengthening window in the hall against the local server: drawing, the checks before
/// sending, the server's answers and the result sequence.</summary>
public class StrengthenWindowTests : StrengthenTest
{
    [Fact]
    public void The_window_shows_the_next_step_against_what_the_player_holds()
    {
        // The step costs 2 of each stone, 3 gems and 10 diamonds. Two stones are just enough,
        // while 1 gem and 5 diamonds fall short and show red; lowering 217 to 1 makes the third
        // stone the one red among the four.
        Enter(stones: 2, gems: 1, diamonds: 5);
        Props.Set(User, 217, 1);
        var w = Open();
        Assert.Equal("1500", Caption(w, "Image_frame_7/Text/Text_no"));
        Assert.Equal("强化炮台", Caption(w, "Button_Strengthen/Text"));
        Assert.Equal("(当前炮倍：1)", Caption(w, "Image_frame_5/Image_frame_6/Text_3"));
        Assert.Equal("10", Caption(w, "Image_frame_5/Image_frame_6/Text_5"));
        Assert.Equal(UIStrengthen.Red, TextAt(w.GameObject, "Image_frame_5/Image_frame_6/Text_5").Color);
        Assert.Equal("x3", Caption(w, "Image_frame_5/Image_frame_6/Text_2"));
        Assert.Equal(UIStrengthen.Red, TextAt(w.GameObject, "Image_frame_5/Image_frame_6/Text_2").Color);
        Assert.False(Sure(w).Interactable);
        for (int k = 1; k <= 4; k++)
        {
            var cost = TextAt(w.GameObject, $"Image_frame_{k}/Image_frame/Image_dia_{k}/text");
            Assert.Equal("2", cost.Content);
            Assert.Equal(k == 3 ? UIStrengthen.Red : UIStrengthen.White, cost.Color);
        }
        Assert.True(Bound(w, "Button_Strengthen") && Bound(w, "Button_return") && Bound(w, "Button_Rule"));
        Assert.Contains("RedPoint", CallList());
        Assert.Equal(MgrHallButtonState.ButtonState.CloseEffect, MgrHallButtonState.Instance.StrengthenRedPointState);
        // The toggle's caption follows it every frame.
        Assert.Equal("有一定几率失败", Caption(w, "Image_light2/Text"));
        // With too few gems the toggle is disabled, so it is enabled by hand to see the caption
        // and the manager's _select follow it.
        Sure(w).Interactable = true;
        Sure(w).IsOn = true;
        Host.RunFrames(1);
        Assert.Equal(("100%成功", true), (Caption(w, "Image_light2/Text"), Mgr._select));

        ClearCalls();
        Click(At(w.GameObject, "Button_Rule"));
        Assert.Equal(["Sound2104", "Show38"], CallList().Take(2));
        var rule = Assert.IsType<UIRule>(ScriptContract.UIManagerLua.Get(Host_, 38));
        Assert.Equal(("强化规则", Text(158)), (rule.Title!.Content, rule.ContentBase!.Content));
    }

    [Fact]
    public void A_success_raises_the_rate_at_the_answer_and_the_level_at_the_end_then_the_window_shows_the_next_step()
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        Data.GameInfo!.MaxCannonRate = 1500; // the client's copy; the server's first step is the sure one below
        var players = World.Store<PlayerStore>();
        // The server picks the step from its own record, so both sides must stand at 1500 for the
        // window to offer 2000.
        players.Set(User, players.Get(User) with { BarrelMultiple = 1500 });
        var w = Open();
        Assert.Equal("2000", Caption(w, "Image_frame_7/Text/Text_no"));
        // Kept from before the click because rate and level move at different times: the rate with
        // the answer, the level when the result sequence ends.
        int level = Data.GameInfo.MaxCannonLevel;
        ClearCalls();

        ClickStrengthen(w);
        Answered();
        int draws = Draws();
        Assert.Equal((2000, level), (Data.GameInfo.MaxCannonRate, Data.GameInfo.MaxCannonLevel));
        // The second step costs 20 diamonds and 1 of each stone: 100 - 20 = 80 and 5 - 1 = 4.
        Assert.Equal(80, Data.GameInfo.Diamond);
        Assert.All(MgrHallButtonState.StoneIds, id => Assert.Equal(4, Copy(id)));
        // The back button stays unbound while the result plays and is bound again at its end.
        Assert.False(Bound(w, "Button_return"));
        Assert.Contains("Sound2124", CallList());

        Host.RunSeconds(5.1);
        Assert.Equal(level + 1, Data.GameInfo.MaxCannonLevel);
        Assert.Contains($"Hint2:{Text(13)}|2000", CallList());
        Assert.Contains("Sound2126", CallList());
        Assert.Contains("Hall:DIAMOND", CallList());
        Assert.True(Bound(w, "Button_return"));
        Settled(draws);
        Assert.Equal("----", Caption(w, "Image_frame_7/Text/Text_no"));
        Assert.Equal("已经满级", Caption(w, "Button_Strengthen/Text"));
        Assert.False(Bound(w, "Button_Strengthen"));
        // The client's totals are the server's.
        Assert.Equal(World.Accounts.GetWallet(User).Diamonds, Data.GameInfo.Diamond);
        Assert.Equal(players.Get(User).BarrelMultiple, Data.GameInfo.MaxCannonRate);
        Assert.Equal(players.Get(User).BarrelLevel, Data.GameInfo.MaxCannonLevel);
    }

    [Fact]
    public void A_failure_takes_the_stones_in_the_copy_adds_the_gems_back_and_ends_with_the_gem_text()
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        var w = Open();
        ClearCalls();
        ClickStrengthen(w);
        Answered();
        int draws = Draws();
        // Failing still costs 2 of each stone and 10 diamonds, so 5 - 2 = 3 and 100 - 10 = 90, but
        // the step gives 2 gems back: 0 + 2 = 2. The rate stays at 1.
        Assert.All(MgrHallButtonState.StoneIds, id => Assert.Equal(3, Copy(id)));
        Assert.Equal(2, Copy(MgrStrengthen.GemId));
        Assert.Equal((1, 90L), (Data.GameInfo!.MaxCannonRate, Data.GameInfo.Diamond));

        Host.RunSeconds(5.1);
        Assert.Contains("Sound2125", CallList());
        Assert.Contains("Show6", CallList());
        var hint = GameObject.Find("Canvas/UIHint2")!;
        // The text is a template whose {0} takes the number of gems returned, so it is looked up
        // in the drawn hint.
        Assert.Contains(hint.GetComponentsInChildren<Text>(), t => t.Content == Text(12).Replace("{0}", "2"));
        Assert.Equal(1, Data.GameInfo.MaxCannonRate);
        Settled(draws);
        // After the redraw the copy has been replaced by the server's bag, so this checks that the
        // client's own subtraction agreed with it.
        Assert.Equal(ServerCount(215), Copy(215));
        Assert.Equal(World.Accounts.GetWallet(User).Diamonds, Data.GameInfo.Diamond);
        Assert.True(Bound(w, "Button_Strengthen"));
    }

    [Fact]
    public void A_sure_attempt_takes_gems_not_stones_in_the_copy_and_then_the_server_bag_has_both_taken()
    {
        Enter(stones: 5, gems: 4, diamonds: 100);
        var w = Open();
        Assert.True(Sure(w).Interactable);
        Sure(w).IsOn = true;
        Host.RunFrames(1);
        ClickStrengthen(w);
        Answered();
        int draws = Draws();
        Assert.Single(Game.Received, p => p.Frame.BaseCmd == 0x809E && p.Frame.Text.Contains("\"up_ty\":2"));
        Assert.False(Sure(w).IsOn);
        // At the answer the copy loses just the gems, 4 - 3 = 1, and keeps 5 of each stone. The
        // server took 2 stones as well, which shows once the refreshed bag arrives: 5 - 2 = 3.
        Assert.Equal(1, Copy(MgrStrengthen.GemId));
        Assert.All(MgrHallButtonState.StoneIds, id => Assert.Equal(5, Copy(id)));
        Assert.Equal(1500, Data.GameInfo!.MaxCannonRate);

        Host.RunSeconds(5.1);
        Settled(draws);
        Assert.All(MgrHallButtonState.StoneIds, id => Assert.Equal(3, Copy(id)));
        Assert.Equal(1, Copy(MgrStrengthen.GemId));
    }

    [Fact]
    public void Too_few_stones_send_nothing_and_too_few_diamonds_offer_the_props_shop()
    {
        Enter(stones: 1, gems: 0, diamonds: 100);
        var w = Open();
        ClearCalls();
        ClickStrengthen(w);
        // Gives a request time to reach the server, so that a count of zero means none was sent.
        RunGameSeconds(0.2);
        Assert.Contains("Hint:" + Text(14), CallList());
        Assert.Equal(0, Requests(0x809E));
        Assert.True(Bound(w, "Button_Strengthen"));

        // Changes the client's copies alone, as this check runs before anything is sent. Nine of
        // each stone pass the stone check, and 9 diamonds are one short of the 10 needed.
        foreach (var id in MgrHallButtonState.StoneIds) Mgr._userBagPropList!.p!.First(e => e[0] == id)[1] = 9;
        Data.GameInfo!.Diamond = 9;
        // The first hint is closed so that the button found below belongs to the diamond hint.
        CloseHint();
        ClearCalls();
        ClickStrengthen(w);
        Assert.Contains("Hint:" + Text(30), CallList());
        Assert.Equal(0, Requests(0x809E));
        Assert.True(Bound(w, "Button_Strengthen"));
        var ok = GameObject.Find("Canvas/UIHint")!.GetComponent<UIHint>()!.OkButton!;
        Click(ok.GameObject);
        Assert.Contains("Hide15", CallList());
        Assert.Contains("Shop3", CallList());
    }

    [Theory]
    [InlineData(1, 14)] // the server counts fewer stones than the window
    [InlineData(5, 11)] // the server counts fewer diamonds
    public void A_refused_attempt_shows_its_text_and_lets_the_player_try_again(int serverStones, int text)
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        var w = Open();
        // Changed after opening, so the window still holds the old counts, its own checks pass and
        // the refusal has to come from the server.
        foreach (var id in MgrHallButtonState.StoneIds) Props.Set(User, id, serverStones);
        // Leaves 100 - 95 = 5 diamonds on the server, below the cost of 10, while the client still
        // shows 100.
        if (text == 11) World.Accounts.AddToWallet(User, 0, -95);
        ClearCalls();
        ClickStrengthen(w);
        Answered();
        Assert.Contains("Hint:" + Text(text), CallList());
        Assert.True(Bound(w, "Button_Strengthen") && Bound(w, "Button_return"));
        Assert.Equal(100, Data.GameInfo!.Diamond);
    }

    [Fact]
    public void A_second_tap_while_the_attempt_is_out_sends_nothing()
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        var w = Open();
        ClickStrengthen(w);
        ClickStrengthen(w);
        Answered();
        // Leaves time for a second request to arrive before the count is taken.
        RunGameSeconds(0.3);
        Assert.Equal(1, Requests(0x809E));
        Assert.DoesNotContain("Sound2104", CallList());
    }

    [Fact]
    public void The_cannon_fades_in_the_effect_comes_at_four_seconds_and_goes_at_five_then_the_refresh_chain()
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        int since = Draws();
        // Shown without Open, whose waiting would run frames and use up the fade being measured.
        var w = ScriptContract.UIManagerLua.Show(Host_, Window) as UIStrengthen;
        var cannon = At(w!.GameObject, "Image_cannon").GetComponent<Image>()!;
        Host.RunSeconds(0.3);
        Assert.InRange(cannon.Color.A, 0.2f, 0.9f);
        Host.RunSeconds(0.45);
        Assert.True(cannon.Color.A >= 1f && cannon.Color.R >= 1f);
        Settled(since);
        ClickStrengthen(w);
        Answered();
        // Taken right after the answer, so that a later rise can come just from the refresh chain.
        int configs = Requests(0x8089), bags = Requests(0x808A), draws = Draws();
        Assert.True(At(w.GameObject, "UIStrengthen_effect").ActiveSelf);
        // The checks straddle both moments: at 3.9 seconds there is no result effect, at 4.1 it is
        // there, at 5.1 it is gone. The requests must not have gone out while it still shows.
        Host.RunSeconds(3.9);
        Assert.Null(GameObject.Find("Canvas/UIStrengthen_lose"));
        Host.RunSeconds(0.2);
        Assert.NotNull(GameObject.Find("Canvas/UIStrengthen_lose"));
        Assert.Equal(configs, Requests(0x8089));
        Host.RunSeconds(1.0);
        Assert.Null(GameObject.Find("Canvas/UIStrengthen_lose"));
        Assert.False(At(w.GameObject, "UIStrengthen_effect").ActiveSelf);
        Settled(draws);
        Assert.Equal((configs + 1, bags + 1), (Requests(0x8089), Requests(0x808A)));
    }

    [Fact]
    public void A_refresh_chain_that_never_answers_leaves_the_back_button_bound()
    {
        Enter(stones: 5, gems: 0, diamonds: 100);
        var w = Open();
        ClickStrengthen(w);
        Answered();
        // Closed after the answer but before the sequence ends, so the refresh requests get no
        // reply. The back button must be bound by the end of the sequence and not by the redraw,
        // or the player could not leave the window.
        MgrNetWork.Instance.net?.Close();
        Host.RunSeconds(5.1);
        Assert.True(Bound(w, "Button_return"));
        ClearCalls();
        Tap(w, "Button_return");
        Assert.Contains("Hide15", CallList());
        Assert.DoesNotContain("Sound2104", CallList());
    }
}
