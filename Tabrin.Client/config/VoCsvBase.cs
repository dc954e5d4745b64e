using Tabrin.Client;

// The row classes of the configuration tables. The reader finds a table's class by the name
// "Assets.VoCsvBase.Vo" + table name and fills its public fields by the header's column names, so the
// field names are the column names of the table files and must not be renamed.
namespace Assets.VoCsvBase;

public class Volanguage : VoBase
{
    public int nId;
    public string? sCn;
    public string? sEn;
}

public class Voadress : VoBase
{
    public int nId;
    public string? sProvince;
    /// <summary>The province's city names joined by "#".</summary>
    public string? sCity;
}

public class Voactivityreward : VoBase
{
    public int nId;
    public int nActivity;
    public int nType;
    public int nCoin;
    public int nDiamond;
    public int nCoupon;
    public string? sProps;
}

public class VoShareContent : VoBase
{
    public int nId;
    public string? Title;
    public string? Desc;
    public string? PrefabPath;
    public string? extend;
}

public class VoShareSnap : VoBase
{
    public int nId;
    public string? nTitle;
    public string? nManifesto;
    public string? PrefabPath;
}

/// <summary>One channel's switches; <see cref="Name"/> holds the channel id.</summary>
public class VoChannelConfig : VoBase
{
    public int ID;
    public string? Name;
    public string? URL;
    public string? KeFu;
    public int FuLi;
    public int SDKPay;
    public int BindMobile;
    public int SDKExit;
    public int ReportInfo;
    public int SDKLogin;
    public string? ThirdPlatDir;
    public int Migrate;
    public int SDKSwitch;
    public int HideDDZ;
    /// <summary>The invitation page a share points at: a full address, or a path on the web service.</summary>
    public string? SharePage;
}

public class Vonoicebirds : VoBase
{
    public int ID;
    public int type;
}

public class Voproductlist : VoBase
{
    public int nId;
    public string? sDesc;
    public string? sPrice;
    public string? sPId;
}

public class VoDrillArtParameter : VoBase
{
    public int nId;
    public float DrillLifeAllTime;
    public float DrillFlyTime;
    public float DrillBoomWaitTime;
    public float DrillRedRotTimePow;
    public float DrillRedRotRelatveSpeed;
    public float DrillRedMoveTimePow;
    public float DrillDropDelayTime;
    public float DrillDropWaitShopTime;
    public float DrillDropFlyTime;
}

public class VoGetAutoBird : VoBase
{
    public int nId;
    public int minId;
    public int maxId;
    public int Weight;
}

public class VoRedPacketLifeTime : VoBase
{
    public int nId;
    public float pTime;
}

/// <summary>A row of the version list that <see cref="CsvReader.SaveVerList{T}"/> writes.</summary>
public class VoVerList : VoBase
{
    public int nId;
    public string? sPath;
    public int nIfForce;
    public string? sCRC;
}
