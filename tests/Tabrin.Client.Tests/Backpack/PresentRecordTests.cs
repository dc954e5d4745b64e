/*
 * Tests the record window in three steps: the icon chosen for a bare Reward, the rows that
 * InitScrollview builds and the scroll handler moves, and the request and reply through
 * MgrBackpackRecord. The constructor swaps four sprite getters for ones that log the id or amount
 * asked for and return nil, so a picture is checked through the call log. Record i carries i in
 * its text and i + 1 as its item count, which lets CheckRows tell which record a row shows.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Backpack;

/// <summary>The present records (45): the reward icon of a record, the rows and their recycling while the list
/// scrolls, and the request at each opening.</summary>
public class PresentRecordTests : BackpackTest
{
    public PresentRecordTests()
    {
        Host_.State!.DoString("""
            function MgrSpriteLua.GetPropSprite(id) mark('Prop' .. id); return nil end
            function MgrSpriteLua.GetWeaponSprite(id) mark('Weapon' .. id); return nil end
            function MgrSpriteLua.GetCoinSprite(n) mark('Coin' .. tostring(n)); return nil end
            function MgrSpriteLua.GetDiamondSprite(n) mark('Diamond' .. n); return nil end
            """);
    }

    /// <summary>
    /// Opening the window already sends a request, so the log is cleared to leave only what the
    /// test itself causes.
    /// </summary>
    private UIBackpackRecord Records()
    {
        var w = Open<UIBackpackRecord>(45);
        ClearCalls();
        return w;
    }

    /// <summary>
    /// Exactly one kind of reward gets its own picture; several kinds, none, or blue diamonds alone
    /// fall back to Sprite5103. Zero amounts and an empty item list do not count as a kind. A timed
    /// weapon packs its days into the last three digits: 20005007 is weapon 20005 for 7 days.
    /// </summary>
    public static TheoryData<string, Reward, string, int, int> Icons => new()
    {
        // case, reward, then the picture asked for, count (-9999 none), days
        { "one item", new Reward { p = [[215, 3]] }, "Prop215", 3, 0 },
        { "one item beside zero coins", new Reward { p = [[215, 3]], c = 0, d = 0 }, "Prop215", 3, 0 },
        { "a timed weapon", new Reward { p = [[20005007, 1]] }, "Weapon20005", 1, 7 },
        { "two items", new Reward { p = [[215, 3], [216, 1]] }, "Sprite5103", -9999, 0 },
        { "an item and coins", new Reward { p = [[215, 3]], c = 100 }, "Sprite5103", -9999, 0 },
        { "only coins", new Reward { c = 5000 }, "Coin5000", 5000, 0 },
        { "coins past 32 bits take the details road", new Reward { c = 3_000_000_000 }, "Coin3000000000", -9999, 0 },
        { "only diamonds", new Reward { d = 500 }, "Diamond500", 500, 0 },
        { "only coupons", new Reward { o = 8 }, "Sprite4608", 8, 0 },
        { "only a range ticket", new Reward { target = 4 }, "Sprite5147", 4, 0 },
        { "only auto-shot", new Reward { auto_shot = 3 }, "Sprite5150", -9999, 3 },
        { "one weapon", new Reward { weapon = [20003] }, "Weapon20003", -9999, 0 },
        { "two weapons", new Reward { weapon = [20003, 20004] }, "Sprite5103", -9999, 0 },
        { "coins and diamonds", new Reward { c = 5, d = 5 }, "Sprite5103", -9999, 0 },
        { "nothing", new Reward(), "Sprite5103", -9999, 0 },
        { "only blue diamonds", new Reward { bd = 9 }, "Sprite5103", -9999, 0 },
        { "an empty item list counts as none", new Reward { p = [], d = 20 }, "Diamond20", 20, 0 },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void A_rewards_icon_follows_what_it_holds(string name, Reward reward, string picture, int count, int days)
    {
        var w = Records();
        var icon = w.GetPropIcon(reward);
        // Single also demands that just one picture was asked for; a second request would throw.
        Assert.True((picture, count, days) == (CallList().Single(), icon.propNum, icon.DayTime), $"{name}: {Calls()} {icon.propNum} {icon.DayTime}");
    }

    private static Present Record(int i, Reward? reward = null) =>
        new() { desc = "记录" + i, times = "2026-12-27 10:" + i.ToString("00"), reward = reward ?? new Reward { p = [[215, i + 1]] } };

    private static SendGetTheRecordAck Ack(int n) => new() { present_record = Enumerable.Range(0, n).Select(i => Record(i)).ToArray() };

    private static List<GameObject> Rows(UIBackpackRecord w) => w.Content!.Children.Select(c => c.GameObject).ToList();

    /// <summary>
    /// Scrolling moves rows to new places, so their order among the children says nothing about the
    /// screen. Sorting by falling Y puts the top row first, and row k must then show record first +
    /// k at its fixed place, for example record 3 at -70 - 465 = -535.
    /// </summary>
    private static void CheckRows(UIBackpackRecord w, int first, int count)
    {
        var rows = Rows(w).OrderBy(r => -r.Transform.LocalPosition.Y).ToList();
        Assert.Equal(count, rows.Count);
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            Assert.Equal("Node_" + i, rows[k].Name);
            Assert.Equal(new Vector3(640, -70 - 155 * i, 0), rows[k].Transform.LocalPosition);
            Assert.Equal("记录" + i, TextAt(rows[k], "Text_Content").Content);
            Assert.Equal((i + 1).ToString(), TextAt(rows[k], "Prop/Text_Num").Content);
        }
    }

    /// <summary>
    /// Five records fit on the five rows, so no scroll handler is added; the sixth brings in five
    /// registrations. The content is 155 a record less 15, which makes 760 for five and -15 for
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(6, 5, 5)]
    public void The_list_makes_at_most_five_rows_and_scrolls_only_past_five(int records, int rows, int handlers)
    {
        var w = Records();
        w.InitScrollview(Ack(records));
        Assert.Equal(155f * records - 15, w.Content!.SizeDelta.Y);
        CheckRows(w, 0, rows);
        Assert.Equal(handlers, w.scrollrect!.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_missing_list_reads_as_empty()
    {
        var w = Records();
        w.InitScrollview(new SendGetTheRecordAck());
        Assert.Equal(new Vector2(0, -15), w.Content!.SizeDelta);
        Assert.Empty(Rows(w));
    }

    [Fact]
    public void Twenty_records_scroll_to_the_end_and_back_on_five_rows()
    {
        var w = Records();
        w.InitScrollview(Ack(20));
        var content = w.Content!;
        void ScrollTo(float y)
        {
            var p = content.LocalPosition;
            content.LocalPosition = new Vector3(p.X, y, p.Z);
            // The event always carries zero, so the handler has to work from the content's
            // position, which is why that is moved first.
            w.scrollrect!.OnValueChanged.Invoke(Vector2.Zero);
        }
        // One event moves up to five rows (the handler is registered five times).
        for (float y = 0; y <= 155 * 20; y += 155) ScrollTo(y);
        // NowPlace is the record on the top row, so with 20 records and 5 rows it ends at 15.
        Assert.Equal(15, w.NowPlace);
        CheckRows(w, 15, 5);
        // Past the end nothing moves.
        ScrollTo(155 * 40);
        CheckRows(w, 15, 5);
        // Runs on to -310, above the top of the list, where the first row must stay at record 0.
        for (float y = 155 * 20; y >= -400; y -= 155) ScrollTo(y);
        Assert.Equal(0, w.NowPlace);
        CheckRows(w, 0, 5);
        ScrollTo(-2000);
        CheckRows(w, 0, 5);
    }

    [Fact]
    public void A_row_shows_a_days_badge_and_a_tap_on_a_gift_opens_the_details()
    {
        var w = Records();
        // One record for each way a row can look: a timed weapon, a gift of two items, a reward
        // with only tips, and no reward at all, which hides the whole Prop node.
        w.InitScrollview(new SendGetTheRecordAck
        {
            present_record = [Record(0, new Reward { p = [[20005007, 1]] }), Record(1, new Reward { p = [[215, 1], [216, 2]] }),
                Record(2, new Reward { tips = "捕获奖励" }), new Present { desc = "无奖励" }],
        });
        Host.RunFrames(1);
        var rows = Rows(w).OrderBy(r => r.Name).ToList();
        Assert.True(At(rows[0], "Prop/Image_LimitTime").ActiveSelf);
        Assert.Equal("7天", TextAt(rows[0], "Prop/Image_LimitTime/Text_LimitTime").Content);
        Assert.Contains("Sprite4704", CallList());
        Assert.False(At(rows[1], "Prop/Text_Num").ActiveSelf);
        Assert.False(At(rows[2], "Prop/Text_Num").ActiveSelf);
        Assert.Contains("Sprite9003", CallList());
        Assert.False(At(rows[3], "Prop").ActiveSelf);
        ClearCalls();
        Click(At(rows[1], "Prop"));
        Assert.Equal(["Sound2104", "Show28"], CallList().Take(2));
        var popup = Assert.IsType<UIGlobalReward>(ScriptContract.UIManagerLua.Get(Host_, 28));
        Assert.Equal(UIBackpackRecord.GiftTitle, TextAt(popup.GameObject, "BG/Title").Content);
        ClearCalls();
        // A single reward has no details to open, so the tap does nothing and plays no sound.
        Click(At(rows[0], "Prop"));
        Assert.Empty(CallList());
    }

    [Fact]
    public void Each_opening_asks_for_the_records_and_a_reply_fills_the_open_window_only()
    {
        var w = Open<UIBackpackRecord>(45);
        Assert.Contains("StartMum", CallList());
        MgrBackpackRecord.Instance.OnPresentRecord(Packet("""{"present_record":[{"desc":"a","times":"t","reward":{"p":[[215,2]]}}]}"""));
        Assert.Single(Rows(w));
        Click(At(w.GameObject, "Button_Back"));
        // The closed window is gone only after a frame has run.
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(w));
        ClearCalls();
        // With no window open, the reply only stops the busy indicator.
        MgrBackpackRecord.Instance.OnPresentRecord(Packet("""{"present_record":[]}"""));
        Assert.Equal(["StopMum"], CallList());
        var again = Open<UIBackpackRecord>(45);
        Assert.NotSame(w, again);
        Assert.Contains("StartMum", CallList());
        Assert.Empty(Rows(again));
        // An error reply leaves the open window without rows.
        MgrBackpackRecord.Instance.OnPresentRecord(Packet("""{"error":3,"desc":"x"}"""));
        Assert.Empty(Rows(again));
    }
}
