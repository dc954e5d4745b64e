/*
 * Runs the give dialog from Init to the reply: Init sets the count, the gifts-left text and the
 * receiver field, the give button sends through MgrSend, and OnSendAck ends the gift or shows the
 * refusal. Receivers are kept in PlayerPrefs under UserId0, UserId1 and so on, oldest first, and
 * Init reads them into UserId. The base constructor empties that store for each test. Levels,
 * limits and remembered ids must therefore be stored before Give is called.
 */
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Backpack;

/// <summary>The give dialog (48): counts, gifts left, the remembered receivers and their drop-down, the give
/// guard and the reply's texts.</summary>
public class GiveDialogTests : BackpackTest
{
    /// <summary>
    /// A second call within one test fills the dialog again from the stored keys, which is how the
    /// tests see what a gift has saved.
    /// </summary>
    private UISend Give(int prop, int maxcount)
    {
        var d = Open<UISend>(48);
        d.Init(new PropConfigInfo { id = prop }, maxcount);
        ClearCalls();
        return d;
    }

    /// <summary>
    /// Presses are words parted by spaces; a word other than plus counts as reduce, and an empty
    /// string presses nothing.
    /// </summary>
    private void Press(UISend d, string presses)
    {
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Click(At(d.GameObject, p == "plus" ? "SendPropNum/Button_Plus" : "SendPropNum/Button_Reduce"));
    }

    private static void Input(UISend d, string text) => Global.FindChild<InputField>(d.Transform, "UserInfo")!.Text = text;

    private static string InputText(UISend d) => Global.FindChild<InputField>(d.Transform, "UserInfo")!.Text;

