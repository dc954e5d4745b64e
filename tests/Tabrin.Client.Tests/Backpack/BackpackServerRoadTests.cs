/*
 * Runs the gift, purchase and decompose dialogs against a real local server, and checks both what
 * the client shows and what the server stored. Each test calls Enter, which logs a guest in and
 * loads the game info and item configuration the dialogs read. It then acts on a dialog, pumps
 * until the answer has arrived, and compares the recorded script calls with the server's stores
 * and wallet. ClearCalls must come before each request, because waiting and checking both read the
 * same call list.
 */
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.Client.Tests.Backpack;

/// <summary>The backpack dialogs against the local server's item rules after a guest login: gifts between two
/// players, the server's refusals, purchases and decomposing with the server's balances and gems.</summary>
public class BackpackServerRoadTests : KeeperTest
{
    private uint _user;

    /// <summary>
    /// Preferences are wiped so that a receiver saved by an earlier test can't satisfy or break the
    /// checks on "UserId0".
    /// </summary>
    public BackpackServerRoadTests()
    {
        Host_.State!.DoString(BackpackTest.Marks);
        PlayerPrefs.Store.DeleteAll();
        StartServer();
    }

    private static MgrGameData Data => MgrGameData.Instance;

    private void Enter(int vip)
    {
        var login = LogIn("backpack-" + Guid.NewGuid().ToString("N")[..8]);
        _user = login.userId;
        // The VIP level is written to the server's store before the game info is fetched, so the
        // client's copy already reflects it.
        var players = World.Store<PlayerStore>();
        players.Set(_user, players.Get(_user) with { VipLevel = vip });
        // Cleared first, so that the wait below ends on the new reply and not on old data.
        Data.GameInfo = null;
        Data.FetchServerTotals();
        Assert.True(Pump(() => Data.GameInfo != null), "game info");
        ConfigAck? config = null;
        var scope = new ReplyScope();
        // The handler is registered before the request goes out, so the reply can't be missed, and
        // removed once it has come.
        scope.Regist(0x2008089, d => config = JsonCodec.FromJson<ConfigAck>(d.Text));
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["props", "vip"] });
        Assert.True(Pump(() => config != null), "configuration");
        scope.Clear();
        Data.ConfigInfo = config;
        ScriptContract.UIManagerLua.Show(Host_, 121);
        ClearCalls();
    }

    private PropConfigInfo Config(int id) => Data.ConfigInfo!.props!.Single(p => p.id == id);

    /// <summary>
    /// An item with no row gives the default value, whose count is 0; two rows with the same id
    /// would throw.
    /// </summary>
    private int Held(uint user, int prop) => World.Store<PropStore>().Props(user).SingleOrDefault(p => p.Id == prop).Count;

    /// <summary>
    /// "StopMum" in the call list marks the end of a request. A mark left from an earlier request
    /// would end the wait at once, so clear the list before sending.
    /// </summary>
    private bool Answered() => Pump(() => CallList().Contains("StopMum"));

    /// <summary>
    /// Sends a gift through the dialog and returns once it is answered, whether accepted or
    /// refused. The count is set directly, after Init, so a test can try amounts such as 15 that
    /// the server refuses.
    /// </summary>
    private UISend GiveTo(uint receiver, int prop, int count, int maxcount = 50)
    {
        var d = Assert.IsType<UISend>(ScriptContract.UIManagerLua.Show(Host_, 48));
        d.Init(Config(prop), maxcount);
        d.count = count;
        Global.FindChild<InputField>(d.Transform, "UserInfo")!.Text = receiver.ToString();
        ClearCalls();
        d.OnClickSend(null);
        Assert.True(Answered(), "the gift was answered");
        return d;
    }

    [Fact]
    public void A_gift_of_twenty_roses_moves_them_counts_them_on_both_sides_and_records_it_twice()
    {
        var friend = GuestLogin("backpack-friend").userId;
        Enter(vip: 1);
        Assert.Equal(50, UISend.GiftsLeft());
        var d = GiveTo(friend, 203, 20);
        Assert.Contains("Hint:赠送成功！", CallList());
        // Both guests start with 50 roses: 50 - 20 = 30 and 50 + 20 = 70.
        Assert.Equal((30, 70), (Held(_user, 203), Held(friend, 203)));
        Assert.Equal(20, Data.GameInfo!.PresentTimes);
        Assert.Equal(20, World.Store<PresentStore>().PresentTimes(_user, ItemHandlers.Today(World)));
        Assert.Equal(friend.ToString(), PlayerPrefs.GetString("UserId0"));
        ClearCalls();
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.Contains("showPnl:false:203", CallList());
        Assert.False(d.GameObject.ActiveSelf);

        // The next game info carries the count, and today's limit left is 30.
        Data.GameInfo = null;
        Data.FetchServerTotals();
        Assert.True(Pump(() => Data.GameInfo != null));
        Assert.Equal(20, Data.GameInfo!.PresentTimes);
        Assert.Equal(30, UISend.GiftsLeft());

        var records = Assert.IsType<UIBackpackRecord>(ScriptContract.UIManagerLua.Show(Host_, 45));
        Assert.True(Pump(() => records.Record != null), "records");
        var mine = Assert.Single(records.Record!.Info);
        Assert.Contains($"赠送给游客{friend}({friend}) 玫瑰×20", mine.desc);
        Assert.Equal([203, 20], mine.reward!.p![0]);
        var theirs = Assert.Single(World.Store<PresentStore>().Records(friend));
        // The receiver's own record is marked as not sent and names the giver as the other side.
        Assert.Equal((false, _user, 20), (theirs.Sent, theirs.Other, theirs.Count));
    }

    /// <summary>
    /// Each row breaks one rule. For "too few held", a new guest has 6 of item 215, so 7 is one too
    /// many.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Refusals => new()
    {
        // case, VIP level, item, count, then the text shown (the receiver is "self" for 0, "nobody" for 1)
        { "no such player", 1, 203, 10, 72 },
        { "today's limit", 0, 203, 10, 74 },
        { "too few held", 1, 215, 7, 73 },
        { "not giftable", 1, 201, 1, 43 },
        { "203 not in tens", 1, 203, 15, 43 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_servers_refusals_show_their_texts_and_change_nothing(string name, int vip, int prop, int count, int text)
    {
        var friend = GuestLogin("backpack-friend2").userId;
        Enter(vip);
        // The case name picks the receiver, so renaming "no such player" in the table would send
        // that gift to the real friend.
        uint receiver = name == "no such player" ? 999_999u : friend;
        int before = Held(_user, prop);
        var d = GiveTo(receiver, prop, count);
        Assert.True(CallList().Contains("Hint:" + MgrLanguage.Instance.GetContent(text)), $"{name}: {Calls()}");
        // A refusal must leave everything as it was: items, gift count, open dialog and no saved
        // receiver.
        Assert.Equal(before, Held(_user, prop));
        Assert.Equal(0, Data.GameInfo!.PresentTimes);
        Assert.True(d.GameObject.ActiveSelf);
        Assert.False(PlayerPrefs.HasKey("UserId0"));
    }

    [Fact]
    public void A_gift_to_oneself_is_refused_as_no_such_player()
    {
        Enter(vip: 1);
        GiveTo(_user, 203, 10);
        Assert.Contains("Hint:" + MgrLanguage.Instance.GetContent(72), CallList());
        Assert.Equal(50, Held(_user, 203));
    }

    [Fact]
    public void A_purchase_stores_the_servers_balance_and_a_decompose_shows_the_servers_gems()
    {
        Enter(vip: 1);
        long diamonds = World.Accounts.GetWallet(_user).Diamonds;
        var buy = Assert.IsType<UIBuy>(ScriptContract.UIManagerLua.Show(Host_, 47));
        buy.Init(Config(215));
        ClearCalls();
        Click(At(buy.GameObject, "Button_Buy"));
        Assert.True(Answered());
        // The price of 10 is taken from the server's wallet, and the client must show the same
        // balance without fetching the game info again.
        Assert.Equal(diamonds - 10, World.Accounts.GetWallet(_user).Diamonds);
        Assert.Equal(diamonds - 10, Data.GameInfo!.Diamond);
        Assert.Equal(7, Held(_user, 215));
        Assert.Contains("Gain:215x1", CallList());
        buy.OnClickBack(null);

        // Blue diamonds: the guest has none, so the server refuses and nothing changes.
        buy = Assert.IsType<UIBuy>(ScriptContract.UIManagerLua.Show(Host_, 47));
        buy.Init(Config(203));
        ClearCalls();
        buy.OnClickBuy(null);
        Assert.True(Answered());
        Assert.Contains("Hint:蓝钻不足", CallList());
        Assert.Equal(50, Held(_user, 203));
        buy.OnClickBack(null);

        var decompose = Assert.IsType<UIDecompose>(ScriptContract.UIManagerLua.Show(Host_, 49));
        // The inflated maximum lets the dialog ask for more than the server holds, so the refusal
        // comes from the server and not from the dialog's own limit.
        decompose.Init(201, Held(_user, 201) + 20); // the server holds fewer than the dialog was told
        decompose.OnClickPlus(null);
        decompose.OnClickPlus(null);
        ClearCalls();
        decompose.OnClickAffirm(null);
        Assert.True(Answered());
        Assert.Contains("Hint:道具数量不足", CallList());
        Assert.Equal(0, Held(_user, 219));

        // The stock is set in the store directly. Three presses of plus make three gems at 10
        // items each, so 35 - 30 = 5 remain.
        World.Store<PropStore>().Set(_user, 215, 35);
        decompose.Init(215, 35);
        decompose.OnClickPlus(null);
        decompose.OnClickPlus(null);
        decompose.OnClickPlus(null);
        ClearCalls();
        decompose.OnClickAffirm(null);
        Assert.True(Answered());
        Assert.Contains("Gain:219x3", CallList());
        Assert.Equal((5, 3), (Held(_user, 215), Held(_user, 219)));
    }
}
