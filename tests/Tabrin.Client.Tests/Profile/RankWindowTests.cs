/*
 * Opens the rank window and feeds it boards built in the test, then reads the rows, the own entry
 * and the reward icons. Open sets the player's id and shows the window, Board builds a ranking,
 * and Answer encodes it and passes it to the network manager as a rank reply. Open has to come
 * before Answer, since the window must be there to receive the reply. The score, amount and icon
 * rules are checked by direct calls.
 */
using System.Numerics;
using System.Text;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Profile;

/// <summary>The rank window over replies handed to the network manager's dispatch (no socket).</summary>
public class RankWindowTests : ProfileTest
{
    /// <summary>
    /// The record goes through JSON and the normal dispatch, so the handlers decode it as they
    /// would a reply from the server.
    /// </summary>
    private static void Answer(RankingListAck ack)
    {
        var body = Encoding.UTF8.GetBytes(JsonCodec.ToJson(ack));
        MgrNetWork.Instance.Handle(MgrRank.RankReply, new stRecv(new stNetHeader(MgrRank.RankReply, (uint)body.Length), body));
    }

    /// <summary>
    /// Points fall by one per entry from the given start, and the ids from 900000 up never match
    /// the player's 100001 unless a test sets one.
    /// </summary>
    private static RankingListAck Board(int type, int n, long point = 1000) => new()
    {
        type = type,
        rank_list = Enumerable.Range(0, n).Select(i => new RankListInfo { rank = i, id = 900_000 + i, nick = "玩家名字" + i, avatar = "2", point = point - i }).ToArray(),
    };

    /// <summary>
    /// The id is fixed before any board arrives, because the own entry is found by comparing it
    /// with the listed ids.
    /// </summary>
    private (UIRank Window, Transform Content) Open()
    {
        MgrGameData.Instance.UserId = 100_001;
        var go = Show(Rank);
        return (go.GetComponent<UIRank>()!, At(go, "ScrollRank/Viewport/Content").Transform);
    }

    /// <summary>
    /// Only active rows count; an inactive child is not on screen.
    /// </summary>
    private static string[] Rows(Transform content) =>
        content.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// The height is 155 per entry less 15: 3 give 450, none gives -15, and 20 give 3085 although
    /// only five rows are drawn.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 450f)]
    [InlineData(0, 0, -15f)]
    [InlineData(20, 5, 3085f)]
    public void A_board_draws_one_row_per_entry_up_to_five_on_a_content_of_its_full_height(int entries, int rows, float height)
    {
        var (_, content) = Open();
        Answer(Board(1, entries));
        Assert.Equal(rows, Rows(content).Length);
        Assert.Equal(height, ((RectTransform)content).SizeDelta.Y);
    }

    [Fact]
    public void Twenty_entries_recycle_five_rows_to_the_end_and_back_without_leaving_the_board()
    {
        var (window, content) = Open();
        Answer(Board(1, 20));
        Assert.Equal(["Node_0", "Node_1", "Node_2", "Node_3", "Node_4"], Rows(content));
        // Steps of 40 are well below a row's 155, so rows are recycled one by one. The last
        // position is 3080. The scroll event is raised by hand after each move.
        for (float y = 0; y <= 155 * 20; y += 40)
        {
            content.LocalPosition = new Vector3(0, y, 0);
            window.scrollrect!.OnValueChanged.Invoke(Vector2.Zero);
        }
        // Recycling can leave the children in another order than their numbers, so the names are
        // sorted first.
        Assert.Equal(["Node_15", "Node_16", "Node_17", "Node_18", "Node_19"], Rows(content).Order());
        Assert.Equal(MgrLanguage.Instance.HideNick("玩家名字19"), TextAt(content.Find("Node_19")!.GameObject, "Text_name").Content);
        // The way back ends at -20, a little past the top, where the window must still stop at
        // entry 0.
        for (float y = 155 * 20; y >= -40; y -= 40)
        {
            content.LocalPosition = new Vector3(0, y, 0);
            window.scrollrect!.OnValueChanged.Invoke(Vector2.Zero);
        }
        Assert.Equal(["Node_0", "Node_1", "Node_2", "Node_3", "Node_4"], Rows(content).Order());
        Assert.Equal(0, window.NowPlace);
    }