    /// <summary>
    /// Item 203 moves in tens up to the whole tens held, so 25 allows 20 and 8 allows 0; other
    /// items move by one up to maxcount. A plus applies the upper bound even when that is 0, while
    /// reduce stops at 10 for 203 and at 1 for the rest.
    /// </summary>
    public static TheoryData<string, int, int, string, int> Counts => new()
    {
        // case, item, maxcount, presses, then count
        { "203 starts at ten", 203, 25, "", 10 },
        { "203 with 25: plus gives 20 and stays there", 203, 25, "plus plus plus", 20 },
        { "203 below ten: plus gives 0", 203, 8, "plus", 0 },
        { "203: reduce never below ten", 203, 50, "plus reduce reduce reduce", 10 },
        { "another item runs 1 to maxcount", 215, 3, "plus plus plus plus", 3 },
        { "another item: reduce never below 1", 215, 3, "plus reduce reduce", 1 },
        { "another item with maxcount 0: plus gives 0", 215, 0, "plus", 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_count_follows_the_item_and_maxcount(string name, int prop, int maxcount, string presses, int count)
    {
        var d = Give(prop, maxcount);
        Press(d, presses);
        Assert.True(count == d.count, $"{name}: {d.count}");
        Assert.Equal(count.ToString(), TextAt(d.GameObject, "SendPropNum/Text_Num").Content);
        // These count buttons do play the click sound, unlike those of the decompose dialog.
        if (presses.Length > 0) Assert.StartsWith("Sound2104", CallList()[0]);
    }

    /// <summary>
    /// Level n reads the n-th limit: level 2 with 20 given today leaves 100 - 20 = 80. The text
    /// stops at 0 when today's gifts pass the limit (70 of 50), and level 0 or a level beyond the
    /// table also gives 0.
    /// </summary>
    public static TheoryData<int, int, int[], string> Left => new()
    {
        // vip, gifts today, daily limits by level from 1, then the text
        { 0, 0, [50], "今天还可赠送道具0个" },
        { 1, 20, [50, 100], "今天还可赠送道具30个" },
        { 2, 20, [50, 100], "今天还可赠送道具80个" },
        { 1, 70, [50], "今天还可赠送道具0个" },
        { 3, 0, [50, 100], "今天还可赠送道具0个" },
        { 1, 0, [0], "今天还可赠送道具0个" },
    };

    [Theory]
    [MemberData(nameof(Left))]
    public void Gifts_left_are_the_levels_limit_less_todays_gifts(int vip, int today, int[] limits, string shown)
    {
        // The player must be stored first, because Init writes the gifts-left text from it.
        Player(vip, today, limits);
        var d = Give(203, 100);
        Assert.Equal(shown, TextAt(d.GameObject, "Text_LimitNum").Content);
        Assert.Equal("玫瑰", TextAt(d.GameObject, "Text_Name").Content);
    }

    [Theory]
    [InlineData("", 10, false)]
    [InlineData("abc", 10, false)]
    [InlineData("0", 10, false)]
    [InlineData("-5", 10, false)]
    [InlineData("12.5", 10, false)]
    [InlineData("1001", 0, false)]
    [InlineData("1001", 10, true)]
    public void The_give_button_sends_only_for_a_positive_id_and_count(string receiver, int count, bool sends)
    {
        var d = Give(203, 100);
        // Set directly, since with 100 held the buttons would not bring the count to 0.
        d.count = count;
        Input(d, receiver);
        Click(At(d.GameObject, "Button_Send"));
        // The give button plays no sound; a request turns the busy indicator on.
        Assert.Equal(sends ? ["StartMum"] : [], CallList());
        if (sends) Assert.Equal(10, MgrSend.Instance.count);
    }

    [Fact]
    public void Without_remembered_ids_the_arrow_is_hidden_and_the_input_left_alone()
    {
        var d = Open<UISend>(48);
        // Typed before Init, so the text can only survive if Init leaves the field alone when no
        // id is stored.
        Input(d, "777");
        d.Init(new PropConfigInfo { id = 215 }, 5);
        Assert.False(At(d.GameObject, "Button_More").ActiveSelf);
        Assert.Equal("777", InputText(d));
    }

    [Fact]
    public void A_gift_moves_its_receiver_to_the_newest_place_and_the_list_shows_newest_first()
    {
        // The highest key is the newest receiver, so the field starts with 1002. Giving to 1001
        // takes it out of the first place and appends it, which swaps the two keys instead of
        // storing 1001 twice.
        PlayerPrefs.SetString("UserId0", "1001");
        PlayerPrefs.SetString("UserId1", "1002");
        var d = Give(215, 5);
        Assert.Equal("1002", InputText(d));
        Input(d, "1001");
        d.OnSendSucceed();
        Assert.Equal(["1002", "1001"], d.UserId);
        Assert.Equal(("1002", "1001"), (PlayerPrefs.GetString("UserId0"), PlayerPrefs.GetString("UserId1")));

        d = Give(215, 5);
        Assert.Equal("1001", InputText(d));
        Click(At(d.GameObject, "Button_More"));
        Assert.True(d.ListOpen);
        Assert.True(At(d.GameObject, "ListUserIdChoice").ActiveSelf);
        var rows = Rows(d);
        Assert.Equal(["1001", "1002"], rows.Select(r => TextAt(r, "Text").Content));
        // Emptied so that the 1002 expected next can only come from the tapped row.
        Input(d, "");
        Click(rows[1]);
        Assert.Equal("1002", InputText(d));
        Assert.False(d.ListOpen);
        Assert.False(At(d.GameObject, "ListUserIdChoice").ActiveSelf);
    }

    [Fact]
    public void Reading_stops_at_the_first_missing_key()
    {
        PlayerPrefs.SetString("UserId0", "1001");
        // UserId1 is left out on purpose: the read ends there and 1003 is not reached.
        PlayerPrefs.SetString("UserId2", "1003");
        var d = Give(215, 5);
        Assert.Equal(["1001"], d.UserId);
    }

    [Fact]
    public void An_eleventh_receiver_drops_the_oldest_and_its_key()
    {
        // Ten ids, 2000 to 2009, fill the list. Adding 3000 pushes out 2000, so 2001 moves down to
        // UserId0 and 3000 takes UserId9.
        for (int i = 0; i < 10; i++) PlayerPrefs.SetString("UserId" + i, (2000 + i).ToString());
        var d = Give(215, 5);
        Input(d, "3000");
        d.OnSendSucceed();
        Assert.Equal(10, d.UserId.Count);
        Assert.Equal(("2001", "3000"), (PlayerPrefs.GetString("UserId0"), PlayerPrefs.GetString("UserId9")));
        Assert.False(PlayerPrefs.HasKey("UserId10"));

        // A device that kept more than ten from before keeps the ten newest, its older keys deleted at the next gift.
        for (int i = 10; i < 14; i++) PlayerPrefs.SetString("UserId" + i, (4000 + i).ToString());
        d = Give(215, 5);
        Assert.Equal("4013", d.UserId[^1]);
        Input(d, "4013");
        d.OnSendSucceed();
        Assert.Equal(10, d.UserId.Count);
        Assert.False(PlayerPrefs.HasKey("UserId10"));
        // The fourteen keys held 2001 to 2009, 3000 and 4010 to 4013. 4013 was already the newest,
        // so the gift only trims: the last ten begin at 2005.
        Assert.Equal("2005", PlayerPrefs.GetString("UserId0"));
    }

    /// <summary>
    /// The visible part grows by 63 a row and is capped at 182, while the content keeps its full
    /// height. Five rows need 315, so they scroll inside 182.
    /// </summary>
    [Theory]
    [InlineData(1, 63f)]
    [InlineData(2, 126f)]
    [InlineData(5, 182f)]
    public void The_drop_down_fits_its_rows(int ids, float height)
    {
        for (int i = 0; i < ids; i++) PlayerPrefs.SetString("UserId" + i, (1000 + i).ToString());
        var d = Give(215, 5);
        Click(At(d.GameObject, "Button_More"));
        Assert.Equal(new System.Numerics.Vector2(321.3f, height), Global.FindChild<RectTransform>(d.Transform, "ListUserIdChoice/Scroll View")!.SizeDelta);
        Assert.Equal(ids * 63f, Global.FindChild<RectTransform>(d.Transform, "ListUserIdChoice/Scroll View/Viewport/Content")!.SizeDelta.Y);
        Assert.Equal(ids, Rows(d).Count);
        // Closed and opened again: the rows are reused, each with one action for the id it shows.
        Click(At(d.GameObject, "Button_More"));
        Click(At(d.GameObject, "Button_More"));
        Assert.Equal(ids, Rows(d).Count);
        ClearCalls();
        Click(Rows(d)[0]);
        Assert.Equal(["Sound2104"], CallList());
        // The newest id is on top: with five ids stored, row 0 holds 1004.
        Assert.Equal((1000 + ids - 1).ToString(), InputText(d));

        // Filled again while its list is open, the dialog starts closed.
        Click(At(d.GameObject, "Button_More"));
        d.Init(new PropConfigInfo { id = 215 }, 5);
        Assert.False(d.ListOpen);
        Assert.False(At(d.GameObject, "ListUserIdChoice").ActiveSelf);
    }

    /// <summary>
    /// Takes active children only, so a row that is kept but hidden is not counted as shown.
    /// </summary>
    private static List<Tabrin.Engine.Objects.GameObject> Rows(UISend d) =>
        At(d.GameObject, "ListUserIdChoice/Scroll View/Viewport/Content").Transform.Children
            .Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList();

    /// <summary>
    /// Errors 4, 9 and 10 have texts of their own, and the other codes tried here share text 43.
    /// The reply's desc is x in each case and is not shown.
    /// </summary>
    [Theory]
    [InlineData(4, 72)]
    [InlineData(9, 74)]
    [InlineData(10, 73)]
    [InlineData(1, 43)]
    [InlineData(7, 43)]
    public void A_refusal_shows_its_text_and_the_dialog_stays(int error, int text)
    {
        Player(1, 0, 50);
        var d = Give(203, 100);
        // Stands for a gift already sent, so that PresentTimes staying at 0 proves a refused gift
        // is not counted.
        MgrSend.Instance.count = 10;
        MgrSend.Instance.OnSendAck(Packet($$"""{"error":{{error}},"desc":"x"}"""));
        Assert.Equal(["Hint:" + Text(text), "StopMum"], CallList().Where(c => c != "Show5").ToList());
        Assert.True(d.GameObject.ActiveSelf);
        Assert.Equal(0, MgrGameData.Instance.GameInfo!.PresentTimes);
    }

    [Fact]
    public void A_good_reply_remembers_the_receiver_counts_the_gift_and_closes_on_the_hints_button()
    {
        Player(1, 5, 50);
        OpenBackpack();
        var d = Give(203, 100);
        Input(d, "1009");
        Click(At(d.GameObject, "Button_Send"));
        MgrSend.Instance.OnSendAck(Packet("""{"id":203,"count":10}"""));
        // 5 gifts from earlier today plus the 10 just given.
        Assert.Equal(15, MgrGameData.Instance.GameInfo!.PresentTimes);
        Assert.Equal("1009", PlayerPrefs.GetString("UserId0"));
        Assert.Contains("Hint:" + Text(75), CallList());
        Assert.Equal("StopMum", CallList()[^1]);
        // The good reply only shows the hint; the dialog closes when the hint's affirm button is
        // clicked.
        Assert.True(d.GameObject.ActiveSelf);
        ClearCalls();
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        // The filters amount to dropping Hide5, and Distinct merges repeats. What is compared is
        // the order of first appearance: the click sound, the dialog hiding, then the backpack
        // redrawn on 203.
        Assert.Equal(["Sound2104", "Hide48", "showPnl:false:203"], CallList().Where(c => c is not ("Hide5" or "Sound2104") || c == "Sound2104").Where(c => c != "Hide5").Distinct().ToList());
        Assert.False(d.GameObject.ActiveSelf);
    }
}
