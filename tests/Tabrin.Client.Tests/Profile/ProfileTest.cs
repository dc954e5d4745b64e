using Tabrin.Client.Tests.Payment;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Profile;

/// <summary>
/// The profile, rank and hall windows against the local servers after a guest login: the store holds the
/// server's game info and configuration as the post-login loading leaves them, and the windows are the
/// repository's templates over the shipped scripts.
/// </summary>
public abstract class ProfileTest : PaymentTest
{
    protected const int Hall = 4, Profile = 14, Nick = 18, Icon = 29, Rank = 54;

    protected ProfileTest()
    {
        var lua = Host_.State!;
        foreach (var module in new[] { "mgr/MgrHallModeSelLua", "mgr/MgrAccount", "controller/EnterGameHelpLua" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
    }

    protected uint User => MgrGameData.Instance.UserId;

    /// <summary>A guest of a fresh local server, logged in, with the server's game info and profile flags stored.</summary>
    protected LoginBaseAck Guest(string device = "profile-device")
    {
        StartServer();
        var login = LogIn(device);
        var data = MgrGameData.Instance;
        data.Nick = login.nick;
        data.Avatar = login.avatar;
        RefreshGameInfo();
        data.ConfigInfo = JsonCodec.FromJson<ConfigAck>(Ask(new ConfigReq { which = ["global_flag", "benefit"] }, CmdDefine.MSG_SYS_CONFIG));
        return login;
    }

    protected void RefreshGameInfo() =>
        MgrGameData.Instance.GameInfo = JsonCodec.FromJson<GameInfoAck>(Ask(new GetGameInfoReq(), CmdDefine.MSG_SYS_GAME_INFO));

    /// <summary>Sends a request and waits for its reply's text, on a handler of the test's own.</summary>
    protected string Ask(RequestModel request, int baseCmd)
    {
        string? text = null;
        var scope = new ReplyScope();
        scope.Regist((uint)(baseCmd | CmdDefine.ID_ACK), r => text = r.Text);
        MgrNetWork.Instance.SendJson(request);
        Assert.True(Pump(() => text != null), $"reply of 0x{baseCmd:X}");
        scope.Clear();
        return text!;
    }

    protected long ServerDiamonds => Server.Accounts.GetWallet(User).Diamonds;
    protected long ServerCoins => Server.Accounts.GetWallet(User).Coins;

    protected GameObject Show(int id)
    {
        var shown = ScriptContract.UIManagerLua.Show<Transform>(Host_, id);
        Assert.NotNull(shown);
        Host.RunFrames(1);
        return shown!.GameObject;
    }

    protected static GameObject? Window(string name) => GameObject.Find("Canvas/" + name) is { ActiveInHierarchy: true } go ? go : null;

    protected void Type(GameObject root, string path, string text) => Global.FindChild<InputField>(root.Transform, path)!.Text = text;

    protected string Hint() => Host_.State!.DoString("return UIManagerLua.lastHint")![0]?.ToString() ?? "";

    protected static string TextOf(int id) => MgrLanguage.Instance.GetContent(id) ?? "";
}
