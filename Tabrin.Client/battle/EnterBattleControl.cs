using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// Takes the player to a table: a step routine, advanced once a frame behind the loading screen while the
/// battle scene loads, asks for a seat (unless one is known), joins, asks for the table's state, derives the
/// table clocks and hands the state to the battle scripts. Its reply handlers are bound for the process, so
/// a reconnect at the table re-enters through them without a loading screen.
/// An entry that can no longer reach its target (no room, a refused fast start, join or initial state) ends,
/// and a new entry ends the one before it: both would ramp the shared degree and hand over twice.
/// </summary>
public class EnterBattleControl : ISingleton<EnterBattleControl>
{
    public const string HallSceneName = "main";
    public const string NoCoinsText = "金币不足!";
    public const int ArenaRoomType = 211;

    public const uint FastStartReply = CmdDefine.MSG_SYS_QUICK_START | CmdDefine.ID_ACK;
    public const uint JoinReply = CmdDefine.MSG_SYS_JOIN_TABLE | CmdDefine.ID_ACK;
    public const uint InitReply = CmdDefine.MSG_BOARD_INFO | CmdDefine.ID_ACK;
    public const uint LockBirdReply = CmdDefine.MSG_LOCK_BIRD | CmdDefine.ID_ACK;
    public const uint LockBirdNotice = CmdDefine.MSG_LOCK_BIRD | CmdDefine.ID_NTF;
    public const uint ClickBirdNotice = CmdDefine.MSG_CLICK_BIRD | CmdDefine.ID_NTF;
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;

    private static readonly uint[] ArenaReplies =
    [
        CmdDefine.MSG_SYS_MATCH_LEFT_TIME | CmdDefine.ID_ACK, CmdDefine.MSG_SYS_MATCH_SEND_RANK | CmdDefine.ID_ACK,
        CmdDefine.MSG_SYS_MATCH_SEND_REWARD | CmdDefine.ID_ACK, CmdDefine.MSG_SYS_MATCH_END | CmdDefine.ID_ACK,
    ];

    private float _fRealDegree;
    private float _baseDegree;
    private int _arenaplaymode = CmdDefine.DEF_INT;
    private int _arenalevel = CmdDefine.DEF_INT;
    private int _arenamatchid = CmdDefine.DEF_INT;
    private int _arenatableindex = CmdDefine.DEF_INT;

    // The entry running now: a routine whose number is not this one has been replaced or ended.
    private int _entry;
    private int _endedEntry;

    public float RealDegree => _fRealDegree;
    public float BaseDegree => _baseDegree;

    /// <summary>The arena values of the last seat taken (-9999 for an ordinary seat).</summary>
    public (int PlayMode, int Level, int MatchId, int TableIndex) ArenaValues => (_arenaplaymode, _arenalevel, _arenamatchid, _arenatableindex);

    /// <summary>The entry routine, not yet started. With <paramref name="pInfo"/> the seat is known and no fast start is sent.</summary>
    public IEnumerator proceLoad(BattleStartBase? req, bool isOtherBattle, FastStartAck? pInfo) => Entry(req, isOtherBattle, pInfo);

    private IEnumerator Entry(BattleStartBase? req, bool isOtherBattle, FastStartAck? pInfo)
    {
        // 1. First step.
        var entry = ++_entry;
        var net = MgrNetWork.Instance;
        var loading = MgrLoading.Instance;
        net.RemoveRegist(CmdDefine.MSG_SYS_MATCH_LEFT_TIME | CmdDefine.ID_ACK);
        MgrBattleData.Instance.Init();
        _fRealDegree = 0;
        _baseDegree = 0;
        loading.Degree = 0;
        loading.isShowCountDown = true;
        loading.time = 5;
        BindHandlers(net);

        // 2. Scene wait; the rest of the step in the frame the scene is there.
        while (!loading.IsSceneLoadComplete)
        {
            if (Ended(entry)) yield break;
            yield return null;
        }
        if (Ended(entry)) yield break;
        Scripts(ScriptContract.BattleResMgrLua.Clear);
        JoinCacheSomeThing.Instance.JoinChache();
        RequestTarget(net);
        if (pInfo != null) joinRoom(pInfo);
        else RequestFastStart(req, isOtherBattle);
        MgrBattleMissionButtonType.Instance.SetMission();
        Scripts(h =>
        {
            ScriptContract.MgrPlayTimeLua.StartBattle(h);
            ScriptContract.MgrPlayTimeLua.SetLastShootTime(h);
            ScriptContract.MgrGameDataLua.StartLoadBetModeScene(h);
        });

        // 3. Loading ramp.
        while (true)
        {
            if (Ended(entry)) yield break;
            if (loading.Degree >= 1) break;
            _baseDegree += 0.03f;
            loading.Degree = Math.Min(_baseDegree, _fRealDegree);
            var newUser = PlayerPrefs.GetInt(NewUserKey, 0);
            if (newUser == 2 && loading.Degree >= 1)
            {
                loading.Degree = 0.9f;
                PlayerPrefs.SetInt(NewUserKey, 3);
            }
            else if (newUser == 3)
            {
                loading.Degree = 0.9f;
            }
            yield return null;
        }
        yield return null;
        if (Ended(entry)) yield break;

        // 4. Hand-over.
        Scripts(ScriptContract.MgrGameDataLua.LoadBetModeSceneFinish);
        _endedEntry = entry;
    }

