/*
 * Drives cannon strengthening as a chain of requests and replies around a cached configuration and
 * bag. A configuration reply stores the cost of the step and asks for the bag; the bag reply
 * stores the counts and initialises the window, so the window is filled only once both are there.
 * An attempt is checked against these two caches alone, and its reply changes the cached counts in
 * place instead of fetching the bag again. The handlers must be registered before the first
 * request, and the busy indicator started with a request is stopped by the handler of its reply.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using Tabrin.Lua;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// Cannon strengthening: fetches the cost of the next step and the player's bag while the strengthening
/// window is shown, checks stones and diamonds before it sends an attempt, and applies the server's answer
/// in the hall. At a table the attempt goes out as the table command and the battle scripts take its reply.
/// Its handlers sit in its own reply scope, beside those of the other features sharing the commands.
/// </summary>
[LuaHide]
public class MgrStrengthen : ISingleton<MgrStrengthen>
{
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    public const uint BagReply = CmdDefine.MSG_SYS_PROPS_LIST | CmdDefine.ID_ACK;
    public const uint StrengthenReply = CmdDefine.MSG_SYS_STRENGTHEN | CmdDefine.ID_ACK;
    public const int GemId = 219;
    public const int TextFailed = 11;
    public const int TextStonesShort = 14;
    public const int TextDiamondsShort = 30;
    public const int ErrorStonesShort = 3;

    /// <summary>
    /// Null until the first good configuration reply; the check before sending and the deductions
    /// after the reply both read it, so it must not change in between.
    /// </summary>
    public StrengthenConfigInfo? _strengthenConfigInfo;
    public UserBagPropListAck? _userBagPropList;
    /// <summary>
    /// Chooses attempt type 2 (set) or 1 (clear). It is read again when the reply comes, to decide
    /// whether gems or stones are deducted, so it must keep its value from send to reply.
    /// </summary>
    public bool _select;

    private readonly ReplyScope _replies = new();

    private static LuaManager Host => LuaManager.Instance;

    /// <summary>Whether this feature's handler of a wire command is registered (diagnostics and tests).</summary>
    public bool IsListening(uint cmdId) => _replies.Contains(cmdId);

    public void addNetEventListener()
    {
        _replies.Regist(BagReply, onGetBagStone);
        _replies.Regist(ConfigReply, onGetStrengthenCofig);
        _replies.Regist(StrengthenReply, onStrengthenGun);
    }

    /// <summary>
    /// Drops only the handlers; the cached configuration, bag and choice stay for the next time the
    /// window is shown.
    /// </summary>
    public void removeNetEventListener()
    {
        _replies.Remove(BagReply);
        _replies.Remove(ConfigReply);
        _replies.Remove(StrengthenReply);
    }

    public void getStrengthenConfig()
    {
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new ConfigReq { which = [MgrHallButtonState.StrengthenSection], Version = PlayerPrefs.GetInt(LoginLoadControl.TipsVersionKey, -1) });
    }

    public void requestGetBagInfo()
    {
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new UserBagPropListReq());
    }

    /// <summary>The count of an item in a bag, read as the last element of its first entry; 0 when absent.</summary>
    public static int LastCount(UserBagPropListAck? bag, int id)
    {
        // The first entry with the id decides and later duplicates are ignored: [215, 7] gives 7,
        // a bare [215] gives 0.
        foreach (var entry in bag?.p ?? [])
            if (entry is { Length: >= 1 } && entry[0] == id) return entry.Length >= 2 ? entry[^1] : 0;
        return 0;
    }

    /// <summary>The pre-send check and the send. The strengthen button is already unbound by the click.</summary>
    public void DoStrengthen()
    {
        var host = Host;
        var cost = _strengthenConfigInfo;
        if (cost == null)
        {
            Log.Warning("MgrStrengthen: no strengthening configuration yet; nothing is sent");
            // The paths that send nothing bind the button again, or the player could not retry.
            // After a send it stays unbound, which keeps a second attempt from going out before
            // the reply.
            BindButton();
            return;
        }
        foreach (var id in MgrHallButtonState.StoneIds)
        {
            // Reaching the cost exactly is enough: at a cost of 10, a count of 10 passes and 9
            // stops. A bag that has not arrived counts as 0, so any positive cost stops here.
            if (LastCount(_userBagPropList, id) >= cost.stone) continue;
            BindButton();
            ScriptContract.UIManagerLua.HintShow(host, Text(TextStonesShort));
            return;
        }
        if ((MgrGameData.Instance.GameInfo?.Diamond ?? 0) >= cost.diamond)
        {
            ScriptContract.UIManagerLua.StartMum(host);
            int type = _select ? 2 : 1;
            if (MgrGameData.Instance.IsInGame) MgrNetWork.Instance.SendJson(new BattleStrengthenSuc { up_ty = type });
            else MgrNetWork.Instance.SendJson(new StrengthenReq { up_ty = type });
            return;
        }
        BindButton();
        var strategy = new OkAndCancelButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, OnGoShop);
        ScriptContract.UIManagerLua.HintShow(host, strategy, Text(TextDiamondsShort));
    }

    public void OnGoShop(GameObject? go)
    {
        var host = Host;
        ScriptContract.UIManagerLua.Hide(host, (int)R.UIStrengthen);
        ScriptContract.ShopScripts.ShowShop(host, ShopType.PropShop);
    }

    public void onGetStrengthenCofig(stRecv data)
    {
        var text = data.Text;
        var config = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<ConfigAck>(text);
        // The command is every configuration request's: only a reply with the strengthening section is ours.
        if (config != null && config.upbrrel == null) return;
        // Runs after the section test, so another feature's configuration reply does not end this
        // feature's indicator. An error reply has no section to test and is therefore handled as
        // ours.
        ScriptContract.UIManagerLua.StopMum(Host);
        if (config == null)
        {
            Log.Error("MgrStrengthen: the strengthening configuration was refused: " + text);
            return;
        }
        _strengthenConfigInfo = config.upbrrel;
        if (MgrGameData.Instance.IsInGame) MgrBattleButtonType.Instance.StrengthenConfigInfo = config.upbrrel;
        // Must follow the StopMum above, because the bag request starts the indicator again.
        requestGetBagInfo();
    }

    public void onGetBagStone(stRecv data)
    {
        ScriptContract.UIManagerLua.StopMum(Host);
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<UserBagPropListAck>(text) is not { } bag)
        {
            var error = JsonCodec.FromJson<ResponseError>(text);
            Log.Error(error != null ? error.error + ":" + error.desc : "MgrStrengthen: the bag reply cannot be read: " + text);
            return;
        }
        _userBagPropList = bag;
        Window()?.Init();
        if (!MgrGameData.Instance.IsInGame) return;
        var battle = MgrBattleButtonType.Instance;
        // Resets all four counts first, so a stone missing from the new bag reads as DEF_INT and
        // not as its count from the previous bag.
        battle.pro_215 = battle.pro_216 = battle.pro_217 = battle.pro_218 = CmdDefine.DEF_INT;
        foreach (var entry in bag.p ?? [])
        {
            if (entry is not { Length: >= 2 }) continue;
            switch (entry[0])
            {
                case 215: battle.pro_215 = entry[1]; break;
                case 216: battle.pro_216 = entry[1]; break;
                case 217: battle.pro_217 = entry[1]; break;
                case 218: battle.pro_218 = entry[1]; break;
            }
        }
    }

    public void onStrengthenGun(stRecv data)
    {
        var host = Host;
        ScriptContract.UIManagerLua.StopMum(host);
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<StrengthenAck>(text) is not { } ack)
        {
            var error = JsonCodec.FromJson<ResponseError>(text);
            Log.Info($"MgrStrengthen: the attempt was refused: {error?.error}:{error?.desc}");
            // Only error 3 is reported as too few stones; any other code, or a reply that cannot
            // be read as an error, gets the general failure text.
            ScriptContract.UIManagerLua.HintShow(host, Text(error?.error == ErrorStonesShort ? TextStonesShort : TextFailed));
            BindButton();
            return;
        }
        var cost = _strengthenConfigInfo ?? new StrengthenConfigInfo();
        // The server takes the same amounts, so the local totals follow without asking for the game info.
        MgrGameData.Instance.SetDiamondWithAdded(-cost.diamond);
        // With the choice set only the gems drop, for example from 12 to 7 at a gem cost of 5, and
        // the cached stones stay as they are. The entries are arrays, so writing to element 1
        // changes the cached bag itself.
        if (_select)
        {
            if (Global.FindChild<Toggle>(GameObject.Find("UIStrengthen")?.Transform, "Toggle") is { } toggle) toggle.IsOn = false;
            if (FirstEntry(GemId) is { } gems) gems[1] -= cost.gem;
        }
        else
        {
            foreach (var entry in _userBagPropList?.p ?? [])
                if (entry is { Length: >= 2 } && entry[0] is >= 215 and <= 218) entry[1] -= cost.stone;
            // A num above 0 means a failed attempt and is also the number of gems given for it: 3
            // raises a held 12 to 15. Without a gem entry in the cached bag nothing is added.
            if (ack.num >= 1)
                foreach (var entry in _userBagPropList?.p ?? [])
                    if (entry is { Length: >= 2 } && entry[0] == GemId) entry[1] += ack.num;
        }
        // Looked up after the counts are adjusted, so the window's result methods run against the
        // updated bag. With no window found only the display is skipped; the totals are still
        // applied.
        var window = Window();
        if (ack.num > 0)
        {
            window?.StrengthenLose(ack.num);
        }
        else
        {
            window?.StrengthenWin();
            // Only a win (num 0 or less) raises the maximum rate, to the multiple of the step just
            // paid for; the cached configuration still describes that step here.
            if (MgrGameData.Instance.GameInfo is { } info) info.MaxCannonRate = cost.multiple;
        }
    }

    private int[]? FirstEntry(int id) => (_userBagPropList?.p ?? []).FirstOrDefault(e => e is { Length: >= 2 } && e[0] == id);

    /// <summary>
    /// Searched by name on each call, not kept, so a window destroyed and shown again is found;
    /// null when there is none, which callers must allow for.
    /// </summary>
    private static UIStrengthen? Window() => GameObject.Find("UIStrengthen")?.GetComponent<UIStrengthen>();

    private static void BindButton() => Window()?.BindStrengthenButton();

    internal static string Text(int number) => MgrLanguage.Instance.GetContent(number) ?? "";
}
