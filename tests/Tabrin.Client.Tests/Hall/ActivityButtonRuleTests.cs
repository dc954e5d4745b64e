/*
 * Sends JSON activity replies to the hall and battle holders and compares the button state and
 * counter they end up with. Arrange registers the listener for one road, Target names the holder
 * that road should reach, Answer delivers the reply, and Read finds the holder's members for a
 * model number. The holders are shared instances, so loops over roads call EngineReset before each
 * Arrange. Separate tests cover models without a state, failed replies, the dispatcher's choice of
 * holder and the rank activity.
 */
using static Tabrin.Client.MgrHallButtonState.ButtonState;
using ButtonState = Tabrin.Client.MgrHallButtonState.ButtonState;

namespace Tabrin.Client.Tests.Hall;

/// <summary>One table of activity replies run through every road a reply takes to a holder: the hall
/// holder's own handler, the battle holder's own handler and the dispatcher towards either.</summary>
public class ActivityButtonRuleTests : HallTest
{
    public enum Road { Hall, Battle, DispatchHall, DispatchBattle }

    /// <summary>
    /// info is raw JSON and is inserted as it stands. Null leaves the activity_info key out
    /// altogether, which is not the same as an empty object.
    /// </summary>
    private static string Reply(int model, string? info) =>
        info == null ? $"{{\"info\":{{\"model\":{model}}}}}" : $"{{\"info\":{{\"model\":{model},\"activity_info\":{info}}}}}";

    /// <summary>
    /// Builds the sign-in list, so Days(1, 0) gives [{"recv":1},{"recv":0}]. The sign-in rows count
    /// the zeros among the first days of the week: ix 9 means two days, and 0, 1 gives 1; ix 7 or
    /// 14 means seven days, and 1, 0, 0, 1, 0, 0, 0 gives 5. A list shorter than that is counted to
    /// its end.
    /// </summary>
    private static string Days(params int[] recv) => "[" + string.Join(",", recv.Select(r => $"{{\"recv\":{r}}}")) + "]";

    /// <summary>
    /// The columns are name, model, activity_info, VIP level, expected state and expected counter.
    /// In the kill row only the first task counts: the second has been claimed and the third stands
    /// at 4 of 5. In the send-cannon row only the second entry counts, with receive at 1 and a
    /// value within the count of 30; the last entry needs 31.
    /// </summary>
    public static TheoryData<string, int, string?, int, ButtonState, int> Cases => new()
    {
        { "roll with turns", 1, "{\"count\":3}", 0, OpenEffect, 0 },
        { "roll without turns", 1, "{\"count\":0}", 0, CloseEffect, 0 },
        { "kill: one finished and unclaimed of three", 2, "{\"task_list\":[{\"c\":5,\"cp\":5,\"rz\":0},{\"c\":5,\"cp\":9,\"rz\":1},{\"c\":5,\"cp\":4}]}", 0, OpenEffect, 1 },
        { "kill without a list", 2, "{}", 0, CloseEffect, 0 },
        { "sign-in ix 0", 4, "{\"ix\":0,\"rl\":" + Days(0, 0, 0) + "}", 0, CloseEffect, 0 },
        { "sign-in ix 7: a whole week", 4, "{\"ix\":7,\"rl\":" + Days(1, 0, 0, 1, 0, 0, 0, 0) + "}", 0, OpenEffect, 5 },
        { "sign-in ix 14: a whole week", 4, "{\"ix\":14,\"rl\":" + Days(1, 0, 0, 1, 0, 0, 0, 0) + "}", 0, OpenEffect, 5 },
        { "sign-in ix 9: two days", 4, "{\"ix\":9,\"rl\":" + Days(0, 1, 0, 0) + "}", 0, OpenEffect, 1 },
        { "sign-in ix -3", 4, "{\"ix\":-3,\"rl\":" + Days(0, 0, 0) + "}", 0, CloseEffect, 0 },
        { "sign-in ix 5 with three entries", 4, "{\"ix\":5,\"rl\":" + Days(0, 0, 0) + "}", 0, OpenEffect, 3 },
        { "send-cannon receive 0, 1, 2 at their value", 7, "{\"count\":30,\"rwl\":[{\"value\":30,\"receive\":0},{\"value\":30,\"receive\":1},{\"value\":30,\"receive\":2},{\"value\":31,\"receive\":1}]}", 0, OpenEffect, 1 },
        { "VIP unclaimed at VIP level 0", 9, "{\"re\":0}", 0, CloseEffect, 0 },
        { "VIP unclaimed at VIP level 2", 9, "{\"re\":0}", 2, OpenEffect, 0 },
        { "VIP claimed", 9, "{\"re\":1}", 2, CloseEffect, 0 },
        { "gift slot 1 unbought", 13, "{\"g1_b\":0}", 0, OpenEffect, 0 },
        { "gift slot 2 bought", 14, "{\"g2_b\":1,\"g1_b\":0}", 0, CloseEffect, 0 },
        { "gift slot 4 without its flag", 18, "{}", 0, CloseEffect, 0 },
        { "smash egg with hammers", 16, "{\"th\":2}", 0, OpenEffect, 0 },
        { "dragon boat red", 19, "{\"red\":1}", 0, OpenEffect, 0 },
        { "top-up reward", 20, "{\"r\":1}", 0, OpenEffect, 0 },
        { "no activity_info", 1, null, 0, CloseEffect, 0 },
    };