    public const string NewUserKey = "NEW_USER";

    private bool Ended(int entry) => entry != _entry || entry == _endedEntry;

    /// <summary>Ends the running entry (it cannot reach its target); <paramref name="toHall"/> loads the hall.</summary>
    private void EndEntry(string why, bool toHall)
    {
        if (_endedEntry != _entry)
        {
            Log.Warning($"battle entry ended: {why}");
            _endedEntry = _entry;
        }
        if (toHall) SceneManager.LoadScene(HallSceneName);
    }

    /// <summary>
    /// Sends a table-entry request: with none given, a fast start into the room the scripts find (the hint
    /// "金币不足!" when there is none); a request of another battle (VIP room) goes unchanged. A request that
    /// is not a fast start, given as an ordinary battle, is refused.
    /// </summary>
    public void RequestFastStart(BattleStartBase? pFastStartReq, bool isOtherBattle)
    {
        RequestModel request;
        if (pFastStartReq == null)
        {
            var room = ScriptsResult(ScriptContract.EnterGameHelpLua.GetOkFastEnterRoom);
            if (room == null)
            {
                Scripts(h => ScriptContract.UIManagerLua.HintShow(h, NoCoinsText));
                EndEntry("no room to start in", toHall: true);
                return;
            }
            request = new FastStartReq { gameId = 2, playMode = 2, roomType = room.room_type };
        }
        else if (!isOtherBattle)
        {
            if (pFastStartReq is not FastStartReq fast)
            {
                Log.Error($"battle entry: an ordinary battle needs a fast-start request, not {pFastStartReq.GetType().Name}; nothing sent");
                return;
            }
            fast.gameId = 2;
            request = fast;
        }
        else
        {
            request = pFastStartReq;
        }
        MgrNetWork.Instance.SendJson(request);
    }

    /// <summary>Takes the seat of a fast-start reply and sends the join.</summary>
    public void joinRoom(FastStartAck seat)
    {
        var data = MgrGameData.Instance;
        data.CurRoomType = seat.roomType;
        data.CurTableID = seat.tableId;
        data.CurSeatID = seat.seatId;
        data.IsInAreana = seat.roomType == ArenaRoomType;
        var net = MgrNetWork.Instance;
        if (data.IsInAreana)
        {
            (_arenaplaymode, _arenalevel, _arenamatchid, _arenatableindex) = (seat.playMode, seat.level, seat.match_id, seat.table_index);
            foreach (var cmd in ArenaReplies) net.Regist(cmd, _ => { });
        }
        else
        {
            (_arenaplaymode, _arenalevel, _arenamatchid, _arenatableindex) = (CmdDefine.DEF_INT, CmdDefine.DEF_INT, CmdDefine.DEF_INT, CmdDefine.DEF_INT);
        }
        ScriptContract.MgrBattleDataLua.RequestCombatMission(seat.roomType);
        data.RotateCoordinate = seat.seatId > 1 ? 1 : 0;
        data.SeatAtLeft = data.GetShowSeatID(seat.seatId) != 1;
        _fRealDegree = 0.2f;

        var join = new JoinTableReq { gameId = 2, tableId = unchecked((uint)seat.tableId), seatId = unchecked((uint)seat.seatId), roomType = unchecked((uint)data.CurRoomType) };
        if (_arenaplaymode != CmdDefine.DEF_INT) join.playMode = unchecked((uint)_arenaplaymode);
        if (_arenalevel != CmdDefine.DEF_INT) join.level = unchecked((uint)_arenalevel);
        if (_arenamatchid != CmdDefine.DEF_INT) join.match_id = unchecked((uint)_arenamatchid);
        if (_arenatableindex != CmdDefine.DEF_INT) join.table_index = unchecked((uint)_arenatableindex);
        net.SendJson(join);
    }

