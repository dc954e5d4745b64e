using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The client side of the password-protected VIP rooms: the four requests (list, refresh of the shown
/// rooms, create, join), their replies, and the road from an accepted create or join to that room's table.
/// A create or join reply is the server's fast-start reply; the battle entry takes it behind the loading
/// screen, after the player left the table he still sits at. The reply handlers live in the list window's
/// reply scope, so they go with that window.
/// </summary>
public class MgrVipRoom : ISingleton<MgrVipRoom>
{
    public const int VipRoomType = 209;
    public const int VipPlayMode = 4;
    public const string BattleScene = MgrLoading.BattleSceneName;

    public const uint RoomListReply = CmdDefine.MSG_SYS_VIP_TABLE_LIST | CmdDefine.ID_ACK;
    public const uint JoinReply = CmdDefine.MSG_SYS_VIP_TABLE_JOIN | CmdDefine.ID_ACK;
    public const uint RefreshReply = CmdDefine.MSG_SYS_VIP_TABLE_REFRESH | CmdDefine.ID_ACK;
    public const uint CreateReply = CmdDefine.MSG_SYS_VIP_TABLE_CREATE | CmdDefine.ID_ACK;

    /// <summary>The create reply's error number that means too few coins: its hint leads to the coin shop.</summary>
    public const int NoCoinsError = 3;

    private static readonly uint[] Replies = [RoomListReply, JoinReply, RefreshReply, CreateReply];

    /// <summary>Registers the four reply handlers in the list window's scope.</summary>
    public void AddListenning(ReplyScope scope)
    {
        scope.Regist(RoomListReply, OnRoomListResp);
        scope.Regist(JoinReply, OnJoinRoomResp);
        scope.Regist(RefreshReply, OnRefreshVipRoomResp);
        scope.Regist(CreateReply, OnCreatVipRoomResp);
    }

    public void RomoveListenning(ReplyScope scope)
    {
        foreach (var cmd in Replies) scope.Remove(cmd);
    }

    public void ReqRoomList() => FeatureRequest.Send(new VipRoomListReq());

    /// <summary>Asks for the seats of the shown rooms; no busy indicator. No array sends an empty list.</summary>
    public void RefreshVIPRoomReq(VipRoomEasyInfo[]? roomArray) =>
        MgrNetWork.Instance.SendJson(new RefreshrVipRoom { roomList = roomArray ?? [] });

    public void CreatVipRoom(long password, long multi) =>
        FeatureRequest.Send(new CreatVIPRoomReq { roomType = VipRoomType, playMode = VipPlayMode, pwd = password, multi = multi });

    public void JoinRoomReq(int tableId, long pwd) =>
        FeatureRequest.Send(new JoinVipRoomReq { roomType = VipRoomType, playMode = VipPlayMode, table_id = tableId, pwd = pwd });

    private static UIVipRoomList? ListWindow() =>
        LuaManager.GetRunning() is { } host ? ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIVipRoomList) as UIVipRoomList : null;

    private void OnRoomListResp(stRecv data)
    {
        FeatureRequest.Busy(false);
        var text = data.Text;
        // A failed list is silent: the window keeps what it shows.
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<VipRoomListResp>(text) is not { } list) return;
        ListWindow()?.Init(list.table_info);
    }

    private void OnRefreshVipRoomResp(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<VipRoomListResp>(text) is not { } list) return;
        // 0: nothing changed; any other value, the absent one included, is applied.
        if (list.empty == 0) return;
        ListWindow()?.RefreshVipRoom(list.table_info);
    }

    private void OnCreatVipRoomResp(stRecv data)
    {
        FeatureRequest.Busy(false);
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            var error = JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError { error = CmdDefine.DEF_INT };
            if (error.error == NoCoinsError && LuaManager.GetRunning() is { } host)
            {
                var strategy = new OkAndCancelButtonStrategy();
                strategy.AddButtonListener(HnitButtonType.OK, OnGoShopCoin);
                ScriptContract.UIManagerLua.HintShow(host, strategy, error.desc);
            }
            else FeatureRequest.Hint(error);
            return;
        }
        EnterRoom(text);
    }

    private void OnJoinRoomResp(stRecv data)
    {
        FeatureRequest.Busy(false);
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            FeatureRequest.Hint(JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError { error = CmdDefine.DEF_INT });
            return;
        }
        EnterRoom(text);
    }

    /// <summary>The coin-shop hint's OK: the dialogs go and the shop opens on its coin tab.</summary>
    private void OnGoShopCoin(GameObject? _)
    {
        if (LuaManager.GetRunning() is not { } host) return;
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UICreatVipRoom);
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIVipRoomList);
        ScriptContract.GuideWindows.ShowShop(ShopType.CoinShop);
    }

    private static void EnterRoom(string text)
    {
        if (JsonCodec.FromJson<FastStartAck>(text) is not { } seat)
        {
            Log.Error("VIP room: the seat of the reply could not be read; staying where we are");
            return;
        }
        if (LuaManager.GetRunning() is not { } host) return;
        // The room type's resources first; the scripts run the rest once they are there.
        ScriptContract.HallScripts.CheckAndLoadPartResData(host, seat.roomType, () => ToTable(seat));
    }

    private static void ToTable(FastStartAck seat)
    {
        var data = MgrGameData.Instance;
        if (data.IsInGame) LeaveTable(data);
        MgrLoading.Instance.LoadingStart(EnterBattleControl.Instance.proceLoad(null, true, seat), BattleScene);
    }

    /// <summary>Leaves the table the player sits at before the new one is entered.</summary>
    private static void LeaveTable(MgrGameData data)
    {
        Log.Info("VIP room: leaving the current table");
        if (LuaManager.GetRunning() is { } host) ScriptContract.MgrSkillLua.removeAllListenning(host);
        MgrCoroutine.Instance.StopBattleCoroutines();
        data.UsingAutoFire = false;
        CannonPropertiesMgr.Instance.Clear();
        data.CurRoomType = 0;
        MgrNetWork.Instance.SendJson(new LeaveTableReq());
    }
}
