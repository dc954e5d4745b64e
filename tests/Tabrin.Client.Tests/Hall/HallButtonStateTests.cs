/*
 * Feeds JSON replies to two singletons, the hall's button-state holder and the battle's button
 * holder, and checks the red points, glows and counts they derive. The hall holder is registered
 * through AddListenning or AddStrengthenListenning and keeps its handlers from reply to reply. The
 * battle holder works as a chain: a request registers a handler, the fitting reply removes it, and
 * for the stones the costs must arrive before the bag is listened for. Player data such as
 * diamonds and activities is read from MgrGameData, so tests fill it before the request or reply
 * that uses it.
 */
using static Tabrin.Client.MgrHallButtonState.ButtonState;

namespace Tabrin.Client.Tests.Hall;

/// <summary>The hall holder's rank, mission and strengthening rules, and the battle holder's request chains.</summary>
public class HallButtonStateTests : HallTest
{
    private static MgrHallButtonState Hall => MgrHallButtonState.Instance;

    private static string Board(int type, params (long id, int rank)[] rows) =>
        $"{{\"type\":{type},\"rank_list\":[" + string.Join(",", rows.Select(r => $"{{\"id\":{r.id},\"rank\":{r.rank}}}")) + "]}";

    private static void Boards(params string[] replies)
    {
        // Starts a new round of counting: without it the third round below would already open the
        // point at its third reply instead of its fourth.
        Hall.ResreshRankAndMissionButtonState();
        foreach (var r in replies) Answer(MgrHallButtonState.RankReply, r);
    }

    [Fact]
    public void The_rank_point_opens_for_a_board_gained_after_the_baseline_from_the_fourth_counted_reply()
    {
        Hall.AddListenning();
        // During the login load the place on board 2 is seen and becomes the baseline.
        Hall.IsLogin = true;
        Boards(Board(1), Board(2, (100_001, 7)), Board(3), Board(4));
        Assert.Equal(CloseEffect, Hall.RankButtonState);
        // Stores the places seen so far as the baseline; a board held at this moment no longer
        // counts as gained, whatever its rank becomes.
        Hall.SetSelfRank();
        Hall.IsLogin = false;

        // Board 2 again: no red point. A failed reply is not counted; a type-5 reply is.
        Boards(Board(1), Board(2, (100_001, 3)), "{\"error\":\"busy\"}", Board(5, (100_001, 1)));
        Assert.Equal(CloseEffect, Hall.RankButtonState);
        Answer(MgrHallButtonState.RankReply, Board(4));
        Assert.Equal(CloseEffect, Hall.RankButtonState);

        // Board 3 gained: a negative id never matches, the last own row wins (here no place... then place 9).
        Boards(Board(1), Board(2), Board(3, (-100_001, 2), (100_001, -9999), (100_001, 9)));
        Assert.Equal(CloseEffect, Hall.RankButtonState);
        Answer(MgrHallButtonState.RankReply, Board(5));
        Assert.Equal(OpenEffect, Hall.RankButtonState);
        // Every further reply recomputes: board 3 lost again.
        Answer(MgrHallButtonState.RankReply, Board(3, (100_001, 9), (100_001, -9999)));
        Assert.Equal(CloseEffect, Hall.RankButtonState);
    }

    /// <summary>
    /// The list arguments are pasted in as raw JSON. Weekly flags default to taken, so weekly
    /// points add nothing to the count, though they still affect the glow.
    /// </summary>
    private static string Missions(int avD, int avW, string td, string ar_d, string ar_w = "[1,1,1,1,1]", string tw = "[]") =>
        $"{{\"task\":{{\"td\":{td},\"tw\":{tw},\"av_d\":{avD},\"av_w\":{avW},\"ar_d\":{ar_d},\"ar_w\":{ar_w}}}}}";

