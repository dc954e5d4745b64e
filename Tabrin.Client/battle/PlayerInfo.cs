/*
 * Keeps one player's values as plain properties over private fields, with no checks, change events
 * or links between them, so a read returns whatever was last written. A new record is usable
 * before anything is filled in, since each field has a defined starting value.
 */
namespace Tabrin.Client;

/// <summary>The record the scripts keep for each seated player; −1 marks a value not yet known.</summary>
public class PlayerInfo
{
    private uint m_nUserID;
    private string m_strUserName = "";
    private int m_nExpLevel = -1;
    private int m_nCannonLevel = -1;
    private int m_nCannonRate = -1;
    private long m_nChip = -1;
    private long m_nDiamond = -1;
    private int m_nSex = -1;
    /// <summary>
    /// Starts at 0, not −1, as do the score, bullet and VIP level fields, so a reader cannot tell
    /// an unset value from a stored 0.
    /// </summary>
    private int m_nCurSkin;
    private int m_nSeatID = -1;
    private int m_nScore;
    private int m_nBullet;
    /// <summary>
    /// Null until set, unlike the user name, which starts as an empty string.
    /// </summary>
    private string? avatar;
    private int vipLevel;

    public uint UserID { get => m_nUserID; set => m_nUserID = value; }
    public string UserName { get => m_strUserName; set => m_strUserName = value; }
    public int ExpLevel { get => m_nExpLevel; set => m_nExpLevel = value; }
    public int CannonLevel { get => m_nCannonLevel; set => m_nCannonLevel = value; }
    public int CannonRate { get => m_nCannonRate; set => m_nCannonRate = value; }
    public long Chip { get => m_nChip; set => m_nChip = value; }
    public long Diamond { get => m_nDiamond; set => m_nDiamond = value; }
    public int Sex { get => m_nSex; set => m_nSex = value; }
    public int CurSkin { get => m_nCurSkin; set => m_nCurSkin = value; }
    public int SeatID { get => m_nSeatID; set => m_nSeatID = value; }
    public int Score { get => m_nScore; set => m_nScore = value; }
    public int Bullet { get => m_nBullet; set => m_nBullet = value; }
    public string? Avatar { get => avatar; set => avatar = value; }
    public int VipLevel { get => vipLevel; set => vipLevel = value; }
}
