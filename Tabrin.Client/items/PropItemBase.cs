namespace Tabrin.Client;

/// <summary>
/// One backpack entry as the backpack scripts describe it: the item, its count, the hint when there is none,
/// the kinds of its buttons and what it holds. The scripts fill and read it; native code does not.
/// </summary>
public class PropItemBase
{
    /// <summary>The kind of button a backpack entry offers.</summary>
    public enum ButtonType
    {
        None = 0,
        Buy = 1,
        Send = 2,
        Resolve = 3,
        Use = 4,
        GoGain = 5,
        Recycle = 6,
        GoGain1000 = 7,
    }

    public bool IsLevelUpGift;
    public int id;
    public int count;
    public string? NoneHint;
    public ButtonType NoneButton;
    public ButtonType Button_Left;
    public ButtonType Button_Right;
    public long CoinNum;
    public long DiamondNum;
    /// <summary>Item entries [id, count].</summary>
    public int[][]? Props;
}
