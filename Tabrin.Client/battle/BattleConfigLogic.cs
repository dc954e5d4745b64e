namespace Tabrin.Client;

public partial class BattleConfigLogic
{
    /// <summary>The cannon-unlock table of the battle configuration, as the scripts hand it over in JSON.</summary>
    public class TempDataInfo
    {
        public UnlockCannonInfo[]? unlock;
    }

    /// <summary>The lottery-draw configuration, as the scripts decode it.</summary>
    public class LotterDrawTempInfo
    {
        public LotteryDrawConfigInfo? info;
    }
}