    private void RequestTarget(MgrNetWork net)
    {
        net.Regist(ConfigReply, OnTarget);
        net.SendJson(new ConfigReq { which = ["target"], Version = PlayerPrefs.GetInt("tipsVersion", -1) });
    }

    private void BindHandlers(MgrNetWork net)
    {
        net.Regist(FastStartReply, OnFastStart);
        net.Regist(JoinReply, OnJoin);
        net.Regist(InitReply, OnInit);
        net.Regist(LockBirdReply, ScriptContract.MgrBattleDataLua.AddListBirdLockData);
        net.Regist(LockBirdNotice, ScriptContract.MgrBattleDataLua.AddListBirdLockData);
        net.Regist(ClickBirdNotice, ScriptContract.MgrBattleDataLua.AddListBirdClickData);
    }

    private void OnFastStart(stRecv r)
    {
        var text = r.Text;
        Log.Info("快速开始游戏Response:" + text);
        if (ResponseError.IsErrorReply(text))
        {
            LogError(text);
            EndEntry("the fast start was refused", toHall: true);
            return;
        }
        if (JsonCodec.FromJson<FastStartAck>(text) is { } seat) joinRoom(seat);
    }

    private void OnJoin(stRecv r)
    {
        var text = r.Text;
        Log.Info("进入桌子Response" + text);
        if (ResponseError.IsErrorReply(text))
        {
            LogError(text);
            EndEntry("the join was refused", toHall: false);
            MgrNetWork.Instance.DisConnect(false);
            return;
        }
        if (JsonCodec.FromJson<JoinTableAck>(text) == null) return;
        _fRealDegree = 0.6f;
        MgrNetWork.Instance.SendJson(new GameInitReq());
    }

    private void OnInit(stRecv r)
    {
        var text = r.Text;
        if (ResponseError.IsErrorReply(text))
        {
            LogError(text);
            EndEntry("the table's state was refused", toHall: true);
            return;
        }
        if (JsonCodec.FromJson<GameInitAck>(text) is not { } init) return;
        SetTableClocks(init, Tools.DateToTimeStamp(DateTime.Now));
        Scripts(h => ScriptContract.MgrGameDataLua.SetGameInitData(h, text));
        _fRealDegree = 1;
        Scripts(h => ScriptContract.MgrGameDataLua.StartLoadBetModeSceneConfigOver(h, MgrGameData.Instance.CurRoomType, v => _fRealDegree = v));
    }

    /// <summary>The table clocks from the initial state, <paramref name="now"/> in local milliseconds since 1970.</summary>
    public static void SetTableClocks(GameInitAck init, long now)
    {
        var data = MgrGameData.Instance;
        data.GameInitData = init;
        long freezeStart = init.freeze?.start ?? 0u, freezeTotal = init.freeze?.total ?? 0u;
        data.FreezingBeginTime = freezeStart;
        // The offset first: writing it moves the map start, which the next line then sets.
        data.OffsetTime = unchecked(init.start + init.uptime - now);
        data.MapStartTime = unchecked(now - init.uptime + freezeTotal);
        data.MapEndTime = unchecked(init.end - data.OffsetTime);
        data.GameStartTime = unchecked(now - init.uptime);
        data.LastIceTime = 0;
        data.NextBg = init.map?.next_img;
    }

    private void OnTarget(stRecv r)
    {
        var text = r.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<TargetResp>(text) is not { } target) return;
        if (target.target != null && MgrGameData.Instance.GameInfo is { } info)
        {
            if (int.TryParse(target.target.coupon, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coupon)) info.ShootCoupon = coupon;
            else Log.Error($"battle entry: the target coupon '{target.target.coupon}' is not a whole number");
        }
        Scripts(ScriptContract.UIManagerLua.StartMum);
        var net = MgrNetWork.Instance;
        net.SendJson(new UserBagPropListReq());
        net.RemoveRegist(ConfigReply);
        MgrBattleButtonType.Instance.GetStrengthenConfig();
        MgrBattleButtonType.Instance.ReqActivityConfig();
    }

    private static void LogError(string text)
    {
        if (JsonCodec.FromJson<ResponseError>(text) is { } e) Log.Error($"{e.error}:{e.desc}");
    }

    private static void Scripts(Action<LuaManager> call)
    {
        var host = LuaManager.GetInstanceRef();
        if (!EngineObject.IsAlive(host) || host!.IsDestroyLuaState()) return;
        call(host);
    }

    private static T? ScriptsResult<T>(Func<LuaManager, T?> call) where T : class
    {
        var host = LuaManager.GetInstanceRef();
        return !EngineObject.IsAlive(host) || host!.IsDestroyLuaState() ? null : call(host);
    }
}
