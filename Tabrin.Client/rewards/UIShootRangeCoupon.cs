using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Window 59: how to get shooting-range coupons, with two ways that enter a room to play and one that opens
/// the exchange shop. At a table, play only closes the range windows.
/// </summary>
public class UIShootRangeCoupon : UIFace
{
    protected override void Awake()
    {
        Bind("Button_Back", OnClickClose);
        Bind("img_1/Button_Send", OnClickGetWayOne);
        Bind("img_2/Button_Send", OnClickGetWayTwo);
        Bind("img_3/Button_Send", OnClickGetWayThree);
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate handler)
    {
        if (Global.FindChild(Transform, path) is { } go) UIEventTriggerListener.Get(go).onClick = handler;
        else Tabrin.Engine.Diagnostics.Log.Error($"UIShootRangeCoupon: no {path}");
    }

    private static LuaManager Lua => LuaManager.Instance;

    private static void Sound() => ScriptContract.MgrAudio.PlayEffect(Lua, (int)MgrResource.ResName.Audio_Button);

    public void OnClickClose(GameObject go)
    {
        Sound();
        ScriptContract.UIManagerLua.Hide(Lua, (int)MgrResource.ResName.UIBaChang2, true);
    }

    public void OnClickGetWayOne(GameObject go)
    {
        Sound();
        if (MgrGameData.Instance.IsInGame)
        {
            foreach (var id in new[] { MgrResource.ResName.UIBaChang1, MgrResource.ResName.UIBaChang2, MgrResource.ResName.UIBaChang3 })
                ScriptContract.UIManagerLua.Hide(Lua, (int)id, true);
            return;
        }
        GiftBattleEntry.Enter(nameof(UIShootRangeCoupon));
    }

    public void OnClickGetWayTwo(GameObject go)
    {
        Sound();
        var shop = ScriptContract.GiftScripts.ShowShop(Lua, ShopType.CoinShop);
        shop?.GetComponent<LuaBehaviour>()?.CallMethod(ScriptContract.GiftWindowScripts.InitShop, null, (int)ShopType.ExchangeShop);
        ScriptContract.UIManagerLua.Hide(Lua, (int)MgrResource.ResName.UIBaChang1, true);
        ScriptContract.UIManagerLua.Hide(Lua, (int)MgrResource.ResName.UIBaChang2, true);
    }

    public void OnClickGetWayThree(GameObject go) => OnClickGetWayOne(go);
}

/// <summary>The mission window (17; the scripts drive it).</summary>
public class UIMission : UIFace { }

/// <summary>The novice task window (110; the scripts drive it).</summary>
public class UINoviceTask : UIFace { }

/// <summary>The room mission reward window (114; the scripts drive it).</summary>
public class UIRomMissionReward : UIFace { }

/// <summary>A shooting-range window (the scripts drive it).</summary>
public class UIShootRange : UIFace { }

/// <summary>The shooting-range main window (the scripts drive it).</summary>
public class UIShootRangeMain : UIFace { }
