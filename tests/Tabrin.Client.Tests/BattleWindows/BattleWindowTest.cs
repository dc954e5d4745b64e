using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.BattleWindows;

/// <summary>
/// The battle windows on the shipped stand-in scripts (window manager, HUD, cannon builders, emotes) over
/// the repository's templates. The battle root's script answers the player's cannon (20000) and logs
/// "StopFace"; the emote sender logs "Emoji uid n"; sent requests are logged as "Send" and the record's
/// type name; "Gain" is logged with the coins of each gain popup.
/// </summary>
public abstract class BattleWindowTest : HintKitTest
{
    protected const uint UserId = 4242;

    protected BattleWindowTest()
    {
        var lua = Host_.State!;
        foreach (var module in new[] { "battle/CannonUnits", "battle/MgrBiaoQing" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        lua.DoString("""
            BattleManagerLua = { GetMyCannonId = function() return 20000 end, StopFace = function() mark('StopFace') end }
            function MgrBiaoQing.SendEmoji(uid, id) mark('Emoji ' .. uid .. ' ' .. id) end
            local gain = UIManagerLua.ShowGainHint
            function UIManagerLua.ShowGainHint(reward, weapon, strategy) mark('Gain ' .. reward.c); return gain(reward, weapon, strategy) end
            """);
        MgrGameData.Instance.UserId = UserId;
    }

    /// <summary>The player's rate and diamonds and a ladder of the given rates (price 10 per rate, payout 100 per rate).</summary>
    protected static void Player(int rate, long diamonds, params int[] rates)
    {
        MgrGameData.Instance.GameInfo = new GameInfoAck { MaxCannonRate = rate, Diamond = diamonds, Chip = 1000 };
        MgrGameData.Instance.ConfigInfo = new ConfigAck
        {
            UnlockCannonInfo = rates.Select((r, i) => new UnlockCannonInfo
            {
                level = i + 1, CannonRate = r, Diamond = r * 10, Reward = new UnlockCannonInfo.UnlockReward { Coin = r * 100 },
            }).ToArray(),
        };
    }

    protected T Open<T>(MgrResource.ResName id) where T : UIFace =>
        Assert.IsType<T>(ScriptContract.UIManagerLua.Show(Host_, (int)id));
}
