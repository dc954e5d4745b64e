/*
 * Runs the redeem-code window both against the local game server and with replies handed straight
 * to OnRedeem. Most steps follow one path: Open shows the window, Redeem types a code and clicks
 * the button, and AwaitHint pumps until a hint or the reward popup has been marked. The marks pile
 * up in CallList, so ClearCalls has to come before a step whose answer is awaited, or an earlier
 * hint would count as its answer. Totals are compared on two sides, the server's wallet and the
 * client's GameInfo, because the client's copy follows at the popup's OK.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The redeem-code window against the local game server's real rules: the refusals, an accepted
/// code's popup and totals, the button lock and the field's prompt.</summary>
public class RedeemCodeTests : GiftTest
{
    private const uint RedeemRequest = 0x1008092;

    /// <summary>
    /// Replaces the two hall functions with ones that just leave a mark, so a test can see which
    /// totals were redrawn and in what order.
    /// </summary>
    public RedeemCodeTests()
    {
        Host_.State!.DoString("""
            function UIHallModeSelLua.InitCoin() mark('InitCoin') end
            function UIHallModeSelLua.InitDiamond() mark('InitDiamond') end
            """);
    }

    private UIRedeemCode Open()
    {
        var window = Assert.IsType<UIRedeemCode>(ScriptContract.UIManagerLua.Show(Host_, 25));
        Host.RunFrames(1);
        return window;
    }

    private void Redeem(UIRedeemCode window, string typed)
    {
        // The hint of the last answer would take the click.
        ScriptContract.UIManagerLua.Hide(Host_, 5);
        window._redeemCode!.Text = typed;
        Click(At(window.GameObject, "Button_Alter"));
    }

    /// <summary>
    /// Returns the hint's text, or null when the reward popup came instead. SingleOrDefault throws
    /// on two hints, so a doubled answer fails the test as well. The 'Gain' mark comes from a
    /// wrapper around ShowGainHintNew, which the accepted-code test installs before it redeems.
    /// </summary>
    private string? AwaitHint()
    {
        Assert.True(Pump(() => CallsOf("Hint:").Count > 0 || CallList().Contains("Gain")), "the redeem was answered");
        return CallsOf("Hint:").SingleOrDefault()?["Hint:".Length..];
    }

    private static string Text(int n) => MgrLanguage.Instance.GetContent(n)!;

    /// <summary>
    /// The order of the rows is part of the test. TABRIN2027 is a code that the accepted-code test
    /// redeems successfully, yet here it gets text 47 because the wrong codes before it have locked
    /// the account. Moved to the top of the table it would be accepted, and the Gain and wallet
    /// assertions would fail.
    /// </summary>
    [Fact]
    public void Each_refusal_of_the_server_shows_its_own_text_and_the_sixth_wrong_code_locks_the_redeems()
    {
        StartServer();
        var login = LogIn("redeem-refusals");
        // Another player took the only one of a limited code.
        var other = World.Accounts.GuestAccount("redeem-other").Account.UserId;
        World.Store<RedeemStore>().Redeem(other, RedeemStore.Find("XIANLIANG1")!);
        var window = Open();
        var before = World.Accounts.GetWallet(login.userId);

        (string Code, int Text)[] rows =
        [
            ("GUOQI2020", 45), ("CHUNJIE2099", 43), ("XIANLIANG1", 46), ("NOSUCHCODE", 42), ("BAD-CODE", 48),
            ("WRONG3", 42), ("WRONG4", 42), ("WRONG5", 42), ("TABRIN2027", 47),
        ];
        foreach (var (code, text) in rows)
        {
            ClearCalls();
            Redeem(window, code);
            Assert.Equal(Text(text), AwaitHint());
            Assert.DoesNotContain("Gain", CallList());
        }
        // Read from the server's own store, so a refusal that still paid something would show here
        // even if the client displayed nothing.
        Assert.Equal(before, World.Accounts.GetWallet(login.userId));
        Assert.True(window.GameObject.ActiveSelf, "a refusal leaves the window open");
    }

    [Fact]
    public void An_accepted_code_shows_its_reward_and_the_ok_sets_the_servers_totals_beyond_32_bits_and_a_second_try_is_refused()
    {
        StartServer();
        var login = LogIn("redeem-good");
        // Credited on the server alone; the client still holds 50 diamonds until the OK. The
        // amount is past the 32-bit limit of 4,294,967,295, so a total cut to 32 bits would come
        // out as 705,032,704 plus the small remainder and fail the comparison.
        World.Accounts.AddToWallet(login.userId, 0, 5_000_000_000);
        Host_.State!.DoString("local show = UIManagerLua.ShowGainHintNew; function UIManagerLua.ShowGainHintNew(r, w, s, c, f) mark('Gain'); return show(r, w, s, c, f) end");
        var window = Open();
        // The window asks for the game info after a redeem; its answer would set the totals on its own, at a
        // time the machine's load decides, so the server keeps it back here and the OK's totals are seen alone.
        Game.Handlers.Set(0x1008066, _ => { });
        ClearCalls();
        Redeem(window, "  tabrin2027 ");
        Assert.Null(AwaitHint());
        // Single also proves that one click sent one request. The spaces typed around the code are
        // gone but its lower case is kept, so trimming is the client's work and the server accepts
        // either case.
        var sent = Game.Received.Single(p => p.Frame.CmdId == RedeemRequest).Frame.Text;
        Assert.Contains("\"code\":\"tabrin2027\"", sent);
        Assert.Contains("\"imei\":\"Win32\"", sent);
        var info = MgrGameData.Instance.GameInfo!;
        Assert.Equal((1000L, 50L), (info.chip, info.diamond)); // nothing before the OK
        Assert.Contains("VIPRecord", CallList());

        ClearCalls();
        var popup = Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43));
        Click(popup.OkButton!.GameObject);
        var wallet = World.Accounts.GetWallet(login.userId);
        Assert.True(wallet.Diamonds > uint.MaxValue);
        // Both sides are read after the click, so this compares the totals the reply carried with
        // the wallet the server really holds.
        Assert.Equal((wallet.Coins, wallet.Diamonds), (info.chip, info.diamond));
        Assert.Equal(["InitCoin", "InitDiamond"], CallList().Where(c => c.StartsWith("Init")));

        ClearCalls();
        Redeem(window, "TABRIN2027");
        Assert.Equal(Text(44), AwaitHint());

        // The next code's popup comes from the window pool and shows that code's reward alone.
        ClearCalls();
        Redeem(window, "XINSHOU888");
        Assert.Null(AwaitHint());
        Host.RunFrames(1);
        popup = Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43));
        // Counts just the living elements, since entries of the first reward may still be listed
        // after their objects were destroyed. The frame run above gives the popup time to settle
        // first.
        Assert.Single(popup.Element, EngineObject.IsAlive);
    }

    /// <summary>
    /// A refusal's text is chosen by its error number, not its desc: 3, 4, 6 and 11 share text 48,
    /// and 9 shows text 43. In accepted replies a total that is missing or 0 leaves the client's
    /// value alone, so "c":0 keeps 1000 coins, and a reward in "w" is not added, so the coins stay
    /// 1000 and not 1005. The last row's 4,294,967,396 is 2^32 + 100, which a 32-bit cut would turn
    /// into 100.
    /// </summary>
    public static TheoryData<string, int?, long, long> Replies => new()
    {
        // the reply, the text of a refusal (none: accepted), the coin and diamond totals after the OK
        { """{"error":3,"desc":"格式"}""", 48, 1000, 50 },
        { """{"error":4}""", 48, 1000, 50 },
        { """{"error":6}""", 48, 1000, 50 },
        { """{"error":11}""", 48, 1000, 50 },
        { """{"error":9,"desc":"not shown"}""", 43, 1000, 50 },
        { """{"c":0,"d":1200,"w":{"d":1150}}""", null, 1000, 1200 },
        { """{"w":{"c":5}}""", null, 1000, 50 },
        { """{"c":6000000000,"d":4294967396,"w":{"c":5}}""", null, 6_000_000_000, 4_294_967_396 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_shows_its_refusal_or_sets_only_the_totals_it_holds(string reply, int? refusal, long coins, long diamonds)
    {
        var window = Open();
        ClearCalls();
        // No server runs here: the handler gets the reply directly, which allows error numbers and
        // totals that are awkward to provoke through real rules.
        window.OnRedeem(Packet(reply));
        if (refusal is { } n) Assert.Equal([$"Hint:{Text(n)}"], CallsOf("Hint:"));
        else
        {
            Assert.Empty(CallsOf("Hint:"));
            Click(Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43)).OkButton!.GameObject);
        }
        var info = MgrGameData.Instance.GameInfo!;
        Assert.Equal((coins, diamonds), (info.chip, info.diamond));
    }

    [Fact]
    public void A_double_click_sends_one_request_and_the_button_unlocks_at_the_reply()
    {
        StartServer();
        LogIn("redeem-double");
        var window = Open();
        var button = At(window.GameObject, "Button_Alter");
        window._redeemCode!.Text = "NOSUCHCODE";
        Click(button);
        Click(button);
        // The two clicks go through the button, which stops taking them once locked. This call
        // goes round the button to the handler itself, which must also hold back while a request
        // is out.
        window.OnAlter(button);
        Assert.NotNull(AwaitHint());
        Assert.Equal(1, Game.Received.Count(p => p.Frame.CmdId == RedeemRequest));
        Assert.True(button.GetComponent<Graphic>()!.RaycastTarget, "unlocked by the reply");
        ClearCalls();
        Redeem(window, "NOSUCHCODE");
        Assert.NotNull(AwaitHint());
        // Received keeps the earlier request, so 2 means that the unlocked button sent exactly one
        // more.
        Assert.Equal(2, Game.Received.Count(p => p.Frame.CmdId == RedeemRequest));
    }

    /// <summary>
    /// No server is started, so no reply can unlock the button. The two readings, at 14 and 15.5
    /// seconds, lie on either side of the limit; shifting one across 15 would break the test
    /// without any change in the window.
    /// </summary>
    [Fact]
    public void Without_a_reply_the_button_unlocks_after_15_seconds()
    {
        var window = Open();
        var button = At(window.GameObject, "Button_Alter");
        window._redeemCode!.Text = "TABRIN2027";
        Click(button);
        Assert.False(button.GetComponent<Graphic>()!.RaycastTarget);
        Host.RunSeconds(14);
        Assert.False(button.GetComponent<Graphic>()!.RaycastTarget);
        Host.RunSeconds(1.5);
        Assert.True(button.GetComponent<Graphic>()!.RaycastTarget);
    }

    /// <summary>
    /// The row of three spaces shows that the code is trimmed before it is tested for being empty.
    /// The refusal is made by the client, so the button is left unlocked instead of waiting for a
    /// reply.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_code_shows_text_48_and_sends_nothing(string typed)
    {
        var window = Open();
        ClearCalls();
        Redeem(window, typed);
        Assert.Equal([$"Hint:{Text(48)}"], CallsOf("Hint:"));
        Assert.True(At(window.GameObject, "Button_Alter").GetComponent<Graphic>()!.RaycastTarget, "nothing is out: no lock");
    }

    [Fact]
    public void The_first_showing_fills_the_service_line_and_focusing_the_field_clears_the_prompt_at_the_next_tick()
    {
        var window = Open();
        Assert.False(At(window.GameObject, "txt_3").ActiveSelf);
        Assert.Equal(StrExt.Format(Text(195), MgrLanguage.Instance.GetKeFu()), TextAt(window.GameObject, "txt_2").Content);
        // The space at the end of the path belongs to the object's name, and the lookup needs it.
        var prompt = TextAt(window.GameObject, "InputField/Text ");
        Assert.NotEqual("", prompt.Content);
        // Frames alone must not clear the prompt. It goes through focus, and even then at the
        // following tick, which is why it is read once more right after ActivateInputField.
        Host.RunFrames(2);
        Assert.NotEqual("", prompt.Content);
        window._redeemCode!.ActivateInputField();
        Assert.NotEqual("", prompt.Content);
        Host.RunFrames(1);
        Assert.Equal("", prompt.Content);
    }

    [Fact]
    public void The_back_button_closes_and_destroys_the_window()
    {
        var window = Open();
        ClearCalls();
        Click(At(window.GameObject, "Button_Back"));
        // The object is checked a frame after the click, when its destruction has taken effect.
        Host.RunFrames(1);
        Assert.Contains("Hide25!", CallList());
        Assert.False(EngineObject.IsAlive(window));
    }
}
