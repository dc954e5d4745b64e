/*
 * Follows a feature request from its sending to the callback its reply ends in. The constructor
 * replaces the window and language scripts with ones that write each call to the Lua table seen,
 * so the order of indicator and hint calls can be compared. Reply then feeds a packet straight
 * into MgrNetWork.Handle, without a server, and the callbacks leave their result in _outcome.
 */
using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Net;

public class MailListTestAck : ResponseModel
{
    /// <summary>
    /// Starts at a value no test reply carries, so a field that was not decoded cannot pass for a
    /// decoded one.
    /// </summary>
    public int count = -1;
    public string note = "";
}

/// <summary>One request of a feature and its reply, against stand-in window and text scripts.</summary>
public class FeatureRequestTests : LuaHostTest
{
    private const uint ReplyCmd = CmdDefine.MSG_SYS_PRESENT_LIST | CmdDefine.ID_ACK;

    private readonly List<string> _outcome = new();

    public FeatureRequestTests()
    {
        Host_.State!.DoString("""
            seen = {}
            local function note(t) seen[#seen + 1] = t end
            UIManagerLua = {
              StartMum = function() note('start') end,
              StopMum = function() note('stop') end,
              HintShow = function(text) note('hint ' .. text) end,
            }
            LanguageLua = { GetContent = function(n) return 'text' .. n end }
            """);
    }

    private string[] Seen() => ((Tabrin.Lua.LuaTable)Host_.State!.GetGlobal("seen")!).ToArray().Select(v => (string)v!).ToArray();

    private void Reply(string body) =>
        MgrNetWork.Instance.Handle(ReplyCmd, new stRecv(new stNetHeader(ReplyCmd, (uint)body.Length), System.Text.Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Each row is body, outcome and hint. A desc in the reply becomes the hint; without one, the
    /// hint is the language text for errorText 51, "text51". An empty or cut-off body has no error
    /// number to give and reports DEF_INT.
    /// </summary>
    public static TheoryData<string, string, string> Replies => new()
    {
        { """{"count":2}""", "ok 2", "" },
        { """{"count":1,"note":"no error here"}""", "ok 1", "" }, // "error" in a value is no error reply
        { """{"error":7,"desc":"邮件已过期"}""", "failed 7", "hint 邮件已过期" },
        { """{"error":7}""", "failed 7", "hint text51" },
        { "", $"failed {CmdDefine.DEF_INT}", "hint text51" },
        { """{"count":""", $"failed {CmdDefine.DEF_INT}", "hint text51" }, // cut short: unreadable
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_request_shows_the_busy_indicator_until_its_reply_which_is_decoded_or_hinted(string body, string outcome, string hint)
    {
        var window = new Tabrin.Engine.Objects.GameObject("UIMail");
        FeatureRequest.Request<MailListTestAck>(ReplyScope.Of(window), new UserBagMessageListReq(),
            ack => _outcome.Add("ok " + ack.count), error => _outcome.Add("failed " + error.error), errorText: 51);
        Assert.Equal(new[] { "start" }, Seen());
        Assert.True(ReplyScope.Of(window).Contains(ReplyCmd));

        Reply(body);
        Assert.Equal(new[] { outcome }, _outcome);
        // The indicator stops before the hint shows, and a decoded reply shows no hint.
        Assert.Equal(hint.Length == 0 ? new[] { "start", "stop" } : new[] { "start", "stop", hint }, Seen());
    }

    [Fact]
    public void A_failing_busy_indicator_does_not_stop_the_reply()
    {
        Host_.State!.DoString("UIManagerLua.StopMum = function() error('no indicator') end");
        // OnReply gives the bare packet handler, so it is called here without a request or
        // registration; 11 is the byte length of the body.
        var handle = FeatureRequest.OnReply<MailListTestAck>(ack => _outcome.Add("ok " + ack.count));
        handle(new stRecv(new stNetHeader(ReplyCmd, 11), """{"count":3}"""u8.ToArray()));
        Assert.Equal(new[] { "ok 3" }, _outcome);
    }
}
