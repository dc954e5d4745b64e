/*
 * Registers bus listeners and reply handlers in Start and lets them drive three named routines.
 * E_ConnectSuc starts the heartbeat, and each E_RecvData restarts the watchdog, whose unforced
 * close of a silent socket raises E_NetError. onNotifyNetError then runs the tryReconnect series
 * or asks the player. A connect that comes through ends the series in OnConnected, which requests
 * the user info when _bTryIng says a retry was under way; that reply decides whether the table is
 * entered again. The time fields hold game-time seconds and are compared with Now. The other
 * notices stand apart from this cycle.
 */
using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Scenes;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client;

/// <summary>
/// Keeps the game connection alive and tells the player when it is lost: the heartbeat and the server-time
/// offset from its reply, a watchdog that drops a connection silent for 30 s, reconnects after a network
/// error (at once in a table; in the lobby a second error within 5 s asks the player), the table re-entry
/// after a reconnect, the logged-in-elsewhere notice, the network-error hint of failed web requests, the
/// retry-or-quit dialog of a failed update and the weapon-expiry notice. Main thread only: bus listeners,
/// network handlers and routines started by name (at most one of each).
/// </summary>
public class MgrServerInfo : ISingletonComponent<MgrServerInfo>
{
    /// <summary>
    /// The first value is the polling step, the next two are ages compared with a strict "greater
    /// than". A heartbeat therefore goes out at the first 2 s check after a limit has passed: on an
    /// otherwise idle connection about 16 s after the last send, not 15.
    /// </summary>
    public const float HeartbeatCheck = 2.0f;
    public const float HeartbeatAfterSend = 15.0f;
    public const float HeartbeatAfterHeartbeat = 28.0f;
    public const float SilenceLimit = 30.0f;
    public const float SeriesLength = 5.0f;
    /// <summary>
    /// Measured from the start of the last lobby series, not from the previous error.
    /// </summary>
    public const float QuickErrorWindow = 5.0f;
    public const float RetryWait = 2.0f;

    /// <summary>
    /// These strings start and stop the routines by name, so each must equal the name of its
    /// method; renaming a method alone breaks the link without a compile error.
    /// </summary>
    private const string HeartRoutine = "waitSendHeart";
    private const string WatchdogRoutine = "checkNetDisConnect";
    private const string ReconnectRoutine = "tryReconnect";
    private const int MultipleLoginText = 118;

    /// <summary>
    /// A retry is under way. It is set when a series starts or the player presses retry, and
    /// OnConnected clears it. A series that gives up leaves it set, so a connect that comes late
    /// still requests the user info.
    /// </summary>
    public bool _bTryIng;
    /// <summary>
    /// Set when a lobby series starts; the quick-error branch leaves it alone. With errors at 10,
    /// 13 and 16 s, the one at 13 asks the player and the one at 16 starts a new series.
    /// </summary>
    public float _fLastRetryTime;
    public float _fTimeLastSend;
    public float _fTimeLastSendHold;
    private long _nServerTs;

    // The failure hint of a finished series, while it may still be on screen.
    private bool _seriesHintShown;
    private ReplyScope? _replies;
    private bool _registered;

    public long ServerTS { get => _nServerTs; set => _nServerTs = value; }

    private static float Now => (float)Time.GameTime;

    private static LuaManager Scripts => LuaManager.Instance;

