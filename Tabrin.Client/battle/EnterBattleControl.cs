using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The battle entry's requests.</summary>
public class EnterBattleControl : ISingleton<EnterBattleControl>
{
    /// <summary>Sends the fast-start request for the given room (game 2). Without one, a room is to be chosen
    /// by the entry scripts, which come with the battle entry.</summary>
    public static void RequestFastStart(FastStartReq? pFastStartReq, bool isOtherBattle)
    {
        if (pFastStartReq == null)
        {
            Log.Info("EnterBattleControl.RequestFastStart: no room given; choosing a room comes with the battle entry");
            return;
        }
        if (isOtherBattle) return;
        pFastStartReq.gameId = 2;
        MgrNetWork.Instance.SendJson(pFastStartReq);
    }
}
