using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

// Rooms, the current table and seat, the table clocks, the cannon and skill counters the battle scripts
// keep here, the weapon lookups and the room-entry check. Times are local milliseconds since 1970.
public partial class MgrGameData
{
    /// <summary>Integer preference: the consume type of the last room entered (the fast entry prefers it).</summary>
    public const string LastJoinRoomConsumeTypeKey = "LastJoinRoomConsumeType";

    public const int NoviceRoomType = 200;

    /// <summary>A weapon product id above this carries its days in its last three digits.</summary>
    public const int TimedWeaponBase = 10000000;

    /// <summary>Display texts of the room-entry check.</summary>
    public const int TextVipTooLow = 74, TextCannonTooLow = 85, TextCoinsTooFew = 86, TextSilverChipsTooFew = 219;

    private GetRoomListAck? _rooomListAck;
    private int roomType;
    private RoomListInfo? curRoomInfo;
    private bool _isNovice;
    private int m_nTableID;
    private int seatID;
    private int m_nRotateCoordinate;
    private bool m_bSeatAtLeft;
    private long m_lFreezingBeginTime;
    private long m_lOffsetTime;
    private long m_lMapStartTime;
    private long m_lMapEndTime;
    private long m_lGameStartTime;
    private long m_lLastIceTime;
    private string? m_strNextBg;
    private GameInitAck? m_gameInitAck;
    private int m_nCurrentCannonLv;
    private bool m_bCannonEnable;
    private int m_nCurrentCannonRate;
    private int m_nSkillNumLock;
    private int m_nSkillNumIce;
    private int m_nSkillNumRage;
    private int m_nSkillNumSuperWeapon;
    private int m_nSkillNumPortal;

    public GetRoomListAck? RoomListAck { get => _rooomListAck; set => _rooomListAck = value; }

    /// <summary>
    /// The room type being entered or sat in, 0 for none. A write other than 0 looks the room up and keeps its
    /// consume type as the last joined one; 0 keeps the room entry held before.
    /// </summary>
    public int CurRoomType
    {
        get => roomType;
        set
        {
            roomType = value;
            _isNovice = value == NoviceRoomType;
            if (value == 0) return;
            curRoomInfo = GetCurrentRoomListInfo();
            if (curRoomInfo != null) PlayerPrefs.SetInt(LastJoinRoomConsumeTypeKey, curRoomInfo.consume_type);
        }
    }

    public RoomListInfo? CurRoomInfo => curRoomInfo;

    /// <summary>1 for a room played with silver chips; 0 before a room is known.</summary>
    public int NowRoomConsumeType => curRoomInfo?.consume_type ?? 0;

    public bool IsFreeCutMultiple => curRoomInfo?.is_free_cut_multiple ?? false;

    public bool IsNovice => _isNovice;

    public int CurTableID { get => m_nTableID; set => m_nTableID = value; }
    public int CurSeatID { get => seatID; set => seatID = value; }
    /// <summary>1 when seats show shifted by two because the player sits on seat 2 or 3.</summary>
    public int RotateCoordinate { get => m_nRotateCoordinate; set => m_nRotateCoordinate = value; }
    public bool SeatAtLeft { get => m_bSeatAtLeft; set => m_bSeatAtLeft = value; }
    public long FreezingBeginTime { get => m_lFreezingBeginTime; set => m_lFreezingBeginTime = value; }

    /// <summary>Server time minus local time in ms. A map start kept in local time follows every change of it.</summary>
    public long OffsetTime
    {
        get => m_lOffsetTime;
        set
        {
            var old = m_lOffsetTime;
            m_lOffsetTime = value;
            m_lMapStartTime = unchecked(m_lMapStartTime + old - value);
        }
    }

    public long MapStartTime { get => m_lMapStartTime; set => m_lMapStartTime = value; }
    public long MapEndTime { get => m_lMapEndTime; set => m_lMapEndTime = value; }
    public long GameStartTime { get => m_lGameStartTime; set => m_lGameStartTime = value; }
    public long LastIceTime { get => m_lLastIceTime; set => m_lLastIceTime = value; }
    public string? NextBg { get => m_strNextBg; set => m_strNextBg = value; }

    /// <summary>The last game-initialisation reply, whole; the battle entry derives the table clocks from it.</summary>
    public GameInitAck? GameInitData { get => m_gameInitAck; set => m_gameInitAck = value; }

