using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Profile;

/// <summary>The profile manager's rules against the local web and game servers: the nick price by the
/// changes made with the header ending on the server's wallet, the binding road and its reward, the hint
/// of each binding error, the saved nick of the account list.</summary>
public class ProfileRuleTests : ProfileTest
{
    private void ChangeNick(string nick)
    {
        var profile = MgrUserProfile.Instance;
        int times = MgrGameData.Instance.ConfigInfo!.global_flag!.change_nick!.times;
        long before = Server.Web.Requests.Entries.Count;
        profile.Name = nick;
        profile.AlterNick(nick);
        Assert.True(Pump(() => MgrGameData.Instance.Nick == nick || Hint().Length > 0 && Server.Web.Requests.Entries.Count > before), "the nick reply arrived");
        // The header follows the server's balance once the game info is back.
        Assert.True(Pump(() => MgrGameData.Instance.GetDiamond() == ServerDiamonds), "the game info came back");
    }

    [Fact]
    public void Each_change_costs_its_list_entry_then_the_last_and_the_header_ends_on_the_wallet()
    {
        Guest("price-device");
        Server.Accounts.AddToWallet(User, 0, 1000);
        RefreshGameInfo();
        var rule = MgrGameData.Instance.ConfigInfo!.global_flag!.change_nick!;
        Assert.Equal([0, 50, 100], rule.list);
        long start = ServerDiamonds;
        foreach (var (nick, price, spent) in new[] { ("第一个名字", 0, 0L), ("第二个名字", 50, 50L), ("第三个名字", 100, 150L), ("第四个名字", 100, 250L) })
        {
            long after = start - spent;
            Assert.Equal(price, MgrUserProfile.NickPrice(rule));
            ChangeNick(nick);
            Assert.Equal((nick, after), (Server.Accounts.Get(User)!.Nick, ServerDiamonds));
            Assert.Equal(after, MgrGameData.Instance.GetDiamond());
        }
        Assert.Equal(4, rule.times);

        // A configuration without prices: nothing is taken locally, and the header still ends on the wallet.
        rule.list = [];
        Assert.Equal(0, MgrUserProfile.NickPrice(rule));
        ChangeNick("第五个名字");
        Assert.Equal(start - 350, MgrGameData.Instance.GetDiamond());
    }

    [Fact]
    public void Too_few_diamonds_on_the_server_refuse_the_change_with_its_reason_and_change_nothing()
    {
        Guest("short-device");
        MgrGameData.Instance.ConfigInfo!.global_flag!.change_nick!.times = 0;
        ChangeNick("免费的名字");
        // The server's own count says the next costs 50; the guest has none.
        var profile = MgrUserProfile.Instance;
        profile.Name = "太贵的名字";
        profile.AlterNick("太贵的名字");
        Assert.True(Pump(() => Hint().Contains("红钻不足")), Hint());
        Assert.Equal("免费的名字", Server.Accounts.Get(User)!.Nick);
        Assert.Equal("免费的名字", MgrGameData.Instance.Nick);
    }

    [Theory]
    [InlineData("海鸟", 0)]          // two ideographs weigh 4
    [InlineData("abc", 16)]         // three letters weigh 3
    [InlineData("一二三四五六", 0)]    // six ideographs weigh 12
    [InlineData("一二三四五六七", 16)]  // seven weigh 14
    [InlineData("ab cd", UIAlterNick.BlankText)]
    [InlineData("海\u3000鸟", UIAlterNick.BlankText)]
    public void The_dialog_weighs_ideographs_twice_and_refuses_blanks(string nick, int refusal) =>
        Assert.Equal(refusal, UIAlterNick.Refusal(nick, 0, 0));

    [Fact]
    public void Six_ideographs_travel_escaped_and_are_kept_by_the_server()
    {
        Guest("cjk-device");
        ChangeNick("一二三四五六");
        Assert.Equal("一二三四五六", Server.Accounts.Get(User)!.Nick);
        var body = Server.Web.Requests.Entries.Last(e => e.Path == "v1/user/modifyUserInfo").Body;
        Assert.Contains("\\u4E00", body, StringComparison.OrdinalIgnoreCase);
        Assert.True(body.All(c => c < 128), "the body is ASCII");
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 7)]
    [InlineData(3, 20)]
    [InlineData(4, 21)]
    [InlineData(5, 6)]
    [InlineData(6, 22)]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    public void A_binding_error_shows_its_text_and_the_server_description_for_0_and_unknown_numbers(int error, int text)
    {
        MgrUserProfile.Instance.OnCompleteInfo($"{{\"error\":{error},\"desc\":\"服务器说明{error}\"}}");
        Assert.Equal(text == 0 ? "服务器说明" + error : TextOf(text), Hint());
        Assert.NotEqual("", Hint());
    }

    [Fact]
    public void Binding_a_mobile_then_claiming_the_reward_pays_once_and_marks_it_claimed()
    {
        var codes = new Dictionary<string, string>();
        Guest("bind-device");
        Server.Web.VerifyCodeSent += (mobile, code) => { lock (codes) codes[mobile] = code; };
        const string mobile = "13800138123";
        string? sent = null;
        MgrWebService.Instance.Request(new GetVerifyCodeReq { mobile = mobile, isCheck = false }, r => sent = r ?? "");
        Assert.True(Pump(() => sent != null));
        var hall = Show(Hall);
        var profile = Show(Profile);

        MgrUserProfile.Instance.CompleteInfo(mobile, codes[mobile], "secret-pass");
        Assert.True(Pump(() => Hint() == TextOf(19)), Hint());
        Assert.Equal(1, MgrGameData.Instance.ConfigInfo!.global_flag!.bind_mobile);
        Assert.DoesNotContain("secret-pass", Logged.AllText);

        // OK on the success hint: the reward request; its reply marks the claim and shows the reward.
        long coins = ServerCoins;
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.True(Pump(() => MgrGameData.Instance.ConfigInfo!.global_flag!.bind_mobile == 2), "the reward reply arrived");
        Assert.Equal(coins + 20_000, ServerCoins);
        // The reward comes in the novice gift box: a tap opens it, then the reward popup.
        var box = Window("UINoviceGift");
        Assert.NotNull(box);
        Assert.False(At(profile, "Button_Binding").ActiveSelf);
        Click(At(box!, "InPut"));
        Assert.True(Pump(() => Window("UIGlobalReward") != null), "the box opened on the reward");
        var popup = Window("UIGlobalReward");
        Click(At(popup!, "Button_Affirm"));
        Assert.True(Pump(() => MgrGameData.Instance.GetCoin() == ServerCoins), "the header ends on the wallet");

        // A second claim is refused by the server and changes nothing.
        MgrNetWork.Instance.SendJson(new BindRewardReq());
        RunGameSeconds(0.5);
        Assert.Equal(coins + 20_000, ServerCoins);
    }
}