    [Fact]
    public void Replies_arriving_in_another_order_than_the_tabs_leave_the_marked_board_on_screen()
    {
        var (window, content) = Open();
        Answer(Board(1, 3));
        Click(At(window.GameObject, "Button_PrimaryRank"));
        Click(At(window.GameObject, "BUtton_MiddleRank"));
        // Board 3 belongs to the tab clicked last and is drawn with its 4 rows; board 2 comes
        // later and is only kept, or 2 rows would show.
        Answer(Board(3, 4));
        Answer(Board(2, 2));
        Assert.Equal(3, window.NowRank!.type);
        Assert.Equal(4, Rows(content).Length);
        Assert.NotNull(window.PrimaryRank);
        Assert.True(At(window.GameObject, "BUtton_MiddleRank/xuanZhong").ActiveSelf);
        Assert.False(At(window.GameObject, "Button_RechargeRank/xuanZhong").ActiveSelf);
        Assert.Equal("获得分数", TextAt(window.GameObject, "BG/txt3").Content);
    }

    [Fact]
    public void The_own_entry_takes_the_later_listing_and_its_score_from_my_point()
    {
        var (window, _) = Open();
        var ack = Board(1, 4);
        // The player's later entry has 997 points, so a score made from 777 can only come from
        // my_point. The entry at index 3 is shown as rank 4.
        ack.my_point = 777;
        ack.rank_list![1].id = 100_001;
        ack.rank_list[3].id = 100_001;
        ack.rank_list[3].reward = new Reward { d = 30 };
        Answer(ack);
        Assert.Equal(("4", UIRank.ScoreText(777, true)), (TextAt(window.GameObject, "Self/Text_Rank").Content, TextAt(window.GameObject, "Self/Text_Num").Content));
        Assert.Equal("30", TextAt(window.GameObject, "Self/Prop/Text_Num").Content);
    }

    /// <summary>
    /// The unit changes at exactly 100,000,000, with two decimals from there on; 1.05 checks that
    /// the zero after the point is kept.
    /// </summary>
    [Theory]
    [InlineData(99_999_999L, false, "99999999")]
    [InlineData(100_000_000L, false, "1.00亿")]
    [InlineData(123_000_000L, false, "1.23亿")]
    [InlineData(105_000_000L, false, "1.05亿")]
    [InlineData(30L, true, "451")]
    public void Scores_read_in_hundreds_of_millions_and_the_recharge_board_scales_them(long point, bool recharge, string text) =>
        Assert.Equal(text, UIRank.ScoreText(point, recharge));

    [Fact]
    public void Reward_icons_by_kind_with_64_bit_amounts()
    {
        var (window, _) = Open();
        // The prop number's last three digits come back as Time: 20005007 gives 7.
        var weapon = window.GetPropIcon(new Reward { p = [[20005 * 1000 + 7, 1]] })!;
        Assert.Equal((true, 7, 1L), (weapon.IsWeapon, weapon.Time, weapon.propNum));
        // Five billion does not fit in 32 bits; divided by 10,000 it reads 500000.
        var coins = window.GetPropIcon(new Reward { c = 5_000_000_000 })!;
        Assert.Equal("500000万", UIRank.AmountText(coins.propNum));
        Assert.Equal(("5万", "9999", "1万"), (UIRank.AmountText(50_000), UIRank.AmountText(9_999), UIRank.AmountText(10_000)));
        // Two kinds of reward, or two props, have no single amount, so propNum is DEF_INT.
        Assert.Equal(CmdDefine.DEF_INT, window.GetPropIcon(new Reward { c = 100, d = 5 })!.propNum);
        Assert.Equal(CmdDefine.DEF_INT, window.GetPropIcon(new Reward { p = [[201, 1], [220, 2]] })!.propNum);
        Assert.Equal((false, 30L), (window.GetPropIcon(new Reward { d = 30 })!.IsWeapon, window.GetPropIcon(new Reward { d = 30 })!.propNum));
        // An empty prop list counts as none: the coins decide.
        Assert.Equal(2_000L, window.GetPropIcon(new Reward { p = [], c = 2_000 })!.propNum);
        Assert.Null(window.GetPropIcon(null));
    }

    [Fact]
    public void A_gift_reward_opens_the_reward_popup_titled_for_the_ranks()
    {
        var (window, content) = Open();
        var ack = Board(1, 1);
        ack.rank_list![0].reward = new Reward { c = 100, d = 5 };
        Answer(ack);
        var row = content.Find("Node_0")!.GameObject;
        // Coins with diamonds make a gift without one amount, so the row hides its number and a
        // click opens the popup instead.
        Assert.False(At(row, "Prop/Text_Num").ActiveSelf);
        Click(At(row, "Prop"));
        var popup = Window("UIGlobalReward");
        Assert.NotNull(popup);
        Assert.Contains(popup!.GetComponentsInChildren<Text>(true), t => t.Content == "排行奖励");
    }
}
