/*
 * Drives the welfare window by clicks against the local servers, then checks both what the player
 * sees and what the servers hold. Each test signs in a guest and prepares a second account, and
 * OpenFromHall then enters through the hall's button and returns once the window is filled. Hints
 * and dialogs are read through the window manager, while ReceivedOf counts the requests that
 * reached the server, so a test can tell one request from none or two. Replies take time here, so
 * a result that depends on the server is awaited with Pump before it is compared.
 */
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.Client.Tests.Welfare;

/// <summary>The welfare window against the local servers: a friend binding the first player's code (through
/// the mobile binding when none is bound), the refusals, and the first player claiming the friend's tier.</summary>
public class WelfareRoadTests : WelfareTest
{
    private const uint BindRequest = 0x1008098, ClaimRequest = 0x100809A, MailListRequest = 0x10080D0;

    private InviteStore Invites => WelfareHandlers.Invites(World);

    /// <summary>Another player of the server (its own device), and its invitation code.</summary>
    private (Account Account, string Code) Other(string device)
    {
        var account = Server.Accounts.GuestAccount(device).Account;
        return (account, Invites.CodeOf(account.UserId));
    }

    /// <summary>
    /// Callers may read UIWelfare.InviteCode as soon as this returns, because the six-character
    /// code is on screen by then. The call log already holds a Tips mark at that point, so a test
    /// that waits for a later one has to clear the log first.
    /// </summary>
    private UIWelfare OpenFromHall()
    {
        var hall = Show(Hall);
        Click(At(hall, "Bottom/Button_Welfare"));
        var window = Assert.IsType<UIWelfare>(ScriptContract.UIManagerLua.Get(Host_, Welfare));
        Assert.True(Pump(() => window.Shown && TextAt(window.GameObject, "pnl_1/lanDi2/txt_num").Content.Length == 6), "the window filled");
        // The hall's own check, made when it came up, has answered: its list does not rebuild the rows later.
        Assert.True(Pump(() => CallsOf("Tips:").Count > 0), "the hall's check");
        return window;
    }