    /// <summary>
    /// Count and glow are independent. The first row has nothing to claim yet glows at 149 weekly
    /// points; the second has a claimable mission but no glow at 150 and 200; the third glows again
    /// because one daily tier is still untaken.
    /// </summary>
    [Theory]
    // The received points decide the glow, before any flag.
    [InlineData(150, 149, "[]", "[1,1,1,1,1]", 0, true)]
    [InlineData(150, 200, "[{\"c\":1,\"cp\":1,\"at\":5}]", "[1,1,1,1,1]", 1, false)]
    [InlineData(150, 200, "[]", "[1,1,0,1,1]", 1, true)]
    // 30 points and a claimable mission of 15 reach the tiers 20 and 40.
    [InlineData(30, 200, "[{\"c\":3,\"cp\":3,\"at\":15}]", "[0,0,0,0,0]", 3, true)]
    // 15 + 10 reach tier 20; with the mission received the points stay 15.
    [InlineData(15, 200, "[{\"c\":3,\"cp\":3,\"at\":10}]", "[0,0,0,0,0]", 2, true)]
    [InlineData(15, 200, "[{\"c\":3,\"cp\":3,\"at\":10,\"rz\":1}]", "[0,0,0,0,0]", 0, true)]
    // A tier whose flag is missing counts as taken.
    [InlineData(45, 200, "[]", "[1]", 0, true)]
    public void The_mission_count_and_glow(int avD, int avW, string td, string ar_d, int count, bool glow)
    {
        Hall.AddListenning();
        Answer(MgrHallButtonState.MissionReply, Missions(avD, avW, td, ar_d));
        // The button state follows the count alone, open as soon as it is above zero, while the
        // effect is compared with its own expected value.
        Assert.Equal((count, count > 0 ? OpenEffect : CloseEffect, glow ? OpenEffect : CloseEffect),
            (Hall.MissionNum, Hall.MissionButtonState, Hall.MissionButtonEffect));
    }

    [Fact]
    public void A_mission_list_without_its_task_changes_nothing_and_missing_lists_count_as_empty()
    {
        Hall.AddListenning();
        // Gives 3: the mission itself plus tiers 20 and 40, reached by 30 + 15 points. The two
        // replies after it carry no task and must leave that number standing.
        Answer(MgrHallButtonState.MissionReply, Missions(30, 200, "[{\"c\":3,\"cp\":3,\"at\":15}]", "[0,0,0,0,0]"));
        Answer(MgrHallButtonState.MissionReply, "{}");
        Answer(MgrHallButtonState.MissionReply, "{\"error\":3}");
        Assert.Equal(3, Hall.MissionNum);
        // Neither td nor tw is present, so no mission counts and the 20 points reach just the
        // first tier.
        Answer(MgrHallButtonState.MissionReply, "{\"task\":{\"av_d\":20,\"av_w\":200,\"ar_d\":[0,0,0,0,0],\"ar_w\":[1,1,1,1,1]}}");
        Assert.Equal(1, Hall.MissionNum);
        Assert.Equal(OpenEffect, Hall.set_MissionButtonEffect_Enum(-1));
        Assert.Equal(CloseEffect, Hall.set_MissionButtonEffect_Enum(0));
    }

    private const string Upbrrel = "{\"upbrrel\":{\"multiple\":1,\"stone\":5,\"diamond\":30,\"gem\":2}}";

    /// <summary>
    /// Stones 215 to 218 must each reach 5 and the diamonds 30. The third row lacks 217; in the
    /// fourth the later entry for 215 wins, and 4 is too few. The fifth has multiple 0 and stays
    /// closed although zero costs would be met.
    /// </summary>
    [Theory]
    [InlineData(Upbrrel, "[[215,5],[216,6],[217,9],[218,7],[220,3]]", 30, true)]
    [InlineData(Upbrrel, "[[215,5],[216,6],[217,9],[218,7]]", 29, false)]
    [InlineData(Upbrrel, "[[215,5],[216,6],[218,7]]", 30, false)]
    [InlineData(Upbrrel, "[[215,9],[215,4],[216,6],[217,9],[218,7]]", 30, false)]
    [InlineData("{\"upbrrel\":{\"multiple\":0,\"stone\":0,\"diamond\":0}}", "[[215,5],[216,6],[217,9],[218,7]]", 30, false)]
    // An entry without its count is skipped, the rest still counts.
    [InlineData(Upbrrel, "[[215],[215,5],[216,6],[217,9],[218,7],[220,3]]", 30, true)]
    public void The_strengthen_point_needs_each_stone_and_the_diamonds(string config, string props, long diamonds, bool open)
    {
        // The diamonds come from here and not from a reply, so they must be set before the bag
        // reply is evaluated.
        MgrGameData.Instance.GameInfo = new GameInfoAck { diamond = diamonds };
        Hall.AddStrengthenListenning();
        Hall.GetStrengthenConfig();
        // Costs first, then the bag: the bag is judged against the costs kept from this reply.
        Answer(MgrHallButtonState.ConfigReply, config);
        Answer(MgrHallButtonState.BagReply, $"{{\"p\":{props}}}");
        Assert.Equal(open ? OpenEffect : CloseEffect, Hall.StrengthenRedPointState);
        // The same bag reply also passes the count of prop 220 on to MgrGameData: 3 where the row
        // lists it, otherwise 0.
        Assert.Equal(props.Contains("[220,3]") ? 3 : 0, MgrGameData.Instance.CreatRoomCardNum);
    }

