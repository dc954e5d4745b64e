/*
 * Opens the cannon unlock panel on a player state set up in memory and checks its rows, its button
 * and its answer to an unlock notice. Each test first calls Player with the unlocked rate, the
 * diamonds and the ladder of rates, then Panel, because the panel fills its rows from that state
 * when it is shown. Clicks and notices then act on the open panel, and the results are read from
 * its texts, from MgrGameData and from the recorded script calls.
 */
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.BattleWindows;

public class UnlockPanelTests : BattleWindowTest
{
    /// <summary>
    /// Ascending order matters: the expected rows are the first five entries above the player's
    /// rate. A step costs ten times its rate in diamonds, so rate 5 costs 50.
    /// </summary>
    private static readonly int[] Ladder = [1, 5, 10, 20, 30, 50, 100, 200];

    private UIBattery Panel() => Open<UIBattery>(MgrResource.ResName.UIBattery);

    private static GameObject Row(UIBattery panel, int i) => panel._gird!.GetChild(i).GameObject;

    private static string RowText(UIBattery panel, int i, string path) => TextAt(Row(panel, i), path).Content;

    [Theory]
    [InlineData(1, 5)]    // seven rates above: five rows, the fifth with the sums
    [InlineData(30, 3)]   // three above: rows 0 to 2
    [InlineData(200, 0)]  // the top rate: the tip instead of the list
    public void TheRowsShowTheNextRatesAndTheFifthCarriesTheSums(int rate, int rows)
    {
        // For rate 1 the rates above are 5, 10, 20, 30 and 50. The fifth row keeps the name 50倍
        // but shows their sum, 115, as 1150 and 11500.
        Player(rate, 50, Ladder);
        var panel = Panel();
        var above = Ladder.Where(r => r > rate).Take(5).ToArray();
        Assert.Equal(rows, above.Length);
        for (int i = 0; i < UIBattery.Rows; i++) Assert.Equal(i < rows, Row(panel, i).ActiveSelf);
        for (int i = 0; i < rows; i++)
        {
            Assert.Equal(above[i] + "倍", RowText(panel, i, "name"));
            bool sums = i == 4;
            Assert.Equal((sums ? above.Sum() * 10 : above[i] * 10).ToString(), RowText(panel, i, "qian"));
            Assert.Equal((sums ? above.Sum() * 100 : above[i] * 100).ToString(), RowText(panel, i, "give/shu"));
        }
        // At the top rate the flag, the tip and the hidden list must change together, since the
        // flag also decides what the button does.
        bool top = rows == 0;
        Assert.Equal(top, panel.mUseStrengthen);
        Assert.Equal(top, panel._tipText!.ActiveSelf);
        Assert.Equal(!top, panel._contentGo!.ActiveSelf);
        Assert.Equal(!top, panel.mStrengthenText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("50", panel._ownDiamond!.Content);
        // The configuration's records are not changed by the sums.
        Assert.Equal(Ladder.Select(r => r * 10), MgrGameData.Instance.ConfigInfo!.UnlockCannonInfo!.Select(s => s.Diamond));
    }

    [Fact]
    public void ARateEqualToTheUnlockedOneIsNotListedAndWithoutALadderNothingIsOffered()
    {
        // Only 20 lies above 10, so row 0 is used and row 1 stays hidden.
        Player(10, 0, 5, 10, 20);
        var panel = Panel();
        Assert.Equal("20倍", RowText(panel, 0, "name"));
        Assert.False(Row(panel, 1).ActiveSelf);

        // An absent ladder must not pass for the top rate: the rows are empty in both cases, but
        // mUseStrengthen stays false here.
        MgrGameData.Instance.ConfigInfo = new ConfigAck();
        panel.OnShow();
        Assert.All(Enumerable.Range(0, UIBattery.Rows), i => Assert.False(Row(panel, i).ActiveSelf));
        Assert.False(panel.mStrengthenText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(panel.mUseStrengthen);
    }

    [Fact]
    public void EachRowHoldsOneStillPreviewOfThePlayersCannonWithTheBarrelsOfItsRate()
    {
        Player(1, 0, Ladder);
        var panel = Panel();
        panel.OnShow(); // a re-show builds new previews in place of the old ones
        Host.RunFrames(1);
        for (int i = 0; i < 5; i++)
        {
            var icon = At(Row(panel, i), "icon").Transform;
            // Two children here would mean that the preview of the first showing had stayed beside
            // the new one.
            Assert.Equal(1, icon.ChildCount);
            var cannon = icon.GetChild(0).GameObject;
            Assert.Equal("Cannon_20000", cannon.Name);
            Assert.All(cannon.GetComponentsInChildren<Animator>(true), a => Assert.False(a.Enabled));
        }
        // From rate 1 the rows are 5, 10, 20, 30, so index 3 is rate 30.
        var thirty = At(Row(panel, 3), "icon").Transform.GetChild(0);
        Assert.False(At(thirty.GameObject, "Body/Barrel1").ActiveSelf); // rate 30: two barrels
        Assert.True(At(thirty.GameObject, "Body/Barrel2").ActiveSelf);
    }

    [Fact]
    public void TheUnlockButtonUnlocksWhenTheScriptsAllowItAndOtherwiseShowsTheShortageHintWithoutASound()
    {
        Player(1, 20, Ladder);
        var panel = Panel();
        int unlocks = 0;
        panel.OnUnlockCannon = () => unlocks++;
        ClearCalls();
        Click(At(panel.GameObject, "xian_exchange/btn_1")); // 20 diamonds pay the next step (5 × 10 = 50)? No: short
        Assert.Equal(0, unlocks);
        Assert.Equal(MgrLanguage.Instance.GetContent(30), Host_.GetString("UIManagerLua", "lastHint"));
        Assert.DoesNotContain("Sound2104", CallList());

        ScriptContract.UIManagerLua.Hide(Host_, 5);
        // Equality has to pass: the next step after rate 1 is 5, which costs 50.
        MgrGameData.Instance.GameInfo!.Diamond = 50; // exactly the price
        Click(At(panel.GameObject, "xian_exchange/btn_1"));
        Assert.Equal(1, unlocks);

        // The entry check compares the entry's own price with the balance.
        panel.OnClickCannonUnlock(new UnlockCannonInfo { Diamond = 51 });
        // The balance is still 50, because the counting callback spends nothing. A price of 51 is
        // refused and 50 goes through.
        Assert.Equal(1, unlocks);
        panel.OnClickCannonUnlock(new UnlockCannonInfo { Diamond = 50 });
        Assert.Equal(2, unlocks);
    }

    [Fact]
    public void AtTheTopRateTheButtonOpensTheStrengtheningWindowAndClosesThePanel()
    {
        Player(200, 0, Ladder);
        var panel = Panel();
        ClearCalls();
        panel.OnClickUnlock(panel.GameObject);
        // The new window is shown before the panel is hidden. The filter drops other recorded
        // calls, so only this order counts.
        Assert.Equal(["Show15", "Hide53"], CallList().Where(c => c.StartsWith("Show", StringComparison.Ordinal) || c.StartsWith("Hide", StringComparison.Ordinal)));
        Assert.IsType<UIStrengthen>(ScriptContract.UIManagerLua.Get(Host_, 15));
    }

    [Fact]
    public void TheOwnUnlockNoticeRaisesTheRateSetsTheWalletShowsTheGainAndTheOpenPanelAfresh()
    {
        Player(5, 50, Ladder);
        var panel = Panel();
        Assert.Equal("10倍", RowText(panel, 0, "name"));
        ClearCalls();
        // Three braces mark an interpolated value here, so the JSON can keep its single and double
        // braces. The first notice belongs to user 7 and would add "Gain 5" to the calls if it
        // were taken as the player's own.
        Host_.State!.DoString($$$"""
            UICombatLua.OnUnlockNotice(UICombatLua, { Text = '{"u":7,"c":1,"d":1,"lv":3,"mt":10,"w":{"c":5}}' })
            UICombatLua.OnUnlockNotice(UICombatLua, { Text = '{"u":{{{UserId}}},"c":2000,"d":0,"lv":3,"mt":10,"w":{"c":1000}}' })
            """);
        var data = MgrGameData.Instance;
        Assert.Equal(10, data.GameInfo!.MaxCannonRate);
        Assert.Equal(0, data.GetDiamond());
        Assert.Equal(2000, data.GetCoin());
        Assert.Contains("Gain 1000", CallList());
        Assert.Single(CallList(), c => c.StartsWith("Gain"));  // another seat's notice shows nothing
        // The rate is now 10, so the first row moves on to 20 without the test calling OnShow.
        Assert.Equal("20倍", RowText(panel, 0, "name"));
        Assert.Equal("0", panel._ownDiamond!.Content);
    }

    [Fact]
    public void TheScriptsMayUnlockOnlyWithANextStepTheDiamondsPayFor()
    {
        bool Can() => (bool)Host_.State!.DoString("return UICombatLua.GetCanUnlock()")![0]!;
        // The step after 5 is 10 and costs 100, so 99 diamonds fall one short.
        Player(5, 99, Ladder);
        Assert.False(Can());
        MgrGameData.Instance.GameInfo!.Diamond = 100;
        Assert.True(Can());
        // The 100 diamonds remain, but no step lies above 200, so the balance no longer matters.
        MgrGameData.Instance.GameInfo!.MaxCannonRate = 200;
        Assert.False(Can());
        Assert.True(ScriptContract.CombatWindow.GetCanUnlock() == false);
    }
}
