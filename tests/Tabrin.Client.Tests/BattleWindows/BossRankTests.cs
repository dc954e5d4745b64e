/*
 * Opens the boss ranking windows on made-up boards and reads back what they show: the scrolling
 * list, the top-three window and the share card. Board builds the server's reply, and each entry's
 * points encode its index, so a test can tell from the text which entry a row shows. The list
 * keeps five rows and moves them to other entries as it scrolls, which Shown and ScrollTo serve to
 * check. Sprites, sounds and window changes are read from the recorded script calls, so a test
 * clears them before the step it looks at.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.BattleWindows;

public class BossRankTests : BattleWindowTest
{
    /// <summary>
    /// Entry i has the zero-based rank i, VIP level i and 1000 - i points. The IDs start at 900 and
    /// so miss the player's 4242, which keeps the player off the board unless a test changes an ID.
    /// A blood of 0 means a dead boss.
    /// </summary>
    private static WBRankAck Board(int entries, int blood = 50, Func<int, Reward?>? reward = null) => new()
    {
        MyPoint = 77,
        BoosLeftBlood = blood,
        RankList = Enumerable.Range(0, entries).Select(i => new WBRankAck.WBRankInfo
        {
            rank = i, ID = 900 + i, nick = "玩家名字" + i, avatar = "1", VipLevel = i, point = 1000 - i,
            C_Reward = reward?.Invoke(i),
        }).ToArray(),
    };

    private UIBossRank List(WBRankAck board)
    {
        var list = Open<UIBossRank>(MgrResource.ResName.UIBossRank);
        list.Init(board);
        return list;
    }

    /// <summary>The entry each live row shows, read from its point text, by the row's place from the top.</summary>
    private static SortedDictionary<float, int> Shown(UIBossRank list)
    {
        // Rows are keyed by their distance from the top. Two rows on the same spot would fall into
        // one key, so the count of 5 also rules out overlaps.
        var shown = new SortedDictionary<float, int>();
        for (int i = 0; i < list.Content!.ChildCount; i++)
        {
            var row = list.Content.GetChild(i);
            // Reverses Board's formula: the text 996 means entry 4.
            shown[-row.LocalPosition.Y] = 1000 - int.Parse(TextAt(row.GameObject, "Text_Point").Content);
        }
        return shown;
    }

    /// <summary>
    /// The content is moved by hand and the scroll event raised after it. The list works from the
    /// content's position, since the event's argument is zero in each call.
    /// </summary>
    private static void ScrollTo(UIBossRank list, float y)
    {
        list.Content!.LocalPosition = new Vector3(0, y, 0);
        list.scrollrect!.OnValueChanged.Invoke(Vector2.Zero);
    }

    [Fact]
    public void SixEntriesScrolledEndToEndAndBackKeepEveryRowOnAnEntryOfTheList()
    {
        var list = List(Board(6));
        Host.RunFrames(1);
        Assert.Equal(5, list.Content!.ChildCount);
        // Rows are 155 apart and the last 15 is a gap that no row follows: six entries make 915.
        Assert.Equal(6 * 155 - 15, list.Content.SizeDelta.Y);
        Assert.Equal(new Vector3(710, -70, 0), list.Content.GetChild(0).LocalPosition);
        // Goes past both ends (2000 is beyond the height of 915, -300 is above the top) and jumps
        // over several rows at once, so reuse must cope with more than small steps.
        foreach (var y in new float[] { 0, 200, 400, 600, 2000, 600, 200, -300, 0 })
        {
            ScrollTo(list, y);
            var shown = Shown(list);
            Assert.Equal(5, shown.Count);
            Assert.All(shown, p => Assert.InRange(p.Value, 0, 5));
            // Each row stands where its entry belongs and no entry shows twice.
            Assert.All(shown, p => Assert.Equal(70 + 155 * p.Value, p.Key));
            Assert.Equal(5, shown.Values.Distinct().Count());
            // Five rows over six entries can begin only at entry 0 or entry 1.
            Assert.InRange(list.NowPlace, 0, 1);
        }
        ScrollTo(list, 600);
        Assert.Equal(1, list.NowPlace);
        Assert.Contains(list.Content.GetChild(0).LocalPosition.X, new float[] { 535, 710 });
        // Comparing the whole sequence also proves that exactly one row is named Node_5.
        Assert.Equal(new float[] { 535 }, Enumerable.Range(0, 5).Select(i => list.Content.GetChild(i)).Where(r => r.GameObject.Name == "Node_5").Select(r => r.LocalPosition.X));
    }

    [Fact]
    public void FiveEntriesMakeFiveRowsAndNoReuse()
    {
        var list = List(Board(5));
        Host.RunFrames(1);
        Assert.Equal(5, list.Content!.ChildCount);
        // Five entries are 760 high, so this scrolls past them all. With a row for each entry, the
        // first place must still stay 0.
        ScrollTo(list, 900);
        Assert.Equal(0, list.NowPlace);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Shown(list).Values);
    }

    [Fact]
    public void PlacesShowMedalsThenNumbersAndTheOwnRowIsTheListsOrTheProfile()
    {
        MgrGameData.Instance.Nick = "我自己";
        MgrGameData.Instance.GameInfo = new GameInfoAck { CurVipInfo = new VipInfo { VipLevel = 1 } };
        var board = Board(6);
        var list = List(board);
        // Row index and rank both count from 0, so rows[2] is third place and still has a medal,
        // while rows[3] is the first with a number, shown as 4.
        var rows = Enumerable.Range(0, 5).Select(i => list.Content!.GetChild(i).GameObject).ToArray();
        Assert.True(At(rows[2], "Image_Rank").ActiveSelf);
        Assert.False(At(rows[2], "Text_Rank").ActiveSelf);
        Assert.Contains("Sprite6104", CallList()); // rank 2: the third medal
        Assert.False(At(rows[3], "Image_Rank").ActiveSelf);
        Assert.Equal("4", TextAt(rows[3], "Text_Rank").Content);
        Assert.False(At(rows[1], "Vip").ActiveSelf); // VIP 1 in the list: no badge
        Assert.True(At(rows[2], "Vip").ActiveSelf);
        Assert.Equal(MgrLanguage.Instance.HideNick("玩家名字0"), TextAt(rows[0], "Text_Name").Content);

        var self = At(list.GameObject, "Self");
        // ID 4242 is not on the board, so the own row is filled from the profile and from MyPoint,
        // 77.
        Assert.Equal("未上榜", TextAt(self, "Text_Rank").Content);
        Assert.Equal("我自己", TextAt(self, "Text_Name").Content);
        Assert.Equal("77", TextAt(self, "Text_Point").Content);
        Assert.True(At(self, "Vip").ActiveSelf); // the player's own VIP 1 shows

        // Gives the fifth entry the player's ID. After the second Init the own row comes from that
        // entry, 1000 - 4 = 996, and no longer from MyPoint.
        board.RankList![4].ID = (int)UserId;
        list.Init(board);
        Assert.Equal("996", TextAt(At(list.GameObject, "Self"), "Text_Point").Content);
    }

    [Fact]
    public void SlotsFillInOrderAndARentedWeaponShowsItsDaysAndMark()
    {
        // Zero amounts take no slot: the first entry puts d in slot 1, prop 211 in slot 2 and the
        // weapon in slot 3. The ID 20003005 is weapon 20003 times 1000 plus 5 days, which gives
        // the label checked below.
        var list = List(Board(2, reward: i => i == 0
            ? new Reward { c = 0, d = 3, o = 0, p = [[211, 1], [20003005, 1]] }
            : new Reward { c = 500, d = 3, o = 2, p = [[211, 1]], }));
        var first = list.Content!.GetChild(0).GameObject;
        Assert.Equal("3", TextAt(first, "Prop1/Text_Num").Content);
        Assert.Equal("1", TextAt(first, "Prop2/Text_Num").Content);
        Assert.False(At(first, "Prop2/Image_LimitTime").ActiveSelf);
        Assert.True(At(first, "Prop3/Image_LimitTime").ActiveSelf);
        Assert.Equal("5天", TextAt(first, "Prop3/Image_LimitTime/Text_LimitTime").Content);
        Assert.Contains("Sprite4703", CallList());
        var second = list.Content.GetChild(1).GameObject;
        Assert.Equal(new[] { "500", "3", "2" }, new[] { 1, 2, 3 }.Select(n => TextAt(second, $"Prop{n}/Text_Num").Content));
        Assert.Equal(3, new[] { 1, 2, 3 }.Count(n => At(second, $"Prop{n}").ActiveSelf)); // the prop would be a fourth
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheTopThreeShowTheDoublingMarksOnlyForADeadBoss(int blood, bool marks)
    {
        var top = Open<UIBossRankTop>(MgrResource.ResName.UIBossRankTop);
        // Only two entries, so third place shows its placeholder name. The doubling mark is
        // expected there too, since it depends on the boss and not on the entry.
        top.Init(Board(2, blood));
        for (int k = 1; k <= 3; k++) Assert.Equal(marks, At(top.GameObject, $"no{k}_all/no/Image_Double").ActiveSelf);
        Assert.Equal(MgrLanguage.Instance.HideNick("玩家名字1"), TextAt(top.GameObject, "no2_all/no/Text_Name").Content);
        Assert.Equal("虚位以待", TextAt(top.GameObject, "no3_all/no/Text_Name").Content);

        ClearCalls();
        Click(At(top.GameObject, "Button_Affirm"));
        Assert.StartsWith("Sound2104,Hide56,Show57", Calls());
        var list = Assert.IsType<UIBossRank>(ScriptContract.UIManagerLua.Get(Host_, 57));
        // The list opened by the button must hold the very reply the top-three window was given.
        Assert.Same(top.WordldBossRank, list.WorldBossRank);
    }

    [Theory]
    [InlineData("1002", 6203)]
    [InlineData("10021", 6203)]
    [InlineData("1003", 6204)]
    public void TheShareCardsBadgeFollowsTheChannel(string channel, int badge)
    {
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Other);
        // Set before the window opens, because the badge is chosen while it opens. Channel 10021
        // shares the badge of 1002.
        ThirdPtfMgr.Instance.nowChannel = channel;
        ClearCalls();
        Open<UIShare>(MgrResource.ResName.UIShare);
        Assert.Contains("Sprite" + badge, CallList());
    }

    [Fact]
    public void TheShareCardFillsItsPlacesAndTwoSharesInAFrameCaptureOnce()
    {
        var card = Open<UIShare>(MgrResource.ResName.UIShare);
        // The zero d is skipped, so c, o and prop 211 fill the three gift places and prop 212
        // finds none left.
        card.Share(new() { [UIShare.ShareContent.BossRank] = Board(1, 0, _ => new Reward { c = 500, d = 0, o = 3, p = [[211, 1], [212, 2]] }) });
        Assert.Equal(new[] { "500", "3", "1" }, new[] { 1, 2, 3 }.Select(n => TextAt(card.GameObject, $"no1_all/no1/Image_Gift_{n}/Text_Num").Content));
        Assert.True(At(card.GameObject, "no1_all/no1/Image_Double").ActiveSelf);
        Assert.Equal("虚位以待", TextAt(card.GameObject, "no2_all/no2/Text_Name").Content);
        Assert.Equal("", card._manifesto!.Content); // no ShareSnap table loaded: the slogan stays as templated

        card.OnClickShareToFriend(card.GameObject);
        Assert.True(WXMgr.Instance._bIsShareIng);
        card.OnClickShareToWeChatMoments(card.GameObject); // the second is ignored
        Host.RunFrames(2);
        Assert.False(WXMgr.Instance._bIsShareIng);
        // The default of -1 tells an index that was never stored from the 0 that a single capture
        // stores.
        Assert.Equal(0, Tabrin.Engine.Storage.PlayerPrefs.GetInt(UIShare.ImageIndexKey, -1));
    }
}