    /// <summary>
    /// Expects a hint with an affirm button to be up, so it belongs after a check on Hint().
    /// </summary>
    private void CloseHint() => Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);

    /// <summary>
    /// The input dialog must already be open. Nothing is awaited here: a refusal made by the client
    /// shows at once, but a server's answer needs a Pump after the call.
    /// </summary>
    private void EnterCode(string code)
    {
        var box = Window("UIInputBox")!;
        Type(box, "InputField", code);
        Click(At(box, "Button_Alter"));
    }

    [Fact]
    public void A_friend_without_a_mobile_binds_it_first_and_the_kept_code_is_sent_once_after_the_binding_reward()
    {
        Guest("welfare-friend");
        var (inviter, code) = Other("welfare-inviter");
        var codes = new Dictionary<string, string>();
        // Takes the verification code as the server sends it, keyed by mobile number, in place of
        // a text message. It has to be subscribed before the code is requested further down.
        Server.Web.VerifyCodeSent += (mobile, c) => { lock (codes) codes[mobile] = c; };
        var window = OpenFromHall();
        Assert.Equal(Invites.CodeOf(User), UIWelfare.InviteCode);
        Assert.True(Shows(window.GameObject, "pnl_1/lanDi1/Button_Affirm"));

        Click(At(window.GameObject, "pnl_1/lanDi1/Button_Affirm"));
        // An empty entry is refused with text 108 and leaves the dialog open, so the same box
        // takes the real code next.
        EnterCode("");
        Assert.Equal(TextOf(108), Hint());
        Assert.NotNull(Window("UIInputBox"));
        CloseHint();
        // With no mobile bound, a valid code brings up text 124 instead of a request, and OK on
        // that hint swaps the input dialog for UICompleteInfo.
        EnterCode(code);
        Assert.Equal(TextOf(124), Hint());
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.NotNull(Window("UICompleteInfo"));
        Assert.Null(Window("UIInputBox"));
        // Game time runs on before the count is read, so that a request sent a little late would
        // still be caught.
        RunGameSeconds(0.3);
        Assert.Equal(0, ReceivedOf(BindRequest));

        // The mobile binding, its reward in the novice box, and OK on the reward popup.
        const string mobile = "13800138777";
        // Null means that no reply has come yet; a null reply is turned into an empty string so
        // that it ends the wait too.
        string? sent = null;
        MgrWebService.Instance.Request(new GetVerifyCodeReq { mobile = mobile, isCheck = false }, r => sent = r ?? "");
        Assert.True(Pump(() => sent != null));
        MgrUserProfile.Instance.CompleteInfo(mobile, codes[mobile], "secret-pass");
        Assert.True(Pump(() => Hint() == TextOf(19)), Hint());
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.True(Pump(() => Window("UINoviceGift") != null), "the reward box");
        Click(At(Window("UINoviceGift")!, "InPut"));
        Assert.True(Pump(() => Window("UIGlobalReward") != null), "the reward popup");
        // The list count and the hook are both taken before OK is pressed, since that click uses
        // the hook up. The local copy can still be called after the property has been cleared.
        int lists = ReceivedOf(MailListRequest);
        var hook = MgrUserProfile.Instance.BindMobileEvent;
        Assert.NotNull(hook);
        Click(At(Window("UIGlobalReward")!, "Button_Affirm"));

        // Text 111 comes with the server's answer, so the stored inviter can be compared right
        // after it. The mail list is a separate request and needs its own wait.
        Assert.True(Pump(() => Hint() == TextOf(111)), Hint());
        Assert.Equal(1, ReceivedOf(BindRequest));
        Assert.Equal(inviter.UserId, Invites.InviterOf(User));
        Assert.True(Shows(window.GameObject, "pnl_1/lanDi1/NOT"));
        Assert.True(Pump(() => ReceivedOf(MailListRequest) > lists), "the mail list asked for again");
        Assert.Contains(World.Store<MailStore>().List(User), m => m.Title == WelfareHandlers.BindMailTitle && !m.Claimed);
        // The hook went with its one use, and a stale copy of it sends nothing.
        Assert.Null(MgrUserProfile.Instance.BindMobileEvent);
        hook!();
        RunGameSeconds(0.3);
        Assert.Equal(1, ReceivedOf(BindRequest));
    }

    [Fact]
    public void The_servers_refusals_show_their_texts_and_close_the_input_dialog()
    {
        Guest("welfare-refusal-friend");
        var (_, code) = Other("welfare-refusal-inviter");
        // Marks the mobile as bound, so an entered code goes straight to the server without the
        // detour through UICompleteInfo.
        MgrGameData.Instance.ConfigInfo!.global_flag!.bind_mobile = 1;
        var window = OpenFromHall();
        // The order matters. An unknown code and the player's own code are both refused with 110
        // and leave the player unbound; the inviter's code then binds with 111, and only after
        // that can the same code be refused with 109.
        foreach (var (entered, text) in new[] { ("ZZZZZZ", 110), (UIWelfare.InviteCode!, 110), (code, 111), (code, 109) })
        {
            // Once bound, the window offers no binding: the last try comes from a flow started before.
            if (Shows(window.GameObject, "pnl_1/lanDi1/Button_Affirm")) Click(At(window.GameObject, "pnl_1/lanDi1/Button_Affirm"));
            else _ = new BindInviteCode();
            int before = ReceivedOf(BindRequest);
            // The first two tries expect the same text 110, so without this reset the second wait
            // would pass on the hint left by the first.
            Host_.State!.DoString("UIManagerLua.lastHint = nil");
            EnterCode(entered);
            Assert.True(Pump(() => Hint() == TextOf(text)), $"{entered}: {Hint()}");
            // The count rises for the refused codes as well, which shows that the answer came from
            // the server and not from a check in the client.
            Assert.Equal(before + 1, ReceivedOf(BindRequest));
            Assert.Null(Window("UIInputBox"));
            CloseHint();
        }
    }

    [Fact]
    public void A_friend_raised_to_50_gives_two_claimable_rows_a_double_click_claims_once_and_the_header_ends_on_the_wallet()
    {
        Guest("welfare-claimer");
        var code = Invites.CodeOf(User);
        var friend = Server.Accounts.GuestAccount("welfare-claimed-friend").Account;
        // Binds in the store directly, with the signed-in player as the inviter, before the window
        // opens, so that the first list it asks for already holds the friend.
        Assert.Equal(BindResult.Bound, Invites.Bind(friend.UserId, friend.CreatedUnix, code, DateTimeOffset.UtcNow, WelfareHandlers.BindMailTitle, WelfareHandlers.BindReward));
        // A multiple of 50 reaches the tiers at 30 and 50 but not the one at 100, hence two rows.
        Invites.RaiseMultiple(friend.UserId, 50);

        var window = OpenFromHall();
        Assert.Equal("当前已邀请好友1人", TextAt(window.GameObject, "pnl_1/lanDi2/img_lan/Number").Content);
        Click(At(window.GameObject, "pnl_1/lanDi3/Button_Affirm"));
        Assert.True(Pump(() => Rows(window).Length == 2), "the rows");
        Assert.Equal(["ok", "ok"], Rows(window).Select(Buttons));
        Assert.Equal("解锁50炮倍,为您贡献10红钻", TextAt(Rows(window)[0], "Text_2").Content);

        // The button is looked up once and clicked twice with no Pump between, so the second click
        // lands before the claim's reply can be handled.
        var first = At(Rows(window)[0], "btn_ok");
        Click(first);
        Click(first);
        Assert.True(Pump(() => Buttons(Rows(window)[0]) == "no"), $"the claim answered: {ReceivedOf(ClaimRequest)} {Calls()}");
        Assert.Equal(1, ReceivedOf(ClaimRequest));
        Assert.Equal(ServerDiamonds, MgrGameData.Instance.GetDiamond());

        // OK on the popup lists again; back twice, and the hall check still finds the 30 tier to claim.
        Click(ScriptContract.UIManagerLua.Get(Host_, 43)!.GetComponent<UIGainHint>()!.OkButton!.GameObject);
        // Before the relisting the claimed 50 tier is row 0, giving no and ok; afterwards the
        // claimable 30 tier comes first, giving ok and no. Waiting for row 1 to read no therefore
        // tells the new list from the old one.
        Assert.True(Pump(() => Rows(window).Length == 2 && Buttons(Rows(window)[1]) == "no"), "listed again");
        Assert.Equal(["ok", "no"], Rows(window).Select(Buttons));
        // Without this, a Tips mark logged when the hall came up could satisfy the wait below
        // before the new check has run.
        ClearCalls();
        Click(At(window.GameObject, "Button_Back"));
        Click(At(window.GameObject, "Button_Back"));
        Assert.True(Pump(() => CallList().Contains("Tips:true")), Calls());
        Assert.True(Shows(Window("UIHallModeSel")!, "Bottom/Button_Welfare/effect"));
    }
}
