using System.Text.Json;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Http;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Login;

/// <summary>
/// The login manager with the shipped login scripts against the local web service and game server. The
/// script calls it makes go into the ordered call log ("Hint " + text, "quickPlayCallBack@" + game time,
/// the guide, saved-account and switch-account calls); the channel's switches are a Lua table the case sets.
/// </summary>
public abstract class LoginTest : KeeperTest
{
    protected const string ServerDesc = "服务器的说明";
    protected readonly LogCapture LogLines = Log.Capture();

    protected LoginTest()
    {
        var lua = Host_.State!;
        lua.DoString("package.preload['view/LoginViewKit'] = function() return LoginViewKit end");
        foreach (var module in new[] { "system/Event", "system/LuaLoop", "tools/FS", "view/LoginViewKit", "mgr/MgrLoginLua", "mgr/MgrAccount", "mgr/NewNoviceGuide", "view/UISwitchAccountView" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        lua.DoString("""
            guideFE = 1
            switches = {}
            MgrChannelConfig = { get_info_with_keyName = function(k) return switches[k] or 0 end }
            local qp = MgrLoginLua.quickPlayCallBack
            function MgrLoginLua.quickPlayCallBack(t) mark(string.format('quickPlayCallBack@%.2f', Time.GameTime)); qp(t) end
            function NewNoviceGuide.getNewGuideFE() mark('getNewGuideFE'); return guideFE end
            function NewNoviceGuide.setNewGuideCompleteValue(u) mark('setNewGuideCompleteValue ' .. tostring(u)) end
            local save, remove = MgrAccount.SaveAccount, MgrAccount.RemoveAccount
            function MgrAccount.SaveAccount(t, n, u) mark('SaveAccount ' .. u); save(t, n, u) end
            function MgrAccount.RemoveAccount(t) mark('RemoveAccount'); remove(t) end
            package.loaded['view/UISwitchAccountView'] = UISwitchAccountView
            local init, failed = UISwitchAccountView.set_AccessToken_Init, UISwitchAccountView.LoginError
            function UISwitchAccountView.set_AccessToken_Init() mark('set_AccessToken_Init'); init() end
            function UISwitchAccountView.LoginError() mark('LoginError'); failed() end
            local hint = UIManagerLua.HintShow
            function UIManagerLua.HintShow(a, b) mark('Hint ' .. tostring(type(a) == 'string' and a or b)); return hint(a, b) end
            """);
        // The windows' views load when their windows open, as from the script packages.
        foreach (var view in new[] { "UILoginView", "UIRegiteView", "UIResetPwdView", "UIAgreementView", "UILoginMainView" })
            lua.DoString($"package.preload['view/{view}'] = function(...)\n{File.ReadAllText(Path.Combine(RepoFolders.Scripts, "view", view + ".lua"))}\nend");
        Host_.StartLooper(); // the scripts' frame events
        Channel("1001_0");
        StartServer();
        Server.Web.VerifyCodeSent += (mobile, code) => { lock (Codes) Codes[mobile] = code; };
    }

    protected readonly Dictionary<string, string> Codes = new();

    protected static MgrLogin Login => MgrLogin.Instance;

    /// <summary>The channel id the SDK answers.</summary>
    protected void Channel(string id) => App.Java.Answer(ThirdPtfMgr.SDK_JAVA_CLASS, ThirdPtfMgr.FUNC_SDK_GETCHANNELID, id);

    protected void Switch(string key, int value) => Host_.State!.DoString($"switches['{key}'] = {value}");

    protected void GuideFE(int value) => Host_.State!.DoString($"guideFE = {value}");

    protected static string Text(int n) => MgrLanguage.Instance.GetContent(n) ?? throw new InvalidOperationException($"no text {n}");

    /// <summary>The next hint shown (waiting for the reply that brings it), or null.</summary>
    protected string? NextHint(Action start)
    {
        ClearCalls();
        start();
        Pump(() => CallList().Any(c => c.StartsWith("Hint ", StringComparison.Ordinal)));
        return CallList().FirstOrDefault(c => c.StartsWith("Hint ", StringComparison.Ordinal))?["Hint ".Length..];
    }

    /// <summary>Closes the hint, which covers the window below it.</summary>
    protected void CloseHint()
    {
        Host_.State!.DoString("UIManagerLua.CloseHint()");
        Host.RunFrames(1);
    }

    /// <summary>The web service answers the next request of the path with this error body.</summary>
    protected void ErrorOnce(string path, int code, string desc = ServerDesc) =>
        Server.Web.Faults.Add(new FaultRule(FaultKind.ErrorBody, path) { ErrorCode = code, ErrorDesc = desc });

    /// <summary>The bodies the web service received on a path, oldest first.</summary>
    protected List<JsonElement> Posted(string path) =>
        Server.Web.Requests.Entries.Where(r => r.Path == path).Select(r => JsonDocument.Parse(r.Body).RootElement).ToList();

    /// <summary>A successful login reply of the web service for a new guest, as text.</summary>
    protected string GuestReplyText(string device)
    {
        string? reply = null;
        MgrWebService.Instance.Request(new LoginByGuestReq { deviceId = device }, text => reply = text ?? "");
        Assert.True(Pump(() => reply != null), "web login answered");
        return reply!;
    }

    /// <summary>A login reply text with some of its values replaced.</summary>
    protected static string With(string reply, Action<LoginBaseAck> change)
    {
        var ack = Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(reply));
        change(ack);
        return JsonCodec.ToJson(ack);
    }

    public override void Dispose()
    {
        LogLines.Dispose();
        base.Dispose();
    }
}