    protected override void Start()
    {
        // A second call would add each bus listener again.
        if (_registered) return;
        _registered = true;
        var bus = MgrMessage.Instance;
        bus.AddEventListener(NormalEventType.E_UpdateFail, onNotifyUpdateFail);
        _replies = new ReplyScope(MgrNetWork.Instance);
        // The request goes out under the bare command and its reply is registered with ID_ACK
        // combined in; a notice the server sends unasked carries ID_NTF instead.
        _replies.Regist(CmdDefine.MSG_SYS_HOLD | CmdDefine.ID_ACK, OnRecvHeartBeat);
        _replies.Regist(CmdDefine.MSG_SYS_MULTIPLE_LOGIN | CmdDefine.ID_NTF, OnMultipleLogin);
        bus.AddEventListener(AsyncEventType.E_RealSendData, OnNotifyRealSend);
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, OnConnected);
        bus.AddEventListener(AsyncEventType.E_NetError, onNotifyNetError);
        bus.AddEventListener(AsyncEventType.E_RecvData, OnRecvData);
        bus.AddEventListener(AsyncEventType.E_HTTP_ERROR, onNotifyHttpNetError);
        _replies.Regist(CmdDefine.MSG_SYS_WEAPON_EXPIRE | CmdDefine.ID_ACK, OnWeaponExpire);
    }

    protected override void OnDestroy()
    {
        // Comes before the bus check because the reply handlers must go even when the bus was
        // destroyed first. The removals below mirror the listeners added in Start; a listener
        // added there needs its counterpart here.
        _replies?.Clear();
        if (!IsAlive(MgrMessage.GetInstanceRef())) return;
        var bus = MgrMessage.Instance;
        bus.RemoveEventListener(NormalEventType.E_UpdateFail, onNotifyUpdateFail);
        bus.RemoveEventListener(AsyncEventType.E_RealSendData, OnNotifyRealSend);
        bus.RemoveEventListener(AsyncEventType.E_ConnectSuc, OnConnected);
        bus.RemoveEventListener(AsyncEventType.E_NetError, onNotifyNetError);
        bus.RemoveEventListener(AsyncEventType.E_RecvData, OnRecvData);
        bus.RemoveEventListener(AsyncEventType.E_HTTP_ERROR, onNotifyHttpNetError);
    }

    private void Restart(string routine, object? argument = null)
    {
        // Stopping first keeps a single copy of the routine running and makes its local start time
        // begin afresh, which is how received data resets the watchdog.
        StopCoroutine(routine);
        StartCoroutine(routine, argument);
    }

    // ------------------------------------------------------------------ heartbeat

    public void SendHoldReq()
    {
        var hold = new RequestModel();
        hold.setBaseCmd(CmdDefine.MSG_SYS_HOLD);
        MgrNetWork.Instance.SendJson(hold);
        // Stamped even when the transport drops the packet for lack of a connection.
        // _fTimeLastSend moves only with E_RealSendData, so without that event the 15 s condition
        // stays true and each 2 s check tries again.
        _fTimeLastSendHold = Now;
    }

    public void OnNotifyRealSend(object? param) => _fTimeLastSend = Now;

    /// <summary>Nothing registers it.</summary>
    public void onResponseHold(stRecv data) { }

    private IEnumerator waitSendHeart()
    {
        while (true)
        {
            // The first condition covers a quiet client. The second covers a busy one, whose other
            // packets keep _fTimeLastSend fresh but bring no server time.
            if (Now - _fTimeLastSend > HeartbeatAfterSend || Now - _fTimeLastSendHold > HeartbeatAfterHeartbeat) SendHoldReq();
            yield return new WaitForSeconds(HeartbeatCheck);
        }
    }

    private void OnRecvHeartBeat(stRecv data)
    {
        if (data.data == null || data.data.Length == 0)
        {
            Log.Error("error: onRecvRoleLoginOk");
            return;
        }
        var text = data.Text;
        // An error reply or unreadable body leaves the earlier offset in force.
        var hold = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<HoldResp>(text);
        if (hold == null)
        {
            Log.Error("onRecvHeartBeat error");
            return;
        }
        _nServerTs = hold.cts;
        // Server time minus local time, in the unit of DateToTimeStamp: a cts of 1500 against a
        // local 1200 gives 300, which added to a local stamp yields server time.
        MgrGameData.Instance.OffsetTime = hold.cts - Tools.DateToTimeStamp(Time.Now);
    }

    // ------------------------------------------------------------------ watchdog

    private void OnRecvData(object? param) => Restart(WatchdogRoutine);

    private IEnumerator checkNetDisConnect()
    {
        // OnRecvData restarts this routine, so start is in effect the time of the last received
        // data.
        float start = Now;
        while (true)
        {
            yield return new WaitForSeconds(1.0f);
            if (Now - start > SilenceLimit)
            {
                // Unforced on purpose: a forced close is silent, and without E_NetError no
                // reconnect would begin.
                MgrNetWork.Instance.DisConnect(false);
                // Gives the next connection a full silence limit before another close.
                start = Now;
            }
        }
    }

    // ------------------------------------------------------------------ errors and reconnects

    public void onNotifyNetError(object? param)
    {
        var host = Scripts;
        if (BattleManager.Instance != null)
        {
            // An error during a retry must not restart the series, or its length would begin anew
            // each time and it might never reach its failure hint.
            if (_bTryIng) return;
            _bTryIng = true;
            ScriptContract.UIManagerLua.StartMum(host);
            Restart(ReconnectRoutine, SeriesLength);
            return;
        }
        if (Now - _fLastRetryTime <= QuickErrorWindow)
        {
            // The player decides from here on, so neither the watchdog nor a running series may
            // act behind the open hint.
            StopCoroutine(WatchdogRoutine);
            StopCoroutine(ReconnectRoutine);
            ShowHint(FeatureRequest.NetworkErrorText, UIHint.PromptType.ONE);
            UIEventTriggerListener.VoidDelegate retry = _ =>
            {
                ScriptContract.MgrAudio.PlayEffect(Scripts, (int)MgrResource.ResName.Audio_Button);
                MgrNetWork.Instance.ReConect();
                ScriptContract.UIManagerLua.StartMum(Scripts);
                // Makes OnConnected request the user info once this attempt succeeds.
                _bTryIng = true;
            };
            AddToButton(UIHint.PromptType.Affirm, retry);
            // Back gets the same handler, so leaving the hint that way also retries.
            AddToButton(UIHint.PromptType.Back, retry);
            return;
        }
        _fLastRetryTime = Now;
        ScriptContract.UIManagerLua.StartMum(host);
        _bTryIng = true;
        Restart(ReconnectRoutine, SeriesLength);
    }

    private IEnumerator tryReconnect(object? argument)
    {
        float length = argument is float f ? f : SeriesLength;
        float start = Now;
        bool tryNow = true;
        // Attempts alternate with idle waits. With a length of 5 s and waits of 2 s, the loop
        // connects at about 2 s, skips 4 s and connects again at 6 s, then ends. The hint follows
        // that last attempt without a wait, so its connect can still succeed afterwards;
        // _seriesHintShown exists for that case.
        while (Now - start < length)
        {
            yield return new WaitForSeconds(RetryWait);
            if (tryNow) MgrNetWork.Instance.ReConect();
            tryNow = !tryNow;
        }
        StopCoroutine(WatchdogRoutine);
        ScriptContract.UIManagerLua.StopMum(Scripts);
        ShowHint(FeatureRequest.NetworkErrorText, UIHint.PromptType.ONE);
        _seriesHintShown = true;
        AddToButton(UIHint.PromptType.Affirm, _ =>
        {
            ScriptContract.MgrAudio.PlayEffect(Scripts, (int)MgrResource.ResName.Audio_Button);
            SceneManager.LoadScene("launch");
        });
    }

    private void OnConnected(object? param)
    {
        var host = Scripts;
        ScriptContract.UIManagerLua.StopMum(host);
        Restart(HeartRoutine);
        // Otherwise the series would call ReConect on the live connection and end in its failure
        // hint.
        StopCoroutine(ReconnectRoutine);
        CloseStaleSeriesHint(host);
        // A connect that no retry led to needs no re-entry and stops here.
        if (!_bTryIng) return;
        // Takes the command's main slot, replacing an earlier callback. It is registered on each
        // reconnect because other code may have taken the slot since.
        MgrNetWork.Instance.Regist(CmdDefine.MSG_SYS_USER_INFO | CmdDefine.ID_ACK, OnGetUserInfo);
        LoginLoadControl.RequestGetUserInfo();
        Log.Info("RequestGetUserInfo");
        _bTryIng = false;
    }

    // A series that ended in its failure hint, followed by a connect after all: that hint's button would
    // reload the launch scene on a live connection, so it goes while it is still the one shown.
    private void CloseStaleSeriesHint(LuaManager host)
    {
        if (!_seriesHintShown) return;
        // Cleared whether or not the hint is closed. The text comparison below spares a different
        // message that has since taken over the same window.
        _seriesHintShown = false;
        if (ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIHint) is UIHint hint
            && hint.ShownText == MgrLanguage.Instance.GetContent(FeatureRequest.NetworkErrorText))
        {
            Log.Info("MgrServerInfo: connected after the reconnect series gave up; its hint is closed");
            ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIHint);
        }
    }

    private void OnGetUserInfo(stRecv data)
    {
        var text = data.Text;
        Log.Info("onGetUserInfoSuc:" + text);
        var info = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GetUserInfoAck>(text);
        if (info == null)
        {
            // A refused request means the session cannot be resumed, so the player is sent to the
            // SDK logout or the account switch. A body that does not parse as an error either is
            // ignored.
            var error = JsonCodec.FromJson<ResponseError>(text);
            if (error == null) return;
            Log.Error(error.error + ":" + error.desc);
            if (ThirdPtfMgr.Instance.GetIsSDKLogout()) ThirdPtfMgr.Instance.Logout();
            else ScriptContract.MgrGameLua.SwitchAccount(Scripts);
            return;
        }
        // In the lobby there is no table to return to, so a good reply needs nothing more.
        if (BattleManager.Instance == null) return;
        var loc = info.loc;
        // DEF_INT marks a field without a value. Lacking a room type or a seat, the player no
        // longer sits at a table and goes to the main scene.
        if (loc == null || loc.roomType == CmdDefine.DEF_INT || loc.seatId == CmdDefine.DEF_INT)
        {
            SceneManager.LoadScene("main");
            return;
        }
        // loc only decides whether to re-enter; the room type sent is the one held in MgrGameData.
        EnterBattleControl.Instance.RequestFastStart(new FastStartReq { gameId = 2, roomType = MgrGameData.Instance.CurRoomType }, false);
    }

    private void OnMultipleLogin(stRecv data)
    {
        // Forced, so that no E_NetError starts a reconnect. Stopping the routines next also ends a
        // series already running, which would otherwise log in again against the other device.
        MgrNetWork.Instance.DisConnect(true);
        StopAllCoroutines();
        ShowHint(MultipleLoginText, UIHint.PromptType.ONE);
        UIEventTriggerListener.VoidDelegate switchAccount = _ =>
        {
            ScriptContract.MgrAudio.PlayEffect(Scripts, (int)MgrResource.ResName.Audio_Button);
            ScriptContract.MgrGameLua.SwitchAccount(Scripts);
        };
        AddToButton(UIHint.PromptType.Affirm, switchAccount);
        AddToButton(UIHint.PromptType.Back, switchAccount);
    }

    public void onNotifyHttpNetError(object? param)
    {
        var host = Scripts;
        ScriptContract.UIManagerLua.HintShow(host, MgrLanguage.Instance.GetContent(FeatureRequest.NetworkErrorText) ?? "");
        // Ends the StartMum state, since the failed request will bring no reply to do so.
        ScriptContract.UIManagerLua.StopMum(host);
    }

    public void onNotifyUpdateFail(object? param)
    {
        ShowHint(FeatureRequest.NetworkErrorText, UIHint.PromptType.TWO);
        AddToButton(UIHint.PromptType.Affirm, _ =>
        {
            ScriptContract.MgrAudio.PlayEffect(Scripts, (int)MgrResource.ResName.Audio_Button);
            ScriptContract.MgrGameLua.Init(Scripts);
        });
        AddToButton(UIHint.PromptType.Cancle, _ =>
        {
            ScriptContract.MgrAudio.PlayEffect(Scripts, (int)MgrResource.ResName.Audio_Button);
            AppPlatform.Current.Quit();
        });
    }

    // ------------------------------------------------------------------ weapon expiry

    private void OnWeaponExpire(stRecv data)
    {
        var text = data.Text;
        var expire = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<WeaponExpire>(text);
        if (expire == null) return;
        Log.Info($"MgrServerInfo: the rental of weapon {expire.lose} ended; weapon {expire.use} is used now");
        var store = MgrGameData.Instance;
        var shop = store.ConfigInfo?.WeaponShopConfigInfo;
        // Missing configuration costs only the ownership update; the switch to the replacement
        // weapon still goes ahead.
        if (shop == null) Log.Warning("MgrServerInfo: weapon expiry without the weapon shop configuration; ownership not updated");
        else
            foreach (var entry in shop)
                if (entry != null && entry.WeaponId == expire.lose) entry.Isbuy = 0;

        var host = Scripts;
        var shopWindow = ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIShopNew);
        // With the shop window present, its scripts are given the new weapon and the method ends
        // there. GameInfo and the cannon are changed here only when there is no such window.
        if (shopWindow != null)
        {
            ScriptContract.MgrShopLua.EquippedWeapon(host, expire.use);
            var scripted = shopWindow.GameObject.GetComponent<LuaBehaviour>();
            if (scripted == null) Log.Warning("MgrServerInfo: the shop window has no script component");
            else scripted.CallMethod(ScriptContract.ShopWindow.EquipEvent, expire.use);
            return;
        }
        if (store.GameInfo == null) Log.Warning("MgrServerInfo: weapon expiry without the game info; the equipped weapon not stored");
        else store.GameInfo.EquipWeaponId = expire.use;
        if (store.IsInGame) ScriptContract.UICombatLua.ComBatSwitchCannon(host, expire.use);
    }

    // ------------------------------------------------------------------ hint helpers

    private static void ShowHint(int textId, UIHint.PromptType type) =>
        ScriptContract.UIManagerLua.HintShow(Scripts, MgrLanguage.Instance.GetContent(textId) ?? "", (int)type);

    /// <summary>Adds a handler to a button of the open hint, after the hint's own close step.</summary>
    private static void AddToButton(UIHint.PromptType kind, UIEventTriggerListener.VoidDelegate handler)
    {
        // Looks the button up on the hint now shown, so ShowHint has to come first.
        var button = ScriptContract.UIManagerLua.ReturnAddButton(Scripts, (int)kind);
        if (button == null)
        {
            Log.Warning($"MgrServerInfo: the hint has no {kind} button");
            return;
        }
        UIEventTriggerListener.Get(button).onClick += handler;
    }
}
