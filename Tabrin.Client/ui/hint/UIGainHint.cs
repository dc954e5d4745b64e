using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>
/// Window 43, shown after every gain: the reward walk of <see cref="UIGlobalReward"/> with its own cells
/// (shown at once), three buttons laid out by a strategy, a timed close and the hit-loop line. While
/// <see cref="Equipped"/> is set (from creation until a script clears it) OK equips <see cref="weaponId"/>.
/// </summary>
public class UIGainHint : UIGlobalReward
{
    public Button? OkButton;
    public Button? CancelButton;
    public Button? PreviewsButton;
    public bool Equipped;
    public int weaponId;
    public bool iswait;

    private Text? _hitLoopText;
    private Text? _hitLoopAwardText;
    private Routine? _waitClose;
    private bool _shownOnce;

    protected override void CreateInit()
    {
        element = new List<GameObject>();
        Equipped = true;
        grid = Global.FindChild<GridLayoutGroup>(Transform, "Sv_btn_1/Viewport/Content");
        contentRect = grid?.Transform as RectTransform;
        OkButton = Global.FindChild<Button>(Transform, "btn_02/Button_Affirm");
        CancelButton = Global.FindChild<Button>(Transform, "btn_02/Button_Cancle");
        PreviewsButton = Global.FindChild<Button>(Transform, "btn_02/Button_Previews");
        _hitLoopText = Global.FindChild<Text>(Transform, "txt_baChang/Text1");
        _hitLoopAwardText = Global.FindChild<Text>(Transform, "txt_baChang/Text2");
        Global.FindChild(Transform, "txt_baChang")?.SetActive(false);

        if (CancelButton != null) UIEventTriggerListener.Get(CancelButton.GameObject).onClick = OnBack;
        if (OkButton != null) UIEventTriggerListener.Get(OkButton.GameObject).onClick = OnOk;
        if (PreviewsButton != null) UIEventTriggerListener.Get(PreviewsButton.GameObject).onClick = OnBack;

        var host = LuaManager.Instance;
        SetCaption("btn_02/Button_Affirm/Text", ScriptContract.BootUpdate.SetBtnText(host, 0));
        SetCaption("btn_02/Button_Cancle/Text", ScriptContract.BootUpdate.SetBtnText(host, 2));
        SetCaption("btn_02/Button_Previews/Text", ScriptContract.BootUpdate.SetBtnText(host, 5));
        _fieldDatas = FieldTable.ToList();
    }

    private void SetCaption(string path, string? caption)
    {
        if (Global.FindChild<Text>(Transform, path) is { } text) text.Content = caption ?? "";
    }

