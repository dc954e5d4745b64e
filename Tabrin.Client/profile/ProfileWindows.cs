using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The level-up notice: for now its arrival is logged (the profile window shows the gifts).</summary>
public class MgrLevelUp : ISingleton<MgrLevelUp>
{
    /// <summary>The level-up notice's wire command.</summary>
    public const uint UpgradeNotice = CmdDefine.ID_NTF | CmdDefine.BIRD_MSG_EXP_UPGRADE;

    private readonly ReplyScope _replies = new();

    public void AddListenning() => _replies.Regist(UpgradeNotice, recv => Log.Info($"MgrLevelUp: level-up notice 0x{UpgradeNotice:X} arrived"));
}

/// <summary>The new-player gift window (its content is scripted).</summary>
public class UINGift : UIFace
{
    /// <summary>Lets the scripts set the buttons after a purchase.</summary>
    public void InitButtonType() => ScriptContract.UINGiftController.InitButtonType(LuaManager.Instance, this);
}

/// <summary>The month-card window (its content is scripted).</summary>
public class UIYueKa : UIFace
{
    /// <summary>Lets the scripts reload the month card's configuration after a purchase.</summary>
    public void _InitConfig() => ScriptContract.UIYueKaController.InitConfig(LuaManager.Instance, this);
}
