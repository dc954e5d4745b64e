namespace Tabrin.Client;

/// <summary>
/// The client's one in-memory store of what the servers told it about the player: session, profile, flags,
/// the wallet and cached server records, rooms, the table and its clocks. It keeps what it is given and
/// persists nothing; a new login overwrites what its writers write, the rest keeps its last value.
/// Every value is script-visible. Main thread only, except <see cref="IsFlowOpen"/>.
/// </summary>
public partial class MgrGameData : ISingleton<MgrGameData>
{
    public MgrGameData()
    {
        m_boxPropID = -1;
        _bagProps = new UserBagPropListAck();
        m_nBankruptcyWaiteTime = CmdDefine.DEF_INT;
        m_nBankruptcyTime = CmdDefine.DEF_INT;
        m_bSeatAtLeft = true;
        m_bCannonEnable = true;
    }

    // ---- session and profile ----

    private uint mUserId;
    private int m_boxPropID;
    private bool m_isInBoxGuide;
    private int gameId;
    private bool m_bUsingAutoFire;
    private bool _bIsInGame;
    private bool _bIsInArena;

    public bool IsHaveMessage { get; set; }
    public string? SessionKey { get; set; }
    public string? AccessToken { get; set; }
    public string? Host { get; set; }
    public int Port { get; set; }

    /// <summary>Every write also tells the scripts (when they run), the value unchanged or not.</summary>
    public uint UserId
    {
        get => mUserId;
        set
        {
            mUserId = value;
            if (LuaManager.GetRunning() is { } host) ScriptContract.MgrGameDataLua.SetUserId(host, value);
        }
    }

    public int Sex { get; set; }
    public string? Nick { get; set; }
    public string? Avatar { get; set; }
    public int IsSigned { get; set; }
    public int FirstPurchaseStatus { get; set; }
    public int OpenId { get; set; }
    public string? OpenToken { get; set; }
    public long CreateTime { get; set; }
    /// <summary>Whole seconds by which the local clock is ahead of the server's; 0 within 2 s.</summary>
    public int TsOffset { get; set; }
    public int IsReview { get; set; }
    public int PayType { get; set; }
    public int MoreGame { get; set; }

    /// <summary>Prop id of the first-drop box the coupon guide shows.</summary>
    public int BoxPropID { get => m_boxPropID; set => m_boxPropID = value; }
    public bool IsInBoxGuide { get => m_isInBoxGuide; set => m_isInBoxGuide = value; }
    public bool IsExchangeShopOpen { get; set; }
    public bool IsPrizeDrawOpen { get; set; }
    public int SignInLastDay;
    public int GameId { get => gameId; set => gameId = value; }
    public bool UsingAutoFire { get => m_bUsingAutoFire; set => m_bUsingAutoFire = value; }

    /// <summary>The player sits at a table. Every write also tells the scripts (when they run).</summary>
    public bool IsInGame
    {
        get => _bIsInGame;
        set
        {
            _bIsInGame = value;
            if (LuaManager.GetRunning() is { } host) ScriptContract.MgrGameDataLua.SetIsInGame(host, value);
        }
    }

    /// <summary>The current table is an arena table.</summary>
    public bool IsInAreana { get => _bIsInArena; set => _bIsInArena = value; }
    public bool IsInLoadingBattle { get; set; }

    /// <summary>
    /// Traffic metering is on. The socket's threads read it for every packet, so the one switch is held in
    /// the client state, not in the instance: reading it (<see cref="FlowOpen"/>) never creates the store.
    /// </summary>
    public bool IsFlowOpen { get => FlowOpen; set => FlowOpen = value; }

    /// <summary><see cref="IsFlowOpen"/> for any thread, without the store.</summary>
    public static bool FlowOpen
    {
        get => ClientState.Current.IsFlowOpen;
        set => ClientState.Current.IsFlowOpen = value;
    }

    public string? dev_oaid { get; set; }
    public string? dev_imei { get; set; }

    /// <summary>Whether a user id (64-bit, as the scripts hold it) is the player's own.</summary>
    public bool IsSelf(long nUserId) => nUserId == mUserId;

    /// <summary>An automatic-fire allowance was written: the battle view shows it while the player is at a table.</summary>
    internal static void TellAutoShotChanged()
    {
        if (s_singleton is not { _bIsInGame: true }) return;
        if (LuaManager.GetRunning() is { } host) ScriptContract.SwitchCannonViewLuaControl.SetAutoShotInfo(host);
    }
}