    protected override void OnEnable()
    {
        if (_shownOnce) return;
        _shownOnce = true;
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)ResName.Audio_GXHD);
    }

    protected override void OnDestroy()
    {
        foreach (var button in new[] { OkButton, CancelButton, PreviewsButton })
        {
            if (button == null) continue;
            button.OnClick.RemoveAllListeners();
            if (button.GameObject.GetComponent<UIEventTriggerListener>() is { } listener) listener.onClick = null;
        }
    }

    /// <summary>A popup shown again after it was closed: the earlier gain's cells and the click handlers an
    /// earlier strategy added go, so OK and the other buttons act for the new gain alone.</summary>
    public void ResetForNewGain()
    {
        DestroyElement();
        CancelWait();
        if (CancelButton != null) UIEventTriggerListener.Get(CancelButton.GameObject).onClick = OnBack;
        if (OkButton != null) UIEventTriggerListener.Get(OkButton.GameObject).onClick = OnOk;
        if (PreviewsButton != null) UIEventTriggerListener.Get(PreviewsButton.GameObject).onClick = OnBack;
    }

    private void OnBack(GameObject go) => ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)ResName.UIGainHint);

    private void OnOk(GameObject? go)
    {
        var host = LuaManager.Instance;
        if (Equipped)
        {
            ScriptContract.UIManagerLua.Hide(host, (int)ResName.UIGainHint);
            if (weaponId <= 0)
            {
                // Nothing to equip: a gain shown without the scripts clearing the mark.
                Log.Info($"UIGainHint: no weapon to equip (weaponId {weaponId}); closed");
            }
            else
            {
                ScriptContract.UIManagerLua.StartMum(host);
                MgrShop.Instance.EquippedWeapon(weaponId);
            }
            CancelWait();
        }
        else
        {
            ScriptContract.UIManagerLua.Hide(host, (int)ResName.UIGainHint);
            AffirmHandler?.Invoke(this);
        }
    }

    /// <summary>Closes the popup by itself after <paramref name="time"/> seconds as OK does, then calls the
    /// handler; a new call replaces a pending one.</summary>
    public void WaitClose(UIEventTriggerListener.VoidDelegate? handler, float time)
    {
        if (handler == null) Log.Warning("UIGainHint.WaitClose: no handler given; the popup still closes");
        CancelWait();
        _waitClose = StartCoroutine(WaitThenClose(handler, time));
    }

    private void CancelWait()
    {
        if (_waitClose != null) StopCoroutine(_waitClose);
        _waitClose = null;
        iswait = false;
    }

    private IEnumerator WaitThenClose(UIEventTriggerListener.VoidDelegate? handler, float time)
    {
        iswait = true;
        yield return new WaitForSeconds(time);
        iswait = false;
        _waitClose = null;
        OnOk(null);
        handler?.Invoke(null!);
    }

    /// <summary>The hit-loop award: OK alone in the middle, the line with the loop number and the award,
    /// and one extra cell, which is returned.</summary>
    public GameObject? ShowHitLoopTip(int loop, int awardCount)
    {
        if (OkButton != null)
        {
            OkButton.GameObject.SetActive(true);
            OkButton.Transform.LocalPosition = new Vector3(0, -355, 0);
            SetCaption("btn_02/Button_Affirm/Text", "确 定");
        }
        Global.FindChild(Transform, "txt_baChang")?.SetActive(true);
        if (_hitLoopText != null) _hitLoopText.Content = string.Format(MgrLanguage.Instance.GetContent(105) ?? "", loop);
        if (_hitLoopAwardText != null) _hitLoopAwardText.Content = "X" + awardCount;

        var template = ScriptContract.MgrResource.GetPrefab(LuaManager.Instance, (int)ResName.Coupon);
        if (template == null)
        {
            Log.Error("UIGainHint: no template for the hit-loop cell");
            return null;
        }
        var cell = Instantiate(template, contentRect);
        cell.Transform.LocalPosition = Vector3.Zero;
        cell.Transform.LocalScale = new Vector3(1, 1, 0);
        element ??= new List<GameObject>();
        element.Add(cell);
        return cell;
    }

    protected override void InstantiatePropItem(ResName resName, long count, int propID)
    {
        element ??= new List<GameObject>();
        var sprite = SpriteOf(resName);
        var cell = NewCell(ResName.GainHintItem, grid?.Transform);
        if (cell == null) return;
        cell.SetActive(true);
        if (sprite != null)
        {
            Show(cell, "btn_01/Image_Icon", true);
            SetSprite(cell, "btn_01/Image_Icon", sprite);
        }
        Show(cell, "btn_01/Text_Num", true);
        SetText(cell, "btn_01/Text_Num", GetCountTip(count));

        if (IsWeapon(GetWeaponID(propID)))
        {
            if (propID > 19_999_999)
            {
                int days = GetCornerMark(propID);
                if (days > 0)
                {
                    Show(cell, "Image_Day", true);
                    SetSprite(cell, "Image_Day", GetCornerMarkSprite(days));
                    SetText(cell, "Image_Day/zi", days + "天");
                }
            }
            else
            {
                SetText(cell, "btn_01/Text_Num", MgrLanguage.Instance.GetWeaponName(propID, "") ?? "");
            }
        }

        if (resName == ResName.Prop_220)
        {
            // Kept as the total the room list shows; the bag reply sets it afresh.
            MgrGameData.Instance.CreatRoomCardNum += (int)count;
        }
        else if (resName == ResName.Image_AutoFree)
        {
            SetText(cell, "btn_01/Text_Num", "自动开炮");
            Show(cell, "Image_Day", true);
            SetText(cell, "Image_Day/zi", count + "天");
            SetSprite(cell, "Image_Day", ScriptContract.MgrSpriteLua.getWeaponMarkScrite(LuaManager.Instance, (int)count));
        }
        if (!element.Contains(cell)) element.Add(cell);
    }
}
