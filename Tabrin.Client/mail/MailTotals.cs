using Tabrin.Engine.Diagnostics;
using static Tabrin.Client.MgrHallModeSel;

namespace Tabrin.Client;

/// <summary>
/// The server's word on the totals after a claimed mail's reward was applied locally: the game data store
/// fetches and stores the server's balances, then the header's money fields are redrawn, so the header shows
/// what the server holds whatever the local sums made of it.
/// </summary>
public sealed class MailTotals
{
    public const uint GameInfoReply = MgrGameData.GameInfoReply;

    /// <summary>Replies stored so far.</summary>
    public int Stored { get; private set; }

    public bool Waiting { get; private set; }

    public void Request()
    {
        Waiting = true;
        MgrGameData.Instance.FetchServerTotals(info =>
        {
            Waiting = false;
            if (info == null)
            {
                Log.Warning("MgrMail: the game info after a claim could not be read; the local totals stay");
                return;
            }
            Stored++;
            var host = LuaManager.Instance;
            foreach (var field in new[] { IsReFresh.COIN, IsReFresh.DIAMOND, IsReFresh.COUPON, IsReFresh.PHONECARDDEBRIS, IsReFresh.SILVERCHIP, IsReFresh.BLUEDIAMOND })
                ScriptContract.HallScripts.InitHallInfo(host, field);
        });
    }
}
