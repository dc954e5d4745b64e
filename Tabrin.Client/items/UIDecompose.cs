using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using static Tabrin.Client.WindowParts;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// The decompose dialog (window 49): an item in packs of ten turned into gems. The count of packs runs from 1
/// to what the held count allows; with fewer than ten held there is nothing to break down and nothing is sent.
/// </summary>
public class UIDecompose : UIFace
{
    public int propId;
    public int maxCount;
    public int count;

    private static LuaManager Host => LuaManager.Instance;

    public void Init(int propid, int maxcount)
    {
        MgrDecompose.Instance.AddListenning();
        count = 1;
        propId = propid;
        maxCount = maxcount;
        var host = Host;
        if (ImageAt(Transform, "Item/Image_Prop") is { } item && ScriptContract.MgrSpriteLua.GetPropSprite(host, propid) is { } sprite)
            item.Sprite = sprite;
        if (ImageAt(Transform, "Item1/Image_Prop") is { } gem && ScriptContract.MgrSpriteLua.GetPropSprite(host, MgrDecompose.GemProp) is { } gemSprite)
            gem.Sprite = gemSprite;
        SetText(Transform, "Item/Text_Num", "x10");
        Bind(Transform, "Button_Back", OnClickBack);
        Bind(Transform, "Button_Cancle", OnClickBack);
        Bind(Transform, "Button_Affirm", OnClickAffirm);
        Bind(Transform, "jia/btn_plus", OnClickPlus);
        Bind(Transform, "jia/btn_reduce", OnClickReduce);
        RedrawCount();
    }

    // The count buttons play no sound.
    public void OnClickPlus(GameObject? go)
    {
        count = Math.Min(count + 1, maxCount / 10);
        RedrawCount();
    }

    public void OnClickReduce(GameObject? go)
    {
        count = Math.Max(count - 1, 1);
        RedrawCount();
    }

    public void OnClickAffirm(GameObject? go)
    {
        PlayButton();
        // A pack count below 1 (fewer than ten held) would ask the server to break down nothing.
        if (count < 1)
        {
            Log.Info($"UIDecompose: {maxCount} of item {propId} make no pack of ten; nothing is sent");
            return;
        }
        MgrDecompose.Instance.Decompose(propId, count);
    }

    public void OnClickBack(GameObject? go)
    {
        PlayButton();
        MgrDecompose.Instance.RemoveLisitenning();
        ScriptContract.UIManagerLua.Hide(Host, (int)R.UIDecompose);
    }

    private void RedrawCount() => SetText(Transform, "jia/shu", count.ToString(CultureInfo.InvariantCulture));
}