    private void Arrange(Road road, int vipLevel)
    {
        // Set for every road because the VIP rule depends on the level as well as on the reply:
        // the same unclaimed reply closes at level 0 and opens at level 2.
        MgrGameData.Instance.GameInfo = new GameInfoAck { vip = new VipInfo { level = vipLevel } };
        switch (road)
        {
            case Road.Hall:
                MgrHallButtonState.Instance.AddListenning();
                break;
            case Road.Battle:
                Activities(1);
                // The battle holder gets its handler through this request and not through
                // AddListenning.
                MgrBattleButtonType.Instance.ReqActivityConfig();
                break;
            default:
                // The dispatcher picks the holder by this flag, so the two dispatch roads differ
                // in nothing else.
                MgrGameData.Instance.IsInGame = road == Road.DispatchBattle;
                MgrActivityButtonType.Instance.AddListenning();
                break;
        }
    }

    private static IActivityButtonTarget Target(Road road) =>
        road is Road.Hall or Road.DispatchHall ? MgrHallButtonState.Instance : MgrBattleButtonType.Instance;

    private static (ButtonState, int) Read(IActivityButtonTarget target, int model)
    {
        // With dynamic, one switch can read both holder types by member name. A renamed member
        // therefore still compiles and fails only when the test runs.
        dynamic h = target;
        // Models without a counter report 0. The gift slots do not run on in number: 13 and 14 are
        // slots 1 and 2, while 17 and 18 are slots 3 and 4.
        return model switch
        {
            1 => (h.ActivityRollButtonState, 0),
            2 => (h.ActivityKillButtonState, h.ActivityKillNum),
            4 => (h.ActivitySignInButtonState, h.ActivitySignInNum),
            7 => (h.ActivitySendCannonState, h.ActivitySendCannonNum),
            9 => (h.ActivityVIPState, 0),
            13 => (h.ActivityGift_1, 0),
            14 => (h.ActivityGift_2, 0),
            16 => (h.ActivitySmashGoldEgg, 0),
            17 => (h.ActivityGift_3, 0),
            18 => (h.ActivityGift_4, 0),
            19 => (h.Activity_DW, 0),
            20 => (h.Activity_TopUpSlipperReward, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(model)),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_road_applies_the_model_rule_closing_first(string name, int model, string? info, int vipLevel, ButtonState state, int counter)
    {
        foreach (var road in Enum.GetValues<Road>())
        {
            // All roads run within one test case, so without a reset the listeners and states of
            // the previous road would still be there.
            EngineReset();
            Arrange(road, vipLevel);
            // An earlier open state and counter must not survive a reply that does not open them.
            Target(road).SetActivityState(model, OpenEffect, 99);
            Answer(MgrHallButtonState.ActivityConfigReply, Reply(model, info));
            // The counter is compared only for models 2, 4 and 7. For the others both sides are 0,
            // so only the state decides; the name and road in the message tell which round failed.
            var (s, c) = Read(Target(road), model);
            Assert.True((state, counter) == (s, model is 2 or 4 or 7 ? c : 0), $"{name} by {road}: {s}, {c}");
        }
    }

    /// <summary>
    /// The test constructor prepares only the first round, so this restores engine, services and
    /// user id for each later one.
    /// </summary>
    private static void EngineReset()
    {
        Tabrin.Engine.Hosting.EngineRuntime.Reset();
        Tabrin.Tests.Shared.TestServices.Fresh();
        MgrGameData.Instance.UserId = 100_001;
    }

    /// <summary>
    /// The hall's own handler is left out because it does keep a state for model 3, as the rank
    /// test shows.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(21)]
    public void Models_without_a_state_here_change_nothing(int model)
    {
        foreach (var road in new[] { Road.Battle, Road.DispatchHall, Road.DispatchBattle })
        {
            EngineReset();
            Arrange(road, 2);
            // Model 1 is opened first as a marker. The reply carries a count of 0, which would
            // close it if the rule for model 1 were applied by mistake.
            Target(road).SetActivityState(1, OpenEffect, 0);
            Answer(MgrHallButtonState.ActivityConfigReply, $"{{\"info\":{{\"model\":{model},\"activity_info\":{{\"count\":0,\"ix\":3}}}}}}");
            Assert.Equal(OpenEffect, Read(Target(road), 1).Item1);
        }
    }

    [Fact]
    public void Failed_replies_and_replies_without_info_change_nothing()
    {
        var hall = MgrHallButtonState.Instance;
        hall.AddListenning();
        // Both the hall's handler and the dispatcher listen, so the bad replies are put to each of
        // them. They are an empty text, an error, a broken JSON text and two objects without info.
        MgrActivityButtonType.Instance.AddListenning();
        hall.ActivityRollButtonState = OpenEffect;
        foreach (var text in new[] { "", "{\"error\":1,\"desc\":\"x\"}", "{\"info\":", "{}", "{\"other\":{\"model\":1}}" })
            Answer(MgrHallButtonState.ActivityConfigReply, text);
        Assert.Equal(OpenEffect, hall.ActivityRollButtonState);
        // A reply merely mentioning "error" in a value is a good one.
        Answer(MgrHallButtonState.ActivityConfigReply, "{\"info\":{\"model\":1,\"activity_info\":{\"name\":\"error\",\"count\":0}}}");
        // The count of 0 closes the button, which proves that this reply was processed and that
        // the listeners were working all along.
        Assert.Equal(CloseEffect, hall.ActivityRollButtonState);
    }

    [Fact]
    public void At_a_table_the_dispatcher_changes_only_the_battle_holder()
    {
        MgrActivityButtonType.Instance.AddListenning();
        // Registering a second time must not change which holder is updated.
        MgrActivityButtonType.Instance.AddListenning();
        MgrGameData.Instance.IsInGame = true;
        Answer(MgrHallButtonState.ActivityConfigReply, Reply(20, "{\"r\":1}"));
        // The hall holder still has its closed starting state, so the reply went to the battle
        // holder alone.
        Assert.Equal((OpenEffect, CloseEffect), (MgrBattleButtonType.Instance.Activity_TopUpSlipperReward, MgrHallButtonState.Instance.Activity_TopUpSlipperReward));
        MgrGameData.Instance.IsInGame = false;
        Answer(MgrHallButtonState.ActivityConfigReply, Reply(20, "{\"r\":1}"));
        Assert.Equal(OpenEffect, MgrHallButtonState.Instance.Activity_TopUpSlipperReward);
    }

    [Fact]
    public void The_hall_holder_alone_keeps_the_rank_activity_against_the_baseline()
    {
        var hall = MgrHallButtonState.Instance;
        // Only the dispatcher listens at first, and a rank reply that comes through it leaves the
        // hall's rank button closed.
        MgrActivityButtonType.Instance.AddListenning();
        Answer(MgrHallButtonState.ActivityConfigReply, Reply(3, "{\"ix\":4}"));
        Assert.Equal(CloseEffect, hall.ActivityRankButtonState);

        hall.AddListenning();
        hall.IsLogin = true;
        Answer(MgrHallButtonState.ActivityConfigReply, Reply(3, "{\"ix\":-9999}"));
        // Takes over the rank just received as the baseline for later replies. Against -9999 a
        // rank of 4 opens the button; once 4 is the baseline, a rank of 2 closes it, so a mere
        // difference is not enough to open it.
        hall.SetSelfActivityRank();
        hall.IsLogin = false;
        Answer(MgrHallButtonState.ActivityConfigReply, Reply(3, "{\"ix\":4}"));
        Assert.Equal(OpenEffect, hall.ActivityRankButtonState);
        hall.SetSelfActivityRank();
        Answer(MgrHallButtonState.ActivityConfigReply, Reply(3, "{\"ix\":2}"));
        Assert.Equal(CloseEffect, hall.ActivityRankButtonState);
    }
}