    [Fact]
    public void A_configuration_reply_without_the_section_is_another_features_and_the_holders_coexist()
    {
        Hall.AddStrengthenListenning();
        // The handler stays registered after a good reply, so the next two also reach it; lacking
        // the upbrrel section, they must not overwrite the stone cost of 5.
        Answer(MgrHallButtonState.ConfigReply, Upbrrel);
        Answer(MgrHallButtonState.ConfigReply, "{\"exchange\":[]}");
        Answer(MgrHallButtonState.ConfigReply, "{\"error\":1}");
        Assert.Equal(5, Hall._strengthenConfigInfo!.stone);

        // The hall holder and the battle's mission counter both hold the mission list; the counter's
        // handler goes with its reply, the hall's stays.
        Hall.AddListenning();
        MgrBattleMissionButtonType.Instance.SetMission();
        // One packet serves both handlers: 30 points reach tier 20, so each holder counts 1.
        Answer(MgrHallButtonState.MissionReply, Missions(30, 200, "[]", "[0,0,0,0,0]"));
        Assert.False(MgrBattleMissionButtonType.Instance.IsListening);
        Assert.Equal(1, MgrBattleMissionButtonType.Instance.MissionNum);
        // 60 points reach three tiers. The hall moves to 3, while the counter, no longer
        // registered, keeps its 1.
        Answer(MgrHallButtonState.MissionReply, Missions(60, 200, "[]", "[0,0,0,0,0]"));
        Assert.Equal((3, 1), (Hall.MissionNum, MgrBattleMissionButtonType.Instance.MissionNum));
    }

    [Fact]
    public void The_battle_activity_chain_ends_on_the_last_model_of_the_battle_set()
    {
        var battle = MgrBattleButtonType.Instance;
        // The order matters: 9 is the last listed model that belongs to the battle's set, as 5
        // after it does not, so the chain waits for the reply about 9.
        Activities(1, 20, 9, 5);
        battle.ReqActivityConfig();
        Assert.Equal(9, battle.laseModel);
        Answer(MgrBattleButtonType.ActivityConfigReply, "{\"info\":{\"model\":9,\"activity_info\":{\"re\":1}}}");
        Assert.False(battle.IsListening(MgrBattleButtonType.ActivityConfigReply));
        // The reply about 9 has already ended the registration, so this one, with a count of 2,
        // goes unheard and the roll button stays closed.
        Answer(MgrBattleButtonType.ActivityConfigReply, "{\"info\":{\"model\":1,\"activity_info\":{\"count\":2}}}");
        Assert.Equal(CloseEffect, battle.ActivityRollButtonState);

        // Nothing to ask for: no registration is left behind and laseModel stays.
        foreach (var list in new[] { new[] { 3, 8, 20 }, null })
        {
            if (list == null) MgrGameData.Instance.ActivityListInfo = null; else Activities(list);
            battle.ReqActivityConfig();
            Assert.False(battle.IsListening(MgrBattleButtonType.ActivityConfigReply));
            Assert.Equal(9, battle.laseModel);
        }
    }

    [Fact]
    public void The_battle_stone_chain_takes_the_costs_then_the_bag()
    {
        var battle = MgrBattleButtonType.Instance;
        battle.GetStrengthenConfig();
        // Neither an error nor a reply without the upbrrel section ends the wait for the costs,
        // and the bag is not listened for until they arrive.
        Answer(MgrBattleButtonType.ConfigReply, "{\"error\":\"busy\"}");
        Answer(MgrBattleButtonType.ConfigReply, "{\"exchange\":[]}");
        Assert.True(battle.IsListening(MgrBattleButtonType.ConfigReply));
        Assert.False(battle.IsListening(MgrBattleButtonType.BagReply));
        Answer(MgrBattleButtonType.ConfigReply, Upbrrel);
        Assert.Equal(30, battle.StrengthenConfigInfo!.diamond);
        Assert.False(battle.IsListening(MgrBattleButtonType.ConfigReply));
        // 217 is missing and reads -9999, which keeps it apart from a count of zero; 218 appears
        // twice and the later 5 wins over the 4.
        Answer(MgrBattleButtonType.BagReply, "{\"p\":[[215,1],[216,2],[218,4],[218,5]]}");
        Assert.Equal((1, 2, -9999, 5), (battle.pro_215, battle.pro_216, battle.pro_217, battle.pro_218));
        Assert.False(battle.IsListening(MgrBattleButtonType.BagReply));
    }
}
