/*
 * Hands hand-built replies to the hall panel's handlers, or lets the local game server produce
 * them, and checks the stored configuration, the windows and the recorded script calls. The
 * constructor wraps the script's relief function so that a call leaves a Relief mark in the call
 * list. Tests that read the list clear it after showing the hall, so only the reply's own calls
 * count. The last test follows the relief from a button click through the server's wallet back to
 * the header.
 */
using System.Text;

namespace Tabrin.Client.Tests.Profile;

/// <summary>The hall panel's native side: the relief section, the binding reward and its relief road on the
/// local game server.</summary>
public class HallPanelTests : ProfileTest
{
    /// <summary>
    /// The local keeps the earlier function, so the wrapper can record its argument and still run
    /// it; without the call to init the button would never be set up.
    /// </summary>
    public HallPanelTests() => Host_.State!.DoString("""
        local init = UIHallModeSelLua.initBrokenUpBtn
        function UIHallModeSelLua.initBrokenUpBtn(w) mark('Relief:' .. tostring(w)); init(w) end
        """);

    /// <summary>
    /// The header carries the body's length in UTF-8 bytes, not characters, which differ for
    /// non-ASCII text.
    /// </summary>
    private static stRecv Packet(uint cmd, string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        return new stRecv(new stNetHeader(cmd, (uint)body.Length), body);
    }

    private const string ThreeSteps = "\"conf\":[{\"chip\":2000,\"wait\":0},{\"chip\":3000,\"wait\":60},{\"chip\":5000,\"wait\":180}]";

    /// <summary>
    /// With three steps, which 2 still points at the last grant and 3 is past the end. A single
    /// coin withholds the offer even at step 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 2, true)]
    [InlineData(0L, 3, false)]
    [InlineData(1L, 0, false)]
    public void A_relief_section_is_stored_and_offered_only_to_a_player_out_of_coins_with_a_grant_left(long coins, int which, bool offered)
    {
        MgrGameData.Instance.GameInfo = new GameInfoAck { chip = coins };
        MgrGameData.Instance.ConfigInfo = new ConfigAck();
        var panel = Show(Hall).GetComponent<UIHallModeSel>()!;
        ClearCalls();
        panel.onResponBenefitConfig(Packet(0x2008089, $"{{\"benefit\":{{\"which\":{which},\"wait\":45,{ThreeSteps}}}}}"));
        Assert.Equal(which, MgrGameData.Instance.ConfigInfo!.benefit!.which);
        Assert.Equal(offered, CallList().Contains("Relief:45"));
    }

    [Fact]
    public void Another_feature_s_configuration_reply_and_an_error_keep_the_relief_section()
    {
        MgrGameData.Instance.ConfigInfo = new ConfigAck { benefit = new BenefitInfo { which = 1 } };
        var panel = Show(Hall).GetComponent<UIHallModeSel>()!;
        // Neither reply has a benefit section; copying it without a check would replace the stored
        // one with null.
        panel.onResponBenefitConfig(Packet(0x2008089, "{\"share\":{\"t\":1}}"));
        panel.onResponBenefitConfig(Packet(0x2008089, "{\"error\":7,\"desc\":\"x\"}"));
        Assert.Equal(1, MgrGameData.Instance.ConfigInfo!.benefit!.which);
    }

    [Fact]
    public void A_binding_reward_without_a_profile_window_marks_the_claim_shows_the_reward_and_hides_the_busy_mark()
    {
        MgrGameData.Instance.ConfigInfo = new ConfigAck { global_flag = new ConfigAck.GlobalFlag { bind_mobile = 1 } };
        var panel = Show(Hall).GetComponent<UIHallModeSel>()!;
        ClearCalls();
        panel.onBindMobileReward(Packet(0x200807D, "{\"reward\":{\"c\":20000}}"));
        Assert.Equal(2, MgrGameData.Instance.ConfigInfo!.global_flag!.bind_mobile);
        Assert.NotNull(Window("UINoviceGift")); // the reward in the novice gift box
        Assert.Contains("StopMum", CallList());

        // The box from the first reward has to be gone, or the null check below would find it.
        ScriptContract.UIManagerLua.Hide(Host_, 70);
        ClearCalls();
        panel.onBindMobileReward(Packet(0x200807D, "{\"error\":7,\"desc\":\"already\"}"));
        Assert.Null(Window("UINoviceGift"));
        Assert.Equal(["StopMum"], CallList().Where(c => !c.StartsWith("Sound", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_relief_button_pays_a_player_at_0_coins_and_the_server_refuses_one_with_coins()
    {
        Guest("relief-device");
        // Taking the whole balance but one leaves exactly 1 coin: 500 coins would give -500 + 1 =
        // -499.
        Server.Accounts.AddToWallet(User, -ServerCoins + 1, 0);
        RefreshGameInfo();
        var hall = Show(Hall);
        var panel = hall.GetComponent<UIHallModeSel>()!;
        Assert.True(Pump(() => MgrGameData.Instance.ConfigInfo!.benefit != null), "the relief section arrived");

        // One coin left: the server refuses.
        Host_.State!.DoString("UIHallModeSelLua.initBrokenUpBtn(0)");
        // The panel offers nothing to a player holding a coin, so the script call above sets the
        // button up directly and lets the click reach the server.
        Click(At(hall, "Button_Benefit"));
        Assert.True(Pump(() => Hint().Contains("金币未用完")), Hint());
        Assert.Equal(1, ServerCoins);

        ScriptContract.UIManagerLua.Hide(Host_, (int)MgrResource.ResName.UIHint);
        // The last coin goes on the server, and the refresh brings the 0 into the stored game
        // info, which the panel reads before it offers relief.
        Server.Accounts.AddToWallet(User, -1, 0);
        RefreshGameInfo();
        panel.onResponBenefitConfig(Packet(0x2008089, $"{{\"benefit\":{{\"which\":0,\"wait\":0,{ThreeSteps}}}}}"));
        Assert.True(At(hall, "Button_Benefit").ActiveSelf);
        Assert.Equal("领取救济金", TextAt(hall, "Button_Benefit/Text").Content);
        Click(At(hall, "Button_Benefit"));
        Assert.True(Pump(() => Hint() == "救济金已到账"), Hint());
        // The wallet stood at 0, so the whole balance is the payment, equal to the first step's
        // 2000 chips.
        Assert.Equal(2000, ServerCoins);
        Assert.True(Pump(() => MgrGameData.Instance.GetCoin() == 2000), "the header ends on the wallet");
        Assert.True(Pump(() => MgrGameData.Instance.ConfigInfo!.benefit!.which == 1), "the next step's wait came with the configuration");
    }
}
