using Tabrin.Engine.Assets;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// A row of the asset-held configuration (<see cref="ScriptableConfigAll"/>). Each row class answers a
/// verification number of its own; the check codes fold a row's values into 32 bits. The numbers are ours:
/// nothing in the client compares them with stored ones.
/// </summary>
[LuaHide]
public class ConfigBase
{
    /// <summary>Spreads neighbouring elements of an int array apart in the check code.</summary>
    public const int CheckCodeMultiplier = 31;

    public int ID;
    public string? Name;
    public int Verify;

    public virtual int Key() => ID;

    public virtual int GetVerify() => 0;

    /// <summary>The seed plus the character codes of every character of every non-empty text.</summary>
    public static int GetCodeWithArray(int code, string?[] array)
    {
        unchecked
        {
            foreach (var text in array)
            {
                if (string.IsNullOrEmpty(text)) continue;
                foreach (var c in text) code += c;
            }
            return code;
        }
    }

    /// <summary>The seed combined by exclusive-or with each element plus its position times the multiplier.</summary>
    public static int GetCodeWithArray(int code, int[] array)
    {
        unchecked
        {
            for (int i = 0; i < array.Length; i++) code ^= array[i] + i * CheckCodeMultiplier;
            return code;
        }
    }
}

[LuaHide]
public class ConfigBundleList : ConfigBase
{
    public const int VerifyNumber = 0x4B1D0001;

    public string? res_name;
    public string? res_suffix;
    public string? res_addr;
    public int res_type;

    public override int GetVerify() => VerifyNumber;

    public void Print() { }
}

[LuaHide]
public class ConfigRoomList : ConfigBase
{
    public const int VerifyNumber = 0x4B1D0002;

    public int id;
    public int room_dbid;
    public int toy_id;
    public int once_coin_num;
    public string? claw_name;
    public string? machine_name;
    public int toy_appear_max_num;
    public int is_suit;

    public override int GetVerify() => VerifyNumber;

    public void Print() { }
}

[LuaHide]
public class ConfigToyList : ConfigBase
{
    public const int VerifyNumber = 0x4B1D0003;

    public int id;
    public string? name;
    public int toy_type_num;
    public string? type_3d;
    public int details_count;
    public string? main_title;
    public string? sub_title;
    public int home_page_type;
    public int toy_type;
    public int room_num;
    public int home_page_ranking;
    public int type_ranking;
    public string? label;

    public override int GetVerify() => VerifyNumber;

    public void Print() { }
}

/// <summary>Per-type counts of one toy: the thirty type columns.</summary>
[LuaHide]
public abstract class ConfigToyTypeCounts : ConfigBase
{
    public int id;
    public int type1, type2, type3, type4, type5, type6, type7, type8, type9, type10;
    public int type11, type12, type13, type14, type15, type16, type17, type18, type19, type20;
    public int type21, type22, type23, type24, type25, type26, type27, type28, type29, type30;

    public void Print() { }
}

[LuaHide]
public class ConfigToySendnumList : ConfigToyTypeCounts
{
    public const int VerifyNumber = 0x4B1D0004;

    public override int GetVerify() => VerifyNumber;
}

[LuaHide]
public class ConfigToyStocknumList : ConfigToyTypeCounts
{
    public const int VerifyNumber = 0x4B1D0005;

    public override int GetVerify() => VerifyNumber;
}

/// <summary>The asset that holds the whole asset-held configuration.</summary>
[LuaHide]
public class ScriptableConfigAll : Asset
{
    public ConfigToyList[] toyList = [];
    public ConfigBundleList[] bundleList = [];
    public ConfigRoomList[] roomList = [];
    public ConfigToyStocknumList[] toyStocknumList = [];
    public ConfigToySendnumList[] toySendnumList = [];

    public void Print() { }
}
