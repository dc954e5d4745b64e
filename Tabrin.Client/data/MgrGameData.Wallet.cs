using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

// The wallet inside the cached player state, and the other server records the store keeps whole.
public partial class MgrGameData
{
    public const string EventUpdateCoin = "UpdateCoin";
    public const string EventUpdateDiamond = "UpdateDiamond";
    public const string EventUpdatePhoneCard = "UpdatePhoneCard";
    public const string EventUpdateSilverChip = "UpdateSilverChip";
    public const string EventUpdateBlueDiamond = "UpdateBlueDiamond";

    private GameInfoAck? _gameInfo;
    private ConfigAck? _configInfo;
    private ArenaConfig? _arenaConfigInfo;
    private RechargeAdd? rechargeAdd;
    private UserBagPropListAck? _bagProps;
    private UpgradePackageForNtf? m_oUpgradePackageForNtf;
    private int m_nBankruptcyWaiteTime;
    private float m_nBankruptcyTime;
    /// <summary>The continuous-lock answer: 0 not worked out yet, 1 yes, -1 no.</summary>
    private int _curIsContinueLock;

    /// <summary>The last player-state reply, whole; the wallet lives in it.</summary>
    public GameInfoAck? GameInfo { get => _gameInfo; set => _gameInfo = value; }

    /// <summary>The full configuration reply; later partial replies copy their sections in.</summary>
    public ConfigAck? ConfigInfo { get => _configInfo; set => _configInfo = value; }

    /// <summary>The arena configuration; its <c>open</c> (0 or 1) also opens or closes the arena.</summary>
    public ArenaConfig? ArenaConfigInfo
    {
        get => _arenaConfigInfo;
        set
        {
            _arenaConfigInfo = value;
            switch (value?.open)
            {
                case 0: MgrArenaAndGameOpen.Instance.ArenaIsOpen = false; break;
                case 1: MgrArenaAndGameOpen.Instance.ArenaIsOpen = true; break;
            }
        }
    }

    /// <summary>Top-up bonus rates per payment channel.</summary>
    public RechargeAdd? RechargeAdd { get => rechargeAdd; set => rechargeAdd = value; }

    public UserBagPropListAck? BagProps { get => _bagProps; set => _bagProps = value; }

    /// <summary>The level-up notice whose novice gift is still to be shown; the novice-gift window clears it.</summary>
    public UpgradePackageForNtf? UpgradePackageForNTF { get => m_oUpgradePackageForNtf; set => m_oUpgradePackageForNtf = value; }

    /// <summary>VIP-room creation cards the player holds.</summary>
    public int CreatRoomCardNum { get; set; }

    public int BankruptcyWaiteTime { get => m_nBankruptcyWaiteTime; set => m_nBankruptcyWaiteTime = value; }

    /// <summary>A negative value is kept as -9999.</summary>
    public float BankruptcyTime
    {
        get => m_nBankruptcyTime;
        set => m_nBankruptcyTime = value < 0 ? CmdDefine.DEF_INT : value;
    }

    // ---- the six currencies: read (0 without a player state), set (negatives ignored), add (wraps) ----

    public long GetCoin() => _gameInfo?.chip ?? 0;
    public long GetDiamond() => _gameInfo?.diamond ?? 0;
    public long GetCoupon() => _gameInfo?.coupon ?? 0;
    public long GetPhoneCardDebris() => _gameInfo?.phone_card_debris ?? 0;
    public long GetSilverChip() => _gameInfo?.silver_chip ?? 0;
    public long GetBlueDiamond() => _gameInfo?.blue_diamond ?? 0;

    public void SetCoin(long coinNum)
    {
        if (coinNum < 0 || _gameInfo is not { } info) return;
        info.chip = coinNum;
        TellTotal(EventUpdateCoin, HostCallLua.IsBroadcastChip, info.chip);
    }

    public void SetCoinWithAdded(long added)
    {
        if (_gameInfo is not { } info) return;
        info.chip = unchecked(info.chip + added);
        TellTotal(EventUpdateCoin, HostCallLua.IsBroadcastChip, info.chip);
    }

    public void SetDiamond(long diamondNum)
    {
        if (diamondNum < 0 || _gameInfo is not { } info) return;
        info.diamond = diamondNum;
        TellTotal(EventUpdateDiamond, HostCallLua.IsBroadcastDiamond, info.diamond);
    }

    public void SetDiamondWithAdded(long added)
    {
        if (_gameInfo is not { } info) return;
        info.diamond = unchecked(info.diamond + added);
        TellTotal(EventUpdateDiamond, HostCallLua.IsBroadcastDiamond, info.diamond);
    }

