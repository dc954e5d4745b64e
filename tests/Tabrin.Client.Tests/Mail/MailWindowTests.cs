/*
 * Feeds lists straight into the mail window and checks what it draws and how its controls react,
 * with no server behind it. The constructor opens the window, List hands it mails and runs one
 * frame, and the tests then read the objects under the window by path. Clicks go through the same
 * buttons a player uses, and the call log shows what they set off. xUnit builds a new instance for
 * each test, so rows, ticks and selection start afresh.
 */
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Mails;

/// <summary>The mail window over lists handed to it (no server): rows, detail, icons, selection, delete and
/// the scroll views' springback.</summary>
public class MailWindowTests : MailTest
{
    private readonly UIMail _window;

    /// <summary>
    /// The sprite script is loaded before the window is shown, so it is in place when icons are
    /// first drawn. The frame at the end lets the window finish its start before a test hands it a
    /// list.
    /// </summary>
    public MailWindowTests()
    {
        MgrGameData.Instance.UserId = 515_151;
        Host_.State!.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, "mgr/MgrSpriteLua.lua")));
        _window = Assert.IsType<UIMail>(ScriptContract.UIManagerLua.Show(Host_, UIMailId));
        Host.RunFrames(1);
    }

    /// <summary>
    /// The index goes into the id, title, time and coins, so a text found in the window tells which
    /// mail it came from. It has to be a single digit to keep the time well formed: mail 4 reads
    /// 10:04.
    /// </summary>
    private static Present Mail(int i, bool claimed = false, Reward? reward = null) =>
        new() { id = "m" + i, desc = "邮件" + i, times = "2026-12-27 10:0" + i, lingqu = claimed ? 1 : 0, reward = reward ?? new Reward { c = 100 + i } };

    /// <summary>
    /// Splits the mails by their claimed mark into the two lists of the server's answer. A claimed
    /// mail therefore arrives in present_record whatever its place in the arguments, so the tests
    /// put claimed ones last to keep row numbers and arguments in step.
    /// </summary>
    private void List(params Present[] mails)
    {
        _window.MailList(new UserBagMessageListAck
        {
            present_list = mails.Where(m => m.lingqu != 1).ToArray(),
            present_record = mails.Where(m => m.lingqu == 1).ToArray(),
        });
        Host.RunFrames(1);
    }

    /// <summary>
    /// Counts visible rows apart from existing ones, because surplus rows are hidden and kept.
    /// </summary>
    private int ShownRows() => Enumerable.Range(0, _window.pItemList!.ChildCount).Count(i => _window.pItemList.GetChild(i).GameObject.ActiveSelf);

    [Fact]
    public void Rows_follow_the_lists_length_copying_the_template_hiding_surplus_rows_and_showing_them_again()
    {
        List(Mail(0), Mail(1), Mail(2));
        // Holds the row objects themselves, so the later comparison proves that a longer list
        // reuses them and adds two, rather than rebuilding the rows.
        var first = Enumerable.Range(0, 3).Select(i => Row(_window, i)).ToList();
        List(Enumerable.Range(0, 5).Select(i => Mail(i)).ToArray());
        Assert.Equal((5, 5), (_window.pItemList!.ChildCount, ShownRows()));
        Assert.Equal(first, Enumerable.Range(0, 3).Select(i => Row(_window, i)));
        List(Mail(0), Mail(1), Mail(2));
        // Five rows still exist and three are shown; the next list of five must bring the hidden
        // two back without adding more.
        Assert.Equal((5, 3), (_window.pItemList.ChildCount, ShownRows()));
        List(Enumerable.Range(0, 5).Select(i => Mail(i)).ToArray());
        Assert.Equal((5, 5), (_window.pItemList.ChildCount, ShownRows()));
        Assert.Equal("邮件4", TextAt(Row(_window, 4), "Title").Content);
        Assert.False(At(_window.GameObject, "Info/BaseMessage").ActiveSelf);
    }

    /// <summary>
    /// Row 4 is the claimed mail: its title is half transparent and the claimed button replaces the
    /// claim button. A list of two then no longer has a row 4, so the selection falls back to row
    /// 0.
    /// </summary>
    [Fact]
    public void The_selected_row_survives_a_refresh_unless_the_list_got_shorter_and_a_claimed_mail_looks_claimed()
    {
        List(Mail(0), Mail(1), Mail(2), Mail(3), Mail(4, claimed: true));
        Click(Row(_window, 4));
        Assert.Equal(4, _window.NowItemNum);
        Assert.True(At(Row(_window, 4), "xuanze").ActiveSelf);
        Assert.False(At(Row(_window, 0), "xuanze").ActiveSelf);
        Assert.Equal((0.5f, 1f), (TextAt(Row(_window, 4), "Title").Color.A, TextAt(Row(_window, 0), "Title").Color.A));
        Assert.Equal((false, true), (At(_window.GameObject, "Info/Button_Affirm").ActiveSelf, At(_window.GameObject, "Info/Button_Affirm_Over").ActiveSelf));
        Assert.Equal("发送时间：2026-12-27 10:04", TextAt(_window.GameObject, "Info/Text_Time").Content);

        List(Mail(0), Mail(1));
        Assert.Equal(0, _window.NowItemNum);
        Assert.Equal("邮件0", TextAt(_window.GameObject, "Info/Title").Content);
        Assert.True(At(_window.GameObject, "Info/Button_Affirm").ActiveSelf);
    }

    /// <summary>
    /// A notice's text replaces the list of contents but its amounts still get icons. Prop 20005007
    /// shows as a 7-day weapon with a badge, while 20000000 reads as 0 days and has no badge. An
    /// auto-fire reward puts its days in the badge, and a permanent weapon has neither count nor
    /// badge.
    /// </summary>
    public static TheoryData<string, Reward, string, string> Contents => new()
    {
        // case, reward, content text, icons (count or badge per icon)
        { "coins and a prop", new Reward { c = 500, p = [[2001, 3]] }, "金币x500  x3  ", "500|3" },
        { "a notice with amounts", new Reward { tips = "停服补偿", c = 800, d = 5 }, "停服补偿", "800|5" },
        { "a timed weapon and the bare id", new Reward { p = [[20005007, 1], [20000000, 2]] }, "烈焰炮(7天)x1  新手炮(0天)x2  ", "1 7天|2" },
        { "a weapon for good and auto fire", new Reward { weapon = [20003], auto_shot = 3 }, "自动开炮3天  黄金炮(永久)  ", "3天|-" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void The_detail_shows_the_content_pieces_and_one_icon_per_amount(string what, Reward reward, string content, string icons)
    {
        _ = what;
        List(new Present { id = "x", desc = "附件", times = "t", reward = reward });
        Assert.Equal(content, TextAt(_window.GameObject, "Info/Scroll_Info/Viewport/zi").Content);
        var strip = Global.FindChild(_window.Transform, "Info/Scroll_Reward/Viewport/Content")!.Transform;
        // Inactive icons are skipped, as the strip may hold more than this mail needs. Count and
        // badge are joined with a space and trimmed, so "1" and "7天" give "1 7天", and an icon with
        // neither gives a dash.
        var shown = Enumerable.Range(0, strip.ChildCount).Select(i => strip.GetChild(i).GameObject).Where(g => g.ActiveSelf).Select(icon =>
        {
            Console.WriteLine("SPRITE " + Global.FindChild<Image>(icon.Transform, "icon")?.Sprite?.Name);
            var count = At(icon, "zi").ActiveSelf ? TextAt(icon, "zi").Content : "";
            var badge = At(icon, "Image_Day").ActiveSelf ? TextAt(icon, "Image_Day/zi").Content : "";
            return (count + " " + badge).Trim() is { Length: > 0 } s ? s : "-";
        });
        Assert.Equal(icons, string.Join('|', shown));
        Assert.False(At(_window.GameObject, "Info/tu").ActiveSelf);
    }

    /// <summary>
    /// The mail is unclaimed, yet both claim buttons stay hidden, because the missing reward
    /// decides and not the claimed mark.
    /// </summary>
    [Fact]
    public void A_mail_without_a_reward_has_no_content_icons_or_claim()
    {
        List(new Present { id = "n", desc = "通知", times = "t", lingqu = 0 });
        Assert.Equal("", TextAt(_window.GameObject, "Info/Scroll_Info/Viewport/zi").Content);
        Assert.False(At(_window.GameObject, "Info/Button_Affirm").ActiveSelf);
        Assert.False(At(_window.GameObject, "Info/Button_AffirmAll").ActiveSelf);
    }

    [Fact]
    public void Deleting_claimed_mails_sends_at_once_and_a_selection_with_an_unclaimed_one_asks_first()
    {
        List(Mail(0), Mail(1, claimed: true), Mail(2, claimed: true));
        ClearCalls();
        Click(At(_window.GameObject, "Info/quanxuan/shanchu"));
        Assert.Empty(CallList()); // nothing ticked, no sound either
        Click(At(Row(_window, 1), "Background"));
        Click(At(Row(_window, 2), "Background"));
        // Ticking rows may log entries of its own; clearing here leaves just what the delete
        // button does.
        ClearCalls();
        Click(At(_window.GameObject, "Info/quanxuan/shanchu"));
        Assert.Equal(["StartMum"], CallList());

        // Row 0 is unclaimed, so ticking it turns the direct delete into a question.
        Click(At(Row(_window, 0), "Background"));
        ClearCalls();
        Click(At(_window.GameObject, "Info/quanxuan/shanchu"));
        // The hint window's own Show5 entry is left out, and the exact match then proves that no
        // StartMum came before the answer.
        Assert.Equal(["Hint:" + MgrLanguage.Instance.GetContent(UIMail.DeleteUnclaimedText)], CallList().Where(c => c != "Show5"));
        var affirm = ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!;
        ClearCalls();
        // Confirming in the hint is what finally starts the request.
        Click(affirm);
        Assert.Contains("StartMum", CallList());
    }

    /// <summary>
    /// The select-all tick follows the rows in both directions: it appears with the third tick and
    /// goes when one is removed. Pressing select-all then ticks every row, including the one just
    /// cleared.
    /// </summary>
    [Fact]
    public void Ticking_every_row_by_hand_shows_the_select_all_tick_and_unticking_one_hides_it()
    {
        List(Mail(0), Mail(1), Mail(2));
        var tick = At(_window.GameObject, "Info/quanxuan/Checkmark");
        Click(At(Row(_window, 0), "Background"));
        Click(At(Row(_window, 1), "Background"));
        Assert.False(tick.ActiveSelf);
        Click(At(Row(_window, 2), "Background"));
        Assert.True(tick.ActiveSelf);
        Click(At(Row(_window, 1), "Background"));
        Assert.False(tick.ActiveSelf);
        Click(At(_window.GameObject, "Info/quanxuan/Background"));
        Assert.True(tick.ActiveSelf);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(At(Row(_window, i), "Checkmark").ActiveSelf));
    }

    [Fact]
    public void The_list_springs_back_elastically_0_2_s_after_a_layout_when_its_rows_overflow_and_is_clamped_otherwise()
    {
        var view = Global.FindChild<ScrollRect>(_window.Transform, "Info/Scroll_View")!;
        List(Mail(0), Mail(1));
        Host.RunSeconds(0.1);
        // Set to a value that neither outcome uses, so the Clamped seen later must have been
        // written by the delayed step. That step is due at 0.2 s: the change is made after 0.1 s
        // and checked after about 0.25 s.
        view.Movement = ScrollRect.MovementType.Unrestricted;
        Host.RunSeconds(0.15);
        Assert.Equal(ScrollRect.MovementType.Clamped, view.Movement);

        // Nine rows overflow the view where two did not, so the same delay now ends in elastic
        // movement.
        List(Enumerable.Range(0, 9).Select(i => Mail(i)).ToArray());
        Host.RunSeconds(0.25);
        Assert.Equal((ScrollRect.MovementType.Elastic, 0.05f), (view.Movement, view.Elasticity));
    }
}
