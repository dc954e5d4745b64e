/*
 * Checks how the two reward popups, window 28 (UIGlobalReward) and window 43 (UIGainHint), turn a
 * reward record into cells, and how they close. A record is walked in the order of
 * UIGlobalReward.FieldTable; amounts pick the picture tier, and weapon ids may carry a rental's
 * days in their last three digits. Tests open a popup, clear the recorded script calls, act, and
 * then compare the cells in Element and the calls, whose order matters. Both popups remove objects
 * at the end of a frame, so checks on what is gone run a frame first.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client.Tests.HintKit;

public class RewardPopupTests : HintKitTest
{
    private LuaManager Scripts => Host_;

    /// <summary>The pictures the cells asked for, in order, as resource names.</summary>
    private List<string> Icons() => CallList().Where(c => c.StartsWith("Sprite")).Select(c => ((ResName)int.Parse(c[6..])).ToString()).ToList();

    /// <summary>
    /// Checks the type as well, so a window 28 built as something else fails here and not in a
    /// later assertion.
    /// </summary>
    private UIGlobalReward OpenReward() => Assert.IsType<UIGlobalReward>(ScriptContract.UIManagerLua.Show(Scripts, 28));

    private UIGainHint OpenGain() => Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Show(Scripts, 43));

    /// <summary>
    /// Fits the cells of window 28; those of the gain popup keep their text under btn_01/Text_Num.
    /// </summary>
    private static string CellText(GameObject cell) => TextAt(cell, "zi").Content;

    /// <summary>
    /// The record column is an object because the walk accepts several shapes. Pairs are id and
    /// count: [201, 3] gives Prop_201 and "x3". 20001007 is weapon 20001 for 7 days, so it adds a
    /// corner mark and shows a count, while a plain weapon id shows the weapon's name. The unknown
    /// 999 has a text but no picture. Among the loose values, the triple and the pair starting with
    /// 2.5 yield no cell.
    /// </summary>
    public static TheoryData<string, object, string[], string[]> Records => new()
    {
        // case, record, icons in order, cell texts in order
        { "coins, diamonds and a prop", new Reward { c = 100000, d = 10, p = [[201, 3]] }, ["Coin_2", "Diamond_1", "Prop_201"], ["x100000", "x10", "x3"] },
        { "an empty reward", new Reward { c = 0 }, [], [] },
        { "a weapon for 7 days", new Reward { p = [[20001007, 1]] }, ["Weapon_Vip_1", "Corner_Mark_3"], ["x1"] },
        { "a weapon by id", new Reward { weapon = [20003] }, ["Weapon_Vip_3"], ["黄金炮"] },
        { "props as records, in the table's order", new RewardItem { chip = 3_000_000, diamond = 2_000, props = [new PropItem { id = 511, count = 2 }], auto_shot = 7 },
            ["Coin_6", "Diamond_6", "Prop_511", "Image_AutoFree", "Corner_Mark_3"], ["x3000000", "x2000", "x2", "自动开炮"] },
        { "an unknown item between known ones", new Reward { c = 49_999, p = [[999, 5], [202, 1]] }, ["Coin_1", "Prop_202"], ["x49999", "x5", "x1"] },
        { "a level", new LevelReward { level = 1 }, ["Gift_2"], ["10级"] },
        { "loose pairs and weapon texts", new object[] { new object[] { 201, 2 }, new object[] { 1, 2, 3 }, "20002", new object[] { 2.5, 1 } }, ["Prop_201", "Weapon_Vip_2"], ["x2", "白银炮"] },
    };

    /// <summary>
    /// A type the client cannot know, so its cell shows that the walk finds fields by their name
    /// and does not depend on a fixed record class.
    /// </summary>
    public sealed class LevelReward
    {
        public long level;
    }

    /// <summary>
    /// Icons and texts are compared as separate lists because their lengths may differ: a rental
    /// asks for two pictures in one cell, an unknown item for none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void TheWalkMakesOneCellPerAmountInTheTablesOrder(string name, object record, string[] icons, string[] texts)
    {
        // Needed by the level case, which adds the reward to the present level: 9 + 1 gives "10级".
        MgrGameData.Instance.GameInfo = new GameInfoAck { exp_level = 9 };
        var popup = OpenReward();
        // Cleared after opening, so the pictures counted are those asked for by ShowRewards.
        ClearCalls();
        popup.ShowRewards("系统礼包", record, false);
        Assert.True(icons.SequenceEqual(Icons()), $"{name}: {string.Join(" ", Icons())}");
        Assert.True(texts.SequenceEqual(popup.Element.Select(CellText)), $"{name}: {string.Join(" ", popup.Element.Select(CellText))}");
        Assert.All(popup.Element, c => Assert.True(c.ActiveSelf));
        Assert.Equal("系统礼包", TextAt(popup.GameObject, "BG/Title").Content);
    }

    [Fact]
    public void AnEmptyRecordShowsTheNoNameTitleAndTheDayMarkOfARental()
    {
        var popup = OpenReward();
        var content = (RectTransform)popup.contentRect!;
        // A recognisable size, set beforehand, that must survive a showing without cells.
        content.SizeDelta = new Vector2(5, 5);
        popup.ShowRewards("", new Reward { c = 0 }, false);
        Assert.Equal("没有收到礼包名称", TextAt(popup.GameObject, "BG/Title").Content);
        Assert.Equal(new Vector2(5, 5), content.SizeDelta); // no cells: nothing sized

        popup.ShowRewards("", new Reward { p = [[20001007, 1]] }, false);
        // The empty showing left no cell behind, so the rental's is the only one; its "7天" comes
        // from the last three digits of 20001007.
        var cell = Assert.Single(popup.Element);
        Assert.True(At(cell, "Image_Day").ActiveSelf);
        Assert.Equal("7天", TextAt(cell, "Image_Day/zi").Content);
    }

    /// <summary>
    /// Amounts sit on both sides of a tier's start: 49,999 coins are tier 1 and 50,000 tier 2,
    /// while 49 diamonds are tier 1 and 50 tier 2. Each amount goes through both scales, so 49,999
    /// is the lowest coin tier and the highest diamond tier.
    /// </summary>
    [Theory]
    [InlineData(49_999L, "Coin_1", "Diamond_6")]
    [InlineData(50_000L, "Coin_2", "Diamond_6")]
    [InlineData(2_999_999L, "Coin_5", "Diamond_6")]
    [InlineData(3_000_000L, "Coin_6", "Diamond_6")]
    [InlineData(49L, "Coin_1", "Diamond_1")]
    [InlineData(50L, "Coin_1", "Diamond_2")]
    [InlineData(1_999L, "Coin_1", "Diamond_5")]
    public void TiersFollowTheAmount(long amount, string coin, string diamond)
    {
        var table = UIGlobalReward.FieldTable;
        Assert.Equal(coin, table.Single(f => f.Name == "chip").GetResName(amount).ToString());
        // Silver chips share the coin limits and blue diamonds the diamond limits, so the expected
        // name differs only in its prefix.
        Assert.Equal(coin.Replace("Coin", "SilverChip"), table.Single(f => f.Name == "sc").GetResName(amount).ToString());
        Assert.Equal(diamond, table.Single(f => f.Name == "diamond").GetResName(amount).ToString());
        Assert.Equal(diamond.Replace("Diamond", "BlueDiamond"), table.Single(f => f.Name == "bd").GetResName(amount).ToString());
        Assert.Equal(ResName.Coin_1, table[0].GetResName(0));
        // Cells come out in table order, so a field added to the table, or one placed after
        // weapon, fails here and may also reorder the cells expected above.
        Assert.Equal(21, table.Count);
        Assert.Equal("weapon", table[^1].Name);
    }

    /// <summary>
    /// The short form starts strictly above 5,000,000 and cuts the remainder off: 123,456,789 /
    /// 10,000 = 12,345.6789 becomes "x12345万", and 5,000,001 becomes "x500万".
    /// </summary>
    [Theory]
    [InlineData(5_000_000L, "x5000000")]
    [InlineData(5_000_001L, "x500万")]
    [InlineData(123_456_789L, "x12345万")]
    [InlineData(15_000_000L, "x1500万")]
    [InlineData(7L, "x7")]
    public void CountTipsTurnToTenThousandsAboveFiveMillion(long count, string tip) => Assert.Equal(tip, UIGlobalReward.GetCountTip(count));

    [Fact]
    public void WeaponIdHelpers()
    {
        // A rental id is weapon * 1000 + days: 20001030 splits into 20001 and 30. An id that holds
        // no weapon gives 0, and a weapon without days gives a mark of -1.
        Assert.Equal((0, -1, 30, 20001), (UIGlobalReward.GetWeaponID(1234), UIGlobalReward.GetCornerMark(20001), UIGlobalReward.GetCornerMark(20001030), UIGlobalReward.GetWeaponID(20001030)));
        // An id outside the weapon range falls back to the number as text.
        Assert.Equal(("Weapon_Vip_10", "511"), (UIGlobalReward.GetWeaponIconName(20010), UIGlobalReward.GetWeaponIconName(511)));
        // Marks change at 1, 3 and 7 days: 1 and 2 share the first, 3 and 6 the second, 7 gets the
        // third, and 0 has none.
        Assert.Equal(new[] { ResName.None, ResName.Corner_Mark_1, ResName.Corner_Mark_1, ResName.Corner_Mark_2, ResName.Corner_Mark_2, ResName.Corner_Mark_3 },
            new[] { 0, 1, 2, 3, 6, 7 }.Select(UIGlobalReward.CornerMarkFor));
        // Both ends of the range, 20000 and 20010, count as weapons.
        Assert.True(UIGlobalReward.IsWeapon(20000) && UIGlobalReward.IsWeapon(20010) && !UIGlobalReward.IsWeapon(20011));
    }

    /// <summary>
    /// Three cells narrow the content by 180 and four do not; the height stays reduced by 160 up to
    /// four cells, and a fifth brings it to 0.
    /// </summary>
    [Theory]
    [InlineData(3, -180, -160)]
    [InlineData(4, 0, -160)]
    [InlineData(5, 0, 0)]
    public void UpToFourCellsSitCentred(int cells, float width, float height)
    {
        var popup = OpenReward();
        // Makes ids from 201 upwards, one of each, so the number of cells equals the number of
        // pairs.
        popup.ShowRewards("排行奖励", new Reward { p = Enumerable.Range(0, cells).Select(i => new[] { 201 + i, 1 }).ToArray() }, false);
        Assert.Equal(new Vector2(width, height), popup.contentRect!.SizeDelta);
    }

    [Fact]
    public void AnItemWithoutIconGetsAPlaceholderCellAndOneError()
    {
        using var log = Log.Capture();
        var popup = OpenReward();
        popup.ShowRewards("", new Reward { p = [[999, 5]], d = 3 }, false);
        // The diamonds come first although the record names the pairs first, because the table
        // decides the order. The unknown item still keeps its cell and count.
        Assert.Equal(new[] { "x3", "x5" }, popup.Element.Select(CellText));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("999"));
    }

    [Fact]
    public void OkClosesThePopupAndTheHandlerStillReadsItsCells()
    {
        var popup = OpenReward();
        popup.ShowRewards("恭喜您获得奖励", new Reward { c = 500, d = 5 }, false);
        // Starts as false, so the assertion also fails if the handler never runs.
        bool cellsAlive = false;
        popup.AffirmHandler = p => cellsAlive = p.Element.Count == 2 && p.Element.All(c => EngineObject.IsAlive(c));
        ClearCalls();
        Click(At(popup.GameObject, "Button_Affirm"));
        Assert.True(cellsAlive);
        Assert.Equal("Hide28!", Calls());
        // Removal waits for the end of the frame, which is why the handler could still read living
        // cells; after one frame the popup itself is gone.
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(popup));
    }

    /// <summary>
    /// Item 220 is the room card. Showing the same reward of 3 twice takes the stored number from 1
    /// to 4 and then to 7, so callers must not show a reward again merely to refresh it.
    /// </summary>
    [Fact]
    public void GainCellsShowAtOnceAndRoomCardsCountAtEachShowing()
    {
        var store = MgrGameData.Instance;
        store.CreatRoomCardNum = 1;
        var gain = OpenGain();
        Assert.True(gain.Equipped);
        var cards = new Reward { p = [[220, 3]] };
        gain.ShowRewards(cards, false);
        Assert.Equal(4, store.CreatRoomCardNum);
        gain.ShowRewards(cards, false);
        Assert.Equal(7, store.CreatRoomCardNum);
        Assert.All(gain.Element, c => Assert.True(c.ActiveSelf));

        // Clears the card cells of the two showings, so that index 0 below is the first cell of
        // the new reward.
        gain.DestroyElement();
        ClearCalls();
        gain.ShowRewards(new Reward { p = [[20002015, 1], [20002, 1]], auto_shot = 7 }, false);
        var texts = gain.Element.Select(c => TextAt(c, "btn_01/Text_Num").Content).ToArray();
        Assert.Equal(new[] { "x1", "白银炮", "自动开炮" }, texts);
        Assert.Equal("15天", TextAt(gain.Element[0], "Image_Day/zi").Content);
        Assert.Equal("7天", TextAt(gain.Element[2], "Image_Day/zi").Content);
        // Five pictures for three cells: the 15-day weapon and the 7-day automatic fire each add a
        // corner mark, the plain weapon does not.
        Assert.Equal(new[] { "Weapon_Vip_2", "Corner_Mark_3", "Weapon_Vip_2", "Image_AutoFree", "Corner_Mark_3" }, Icons());
    }

    [Fact]
    public void TheGainPopupPlaysItsSoundOnceAndItsHitLoopLine()
    {
        // Cleared before the first opening, because the sound is played while the popup opens;
        // hiding and reopening must not play it again.
        ClearCalls();
        var gain = OpenGain();
        ScriptContract.UIManagerLua.Hide(Scripts, 43);
        OpenGain();
        Assert.Equal(1, CallList().Count(c => c == "Sound2114"));

        var extra = gain.ShowHitLoopTip(3, 500);
        Assert.NotNull(extra);
        // The extra cell joins Element at the end, so it is handled along with the reward's own
        // cells.
        Assert.Same(extra, gain.Element[^1]);
        Assert.Equal(new Vector3(1, 1, 0), extra!.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -355, 0), gain.OkButton!.Transform.LocalPosition);
        Assert.Equal("确 定", TextAt(gain.OkButton.GameObject, "Text").Content);
        Assert.Equal("霸场第3轮奖励", TextAt(gain.GameObject, "txt_baChang/Text1").Content);
        Assert.Equal("X500", TextAt(gain.GameObject, "txt_baChang/Text2").Content);
        Assert.True(At(gain.GameObject, "txt_baChang").ActiveSelf);
    }

    /// <summary>
    /// The first close would be due at 2 s. Replaced at 1 s, it gives way to one due at 3 s, so at
    /// 2.9 s nothing has happened and at 3.1 s only "b" runs.
    /// </summary>
    [Fact]
    public void ANewTimedCloseReplacesTheOldOneAndOnlyItsHandlerRuns()
    {
        var gain = OpenGain();
        // A gain popup opened directly starts with Equipped set, so it is cleared to get the plain
        // close.
        gain.Equipped = false;
        gain.WaitClose(_ => Mark("a"), 2);
        Host.RunSeconds(1);
        gain.WaitClose(_ => Mark("b"), 2);
        ClearCalls();
        Host.RunSeconds(1.9);
        Assert.Empty(CallList());
        Assert.True(gain.iswait);
        Host.RunSeconds(0.2);
        // The popup is hidden before its handler runs.
        Assert.Equal("Hide43,b", Calls());

        // Without a handler it still closes (logged).
        OpenGain();
        gain.WaitClose(null, 0.5f);
        ClearCalls();
        Host.RunSeconds(0.6);
        Assert.Equal("Hide43", Calls());
    }

    /// <summary>
    /// Equipped is still set from the opening, but no weapon id has been given, so OK must take the
    /// plain path.
    /// </summary>
    [Fact]
    public void OkWithEquipSetButNoWeaponJustCloses()
    {
        var gain = OpenGain();
        gain.WaitClose(_ => Mark("timed"), 5);
        ClearCalls();
        Click(gain.OkButton!.GameObject);
        Assert.Equal("Hide43", Calls()); // no busy indicator, no equip request
        // Runs past the 5 s of the timed close to show that the click cancelled it.
        Host.RunSeconds(6);
        Assert.DoesNotContain("timed", CallList()); // the pending close went with the OK
    }

    [Fact]
    public void AnOrdinaryGainOkRunsTheHandlerAndAStrategyAddsItsOwn()
    {
        var strategy = new GainOkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => Mark("strategy"));
        var gain = ScriptContract.UIManagerLua.ShowGainHint(Scripts, new Reward { c = 800 }, false, strategy)!;
        // This strategy turns Equipped off and leaves OK as the only button; the equip strategy
        // further down turns Equipped and the cancel button on again for the same window.
        Assert.False(gain.Equipped);
        Assert.False(gain.CancelButton!.GameObject.ActiveSelf);
        Assert.False(gain.PreviewsButton!.GameObject.ActiveSelf);
        Assert.Equal("确定", TextAt(gain.OkButton!.GameObject, "Text").Content);
        gain.AffirmHandler = _ => Mark("affirm");
        ClearCalls();
        Click(gain.OkButton.GameObject);
        // Order of an ordinary OK: hide, then the popup's own handler, then the listener added to
        // the strategy.
        Assert.Equal("Hide43,affirm,strategy", Calls());

        var equip = ScriptContract.UIManagerLua.ShowGainHint(Scripts, new Reward { weapon = [20004] }, false, new EquipAndCancelButtonStrategy())!;
        Assert.True(equip.Equipped);
        Assert.True(equip.CancelButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_gain_popup_shown_again_holds_only_the_new_reward()
    {
        var first = ScriptContract.UIManagerLua.ShowGainHint(Scripts, new RewardItem { chip = 5000, props = [new PropItem { id = 215, count = 2 }] }, false, new GainOkButtonStrategy())!;
        Assert.Equal(2, first.Element.Count);
        Click(first.OkButton!.GameObject);
        Host.RunFrames(2);
        var second = ScriptContract.UIManagerLua.ShowGainHint(Scripts, new RewardItem { chip = 120_000, diamond = 30 }, false, new GainOkButtonStrategy())!;
        // Element holds just the new cells at once, while the old objects leave the grid only when
        // the frame ends; the child count is therefore read a frame later.
        Assert.Equal(2, second.Element.Count);
        Host.RunFrames(1); // the old cells go at the end of the frame
        Assert.Equal(2, second.grid!.Transform.ChildCount);
        // Shown twice without closing, the popup shows the last reward alone.
        var third = ScriptContract.UIManagerLua.ShowGainHint(Scripts, new RewardItem { diamond = 7 }, false, new GainOkButtonStrategy())!;
        Host.RunFrames(1);
        // Without a close in between, the two cells of the second reward are replaced and not
        // added to.
        Assert.Single(third.Element);
        Assert.Equal(1, third.grid!.Transform.ChildCount);
    }
}