    /// <summary>Coupons are 32-bit: the low 32 bits are kept; the scripts are never told.</summary>
    public void SetCoupon(long couponNum)
    {
        if (couponNum < 0 || _gameInfo is not { } info) return;
        info.coupon = unchecked((uint)couponNum);
    }

    public void SetCouponWithAdded(long added)
    {
        if (_gameInfo is not { } info) return;
        info.coupon = unchecked(info.coupon + (uint)added);
    }

    /// <summary>Phone-card pieces are 32-bit; the scripts are told of every change, whatever the switches say.</summary>
    public void SetPhoneCardDebris(long phoneCardDebrisNum)
    {
        if (phoneCardDebrisNum < 0 || _gameInfo is not { } info) return;
        info.phone_card_debris = unchecked((uint)phoneCardDebrisNum);
        TellPhoneCard(info.phone_card_debris);
    }

    public void SetPhoneCardDebrisWithAdded(long added)
    {
        if (_gameInfo is not { } info) return;
        info.phone_card_debris = unchecked(info.phone_card_debris + (uint)added);
        TellPhoneCard(info.phone_card_debris);
    }

    public void SetSilverChip(long silverChipNum)
    {
        if (silverChipNum < 0 || _gameInfo is not { } info) return;
        info.silver_chip = silverChipNum;
        TellTotal(EventUpdateSilverChip, HostCallLua.IsBroadcastSilverChip, info.silver_chip);
    }

    public void SetSilverChipWithAdded(long added)
    {
        if (_gameInfo is not { } info) return;
        info.silver_chip = unchecked(info.silver_chip + added);
        TellTotal(EventUpdateSilverChip, HostCallLua.IsBroadcastSilverChip, info.silver_chip);
    }

    public void SetBlueDiamond(long blueDiamondNum)
    {
        if (blueDiamondNum < 0 || _gameInfo is not { } info) return;
        info.blue_diamond = blueDiamondNum;
        TellTotal(EventUpdateBlueDiamond, HostCallLua.IsBroadcastBluediamond, info.blue_diamond);
    }

    public void SetBlueDiamondWithAdded(long added)
    {
        if (_gameInfo is not { } info) return;
        info.blue_diamond = unchecked(info.blue_diamond + added);
        TellTotal(EventUpdateBlueDiamond, HostCallLua.IsBroadcastBluediamond, info.blue_diamond);
    }

    private static void TellTotal(string eventName, bool switchOn, long total)
    {
        if (switchOn && LuaManager.GetRunning() is { } host) ScriptContract.EventTools.Boardcast(host, eventName, total);
    }

    private static void TellPhoneCard(uint total)
    {
        if (LuaManager.GetRunning() is { } host) ScriptContract.EventTools.Boardcast(host, EventUpdatePhoneCard, total);
    }

    // ---- continuous lock, bag, props ----

    /// <summary>
    /// Whether the continuous lock is the player's: only where the login configuration says it is charged
    /// (exactly 1), and then while a kill or gold card was active when first asked, until
    /// <see cref="ResetCurContinueLockState"/>. Before the configuration and the player state are known: false.
    /// </summary>
    public bool CurIsContinueLock
    {
        get
        {
            if (_configInfo?.login_config?.lock_prop_is_charge != 1) return false;
            if (_curIsContinueLock == 0)
            {
                if (_gameInfo is not { } info) return false;
                _curIsContinueLock = info.kill_card is { left: > 0 } || info.gold_card is { left: > 0 } ? 1 : -1;
            }
            return _curIsContinueLock == 1;
        }
        set => _curIsContinueLock = value ? 1 : -1;
    }

    /// <summary>The next read of <see cref="CurIsContinueLock"/> works the answer out again from the cards.</summary>
    public void ResetCurContinueLockState() => _curIsContinueLock = 0;

    /// <summary>Resets the bag's prop list to the five default props, each counted 0.</summary>
    public void SetBackPack()
    {
        if (_bagProps == null)
        {
            Log.Warning("MgrGameData.SetBackPack: no bag to reset");
            return;
        }
        _bagProps.setProp();
    }

    /// <summary>The configuration of a prop, the first of that id; null when none (or no configuration yet).</summary>
    public PropConfigInfo? PropIdToInfo(int propid) => FirstOf(_configInfo?.props, p => p.id == propid);

    private static T? FirstOf<T>(T[]? list, Func<T, bool> match) where T : class
    {
        if (list == null) return null;
        foreach (var item in list)
            if (item != null && match(item)) return item;
        return null;
    }
}
