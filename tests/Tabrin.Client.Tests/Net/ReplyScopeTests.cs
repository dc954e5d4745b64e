/*
 * Exercises ReplyScope against the network manager: several scopes can hold handlers under one
 * command, and clearing a scope takes out what it registered while the others keep theirs. The
 * tests put named recorders into scopes, feed a prebuilt packet straight to Net.Handle and compare
 * the names gathered in _calls. That list keeps growing through a test, so later expectations
 * repeat the earlier names. Scopes are either made directly or obtained for a GameObject with
 * ReplyScope.Of, and then the window's active state decides whether its handlers run.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Net;

/// <summary>Reply handlers held per window or feature, without a socket.</summary>
public class ReplyScopeTests : ClientTest
{
    private const uint Cmd = 0x20080D0;
    private static readonly stRecv Packet = new(new stNetHeader(Cmd, 2), "{}"u8.ToArray());
    private readonly List<string> _calls = new();

    /// <summary>
    /// Looked up on each use instead of being stored, so a test that destroys the manager goes on
    /// with the current one.
    /// </summary>
    private MgrNetWork Net => MgrNetWork.Instance;

    private Action<stRecv> Recorder(string name) => _ => _calls.Add(name);

    [Fact]
    public void Several_scopes_share_a_command_and_each_removes_only_its_own()
    {
        var mail = new ReplyScope();
        var hall = new ReplyScope();
        mail.Regist(Cmd, Recorder("mail"));
        hall.Regist(Cmd, Recorder("hall"));
        hall.Regist(Cmd + 1, Recorder("hall-other"));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "mail", "hall" }, _calls);

        // From here hall alone answers the command, so the second packet adds one name to the two
        // already recorded.
        mail.Clear();
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "mail", "hall", "hall" }, _calls);
        Assert.True(Net.Contains(Cmd));

        hall.Remove(Cmd);
        Assert.False(Net.Contains(Cmd)); // the last scoped handler gone: the slot is free again
        // Removal goes by command: the same scope still holds its handler for Cmd + 1.
        Assert.True(hall.Contains(Cmd + 1));
        Net.Handle(Cmd, Packet);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void A_later_plain_registration_wins_and_is_not_removed_by_a_scope()
    {
        var scope = new ReplyScope();
        scope.Regist(Cmd, Recorder("scoped"));
        // The plain handler takes the command over from the scoped one: one packet gives "plain"
        // and no "scoped".
        Net.Regist(Cmd, Recorder("plain"));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "plain" }, _calls);

        scope.Clear();
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "plain", "plain" }, _calls);
    }

    [Fact]
    public void A_window_scope_empties_when_the_window_closes_or_goes()
    {
        var mail = new GameObject("UIMail");
        var rank = new GameObject("UIRank");
        ReplyScope.Of(mail).Regist(Cmd, Recorder("mail"));
        ReplyScope.Of(rank).Regist(Cmd, Recorder("rank"));
        // Of returns the same scope for the same object, which is what lets the lines below look
        // up a registration made earlier.
        Assert.Same(ReplyScope.Of(mail), ReplyScope.Of(mail));

        mail.SetActive(false);
        // Hiding the window is enough to empty its scope; nobody calls Clear. The rank window
        // still answers the command.
        Assert.False(ReplyScope.Of(mail).Contains(Cmd));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "rank" }, _calls);

        // With mail already gone, rank's handler was the last one under Cmd, so destroying the
        // object must also free the slot.
        EngineObject.DestroyImmediate(rank);
        Assert.False(Net.Contains(Cmd));
        Net.Handle(Cmd, Packet);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_window_closed_by_an_earlier_handler_of_the_same_packet_is_not_called()
    {
        var first = new GameObject("UIFirst");
        var second = new GameObject("UISecond");
        // The first handler hides the second window in the middle of a dispatch. Running a list of
        // handlers gathered beforehand, without looking again at each window, would record
        // "second" as well.
        ReplyScope.Of(first).Regist(Cmd, _ => { _calls.Add("first"); second.SetActive(false); });
        ReplyScope.Of(second).Regist(Cmd, Recorder("second"));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "first" }, _calls);
    }

    [Fact]
    public void A_scope_registered_while_its_window_is_closed_runs_nothing_until_it_opens()
    {
        var window = new GameObject("UIShop");
        window.SetActive(false);
        var scope = ReplyScope.Of(window);
        scope.Regist(Cmd, Recorder("shop"));
        Net.Handle(Cmd, Packet);
        Assert.Empty(_calls);
        // The registration made while the window was hidden was kept, so activating it is
        // sufficient and nothing is registered again.
        window.SetActive(true);
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "shop" }, _calls);
    }

    [Fact]
    public void A_scope_registers_with_the_network_manager_made_after_the_old_one_went()
    {
        var scope = new ReplyScope();
        scope.Regist(Cmd, Recorder("old"));
        // The scope outlives the manager it first registered with. Its next Regist has to reach
        // the new manager, and "old" must not come along.
        MgrNetWork.Destory();
        scope.Regist(Cmd, Recorder("new"));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "new" }, _calls);
        scope.Clear();
        Assert.False(Net.Contains(Cmd));
    }

    [Fact]
    public void A_faulting_handler_is_logged_and_the_next_scope_still_runs()
    {
        new ReplyScope().Regist(Cmd, _ => throw new InvalidOperationException("mail broke"));
        new ReplyScope().Regist(Cmd, Recorder("hall"));
        using var log = Log.Capture();
        // Handle returns normally although the first handler throws: the exception text goes to
        // the log and dispatch moves on to the next scope.
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "hall" }, _calls);
        Assert.True(log.Contains("mail broke"));
    }
}
