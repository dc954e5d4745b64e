/*
 * Follows the mail list from the window's opening to the server and back, then replaces the
 * server's answer to test errors and unusual shapes. Requests are identified by the command number
 * 0x10080D0 in the server's record of received frames. Replies wait in the message bus until a
 * frame runs, so tests either step one frame themselves or pump until StopMum is logged. Since
 * opening a window already logs StopMum, the log is cleared before a further request is awaited.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.Loop;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game;

namespace Tabrin.Client.Tests.Mails;

/// <summary>The mail list's road through the real local server, and the shapes of its answer.</summary>
public class MailRoadTests : MailTest
{
    [Fact]
    public void The_list_request_goes_out_after_its_handler_and_the_reply_fills_the_rows_on_the_main_thread_in_the_next_frame()
    {
        Start("mail-road", welcome: true);
        var net = MgrNetWork.Instance;
        // Minus one means no reply yet; the test relies on it to show that the handler has not run
        // before the frame.
        int replyFrame = -1, replyThread = -1;
        net.RegistOther(MgrMail.ListReply, _ => (replyFrame, replyThread) = (Time.FrameCount, Environment.CurrentManagedThreadId));
        int mainThread = Environment.CurrentManagedThreadId;
        // Logging in has already sent frames, so the record is emptied to leave the list request
        // alone in it.
        Game.ClearReceived();
        ClearCalls();

        var window = Assert.IsType<UIMail>(ScriptContract.UIManagerLua.Show(Host_, UIMailId));
        Assert.True(net.Contains(MgrMail.ListReply), "handler registered by the set-up");
        Assert.Equal("StartMum", CallList().Last());
        // The reply reaches the bus between frames; the next frame hands it to the handler.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Game.Received.All(p => p.Frame.CmdId != 0x10080D0) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        // The server has the request at this point but its reply still has to travel back. No
        // frame runs during the wait, so the reply stays queued.
        Thread.Sleep(300);
        Assert.True(MgrMessage.Instance.QueuedCount > 0, "reply queued");
        int queuedAt = Time.FrameCount;
        Assert.Equal(-1, replyFrame);
        Host.RunFrames(1);
        // Exactly one frame later and on the test's own thread: the handler ran in the frame just
        // stepped, not on the network thread.
        Assert.Equal((queuedAt + 1, mainThread), (replyFrame, replyThread));

        var request = Game.Received.Single(p => p.Frame.CmdId == 0x10080D0).Frame;
        // The received request is encoded again to compare its bytes. The command number 0x10080D0
        // stands first with its lowest byte leading, as d0 80 00 01.
        Assert.Equal("d0 80 00 01 02 00 00 00 00 00 00 00 7b 7d",
            string.Join(' ', GameFrame.Encode(request.CmdId, request.Body, request.Msg).Select(b => b.ToString("x2"))));
        Assert.Equal("StopMum", CallList().Last(c => c.EndsWith("Mum", StringComparison.Ordinal)));
        Assert.Equal(MailStore.WelcomeSet.Count, window._infoList.Length);
        Assert.Equal("新手见面礼", TextAt(Row(window, 0), "Title").Content);
        // A title with "error" in it is a mail like any other.
        Assert.Contains(window._infoList, m => m.desc!.Contains("error", StringComparison.Ordinal));
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Hint:", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_opening_makes_the_mailbox_anew_and_asks_for_the_list_again()
    {
        Start("mail-reopen");
        Send("金币", new MailReward { Coins = 100 });
        var first = Open(1);
        Host_.CallMethod("UIManagerLua", "Hide", UIMailId);
        // The hidden window is checked as destroyed after one frame has run.
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(first), "destroyed when hidden");
        // Drops the first opening's request, so the single one found below was sent by the second.
        Game.ClearReceived();
        var second = Open(1);
        Assert.NotSame(first, second);
        Assert.Single(Game.Received, p => p.Frame.CmdId == 0x10080D0);
    }

    [Fact]
    public void An_error_reply_shows_its_description_and_the_window_keeps_what_it_showed()
    {
        Start("mail-error");
        Send("金币", new MailReward { Coins = 100 });
        var window = Open(1);
        // Set after the window has its real list, so there is a row for the error reply to leave
        // in place.
        Game.Handlers.Reply(0x10080D0, "{\"error\":7,\"desc\":\"邮箱维护中\"}");
        ClearCalls();
        Manager.UserMailList();
        Assert.True(Pump(() => CallList().Contains("StopMum")));
        Assert.Contains("Hint:邮箱维护中", CallList());
        Assert.Equal(1, window._infoList.Length);
        Assert.True(At(window.GameObject, "Info/Scroll_View").ActiveSelf);
    }

    /// <summary>
    /// A list that is present but empty keeps the mark, while an answer without present_list clears
    /// it. The empty mailbox depends on both lists: a lone record still counts as content.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Shapes => new()
    {
        // answer, case, mark afterwards, empty mailbox shown
        { "{\"present_record\":[{\"id\":\"r1\",\"desc\":\"旧邮件\",\"lingqu\":1}]}", "only the record", false, false },
        { "{\"present_list\":[]}", "an empty list", true, true },
        { "{\"open\":1}", "neither", false, true },
        { "{\"present_list\":[],\"present_record\":[]}", "both empty", true, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_answers_shapes_set_the_mailbox_mark_and_the_empty_mailbox(string answer, string shape, bool mark, bool empty)
    {
        // Turns the case name into a device name of its own, such as mail-shape-both-empty.
        Start("mail-shape-" + shape.Replace(' ', '-'));
        Send("金币", new MailReward { Coins = 100 });
        var window = Open(1);
        Game.Handlers.Reply(0x10080D0, answer);
        // Set to true beforehand, so a false afterwards can only come from the reply; a true means
        // the mark was not cleared.
        MgrGameData.Instance.IsHaveMessage = true;
        ClearCalls();
        Manager.UserMailList();
        Assert.True(Pump(() => CallList().Contains("StopMum")));
        Assert.Equal(mark, MgrGameData.Instance.IsHaveMessage);
        Assert.Equal(empty, !At(window.GameObject, "Info/Scroll_View").ActiveSelf);
        Assert.Equal(empty, At(window.GameObject, "Info/Empty").ActiveSelf);
        if (empty) Assert.False(At(window.GameObject, "Info/Button_Affirm").ActiveSelf || At(window.GameObject, "Info/Button_AffirmAll").ActiveSelf);
    }
}