    public int CurrentCannonLv { get => m_nCurrentCannonLv; set => m_nCurrentCannonLv = value; }
    public bool CannonEnable { get => m_bCannonEnable; set => m_bCannonEnable = value; }
    public int CurrentCannonRate { get => m_nCurrentCannonRate; set => m_nCurrentCannonRate = value; }
    public int SkillNumLock { get => m_nSkillNumLock; set => m_nSkillNumLock = value; }
    public int SkillNumIce { get => m_nSkillNumIce; set => m_nSkillNumIce = value; }
    public int SkillNumRage { get => m_nSkillNumRage; set => m_nSkillNumRage = value; }
    public int SkillNumSuperWeapon { get => m_nSkillNumSuperWeapon; set => m_nSkillNumSuperWeapon = value; }
    public int SkillNumPortal { get => m_nSkillNumPortal; set => m_nSkillNumPortal = value; }

    /// <summary>The room of the current type: <c>room_list</c> first, then <c>vip_room_list</c>; null without a list.</summary>
    public RoomListInfo? GetCurrentRoomListInfo() => _rooomListAck?.FindRoom(roomType);

    /// <summary>Where a seat (0 to 3) shows on the screen: shifted by two places while seats are rotated.</summary>
    public int GetShowSeatID(int seat_id) => unchecked(m_nRotateCoordinate == 0 ? seat_id : seat_id + 2) % 4;

    public WeaponShopConfigInfo? GetWeaponShopConfigInfo(int weaponId) => FirstOf(_configInfo?.weaponshop, w => w.id == weaponId);

    public WeaponAttrConfigInfo? GetWeaponAttrConfigInfo(int weaponId) => FirstOf(_configInfo?.weapon, w => w.id == weaponId);

    /// <summary>Effect 0 is the rebound, never in the list: a fresh record on every call.</summary>
    public WeaponEffConfigInfo? GetWeaponEffConfigInfo(int effId) =>
        effId == 0 ? new WeaponEffConfigInfo { id = 0, desc = "反弹" } : FirstOf(_configInfo?.weaponeff, w => w.id == effId);

    /// <summary>Days a weapon product lasts: the last three digits of the first timed entry of that id; 0 when none.</summary>
    public int GetWeaponProductDuration(int productId)
    {
        var products = _configInfo?.shop?.weapon;
        if (products == null) return 0;
        foreach (var product in products)
            if (product != null && product.id == productId && product.weaponid > TimedWeaponBase) return product.weaponid % 1000;
        return 0;
    }

    /// <summary>
    /// Whether the player may enter a room of the type; when not, the first failing check's hint is shown
    /// (cannon multiple, then the room's currency, then the VIP level). A room the scripts do not know is
    /// refused without a hint.
    /// </summary>
    public bool IsOkEnterRoom(int type)
    {
        if (_gameInfo is not { } info)
        {
            Log.Warning($"MgrGameData.IsOkEnterRoom({type}): no player state yet");
            return false;
        }
        var coins = info.chip;
        var silverChips = info.silver_chip;
        if (LuaManager.GetRunning() is not { } host)
        {
            Log.Warning($"MgrGameData.IsOkEnterRoom({type}): the scripts are not running");
            return false;
        }
        var room = ScriptContract.EnterGameHelpLua.GetRoomInfoByType(host, type);
        if (room == null) return false;

        if (info.barrel_multiple < room.barrel_min)
            return Refuse(host, StrExt.Format(MgrLanguage.Instance.GetContent(TextCannonTooLow) ?? "", room.barrel_min));
        if (room.consume_type == 1)
        {
            if (silverChips < room.chip_min) return Refuse(host, MgrLanguage.Instance.GetContent(TextSilverChipsTooFew));
        }
        else if (coins < room.chip_min) return Refuse(host, MgrLanguage.Instance.GetContent(TextCoinsTooFew));

        if ((info.vip?.level ?? 0) >= room.vip_limit) return true;
        return Refuse(host, MgrLanguage.Instance.GetContent(TextVipTooLow));
    }

    private static bool Refuse(LuaManager host, string? hint)
    {
        ScriptContract.UIManagerLua.HintShow(host, hint ?? "");
        return false;
    }
}
