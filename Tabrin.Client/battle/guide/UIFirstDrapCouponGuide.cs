/*
 * Walks the player through a first drop, in a form picked by one flag. Open asks the window
 * manager for the window, finds the guide component on it and calls StartGuide, which looks up the
 * child objects once and then lays out and wires the buttons for the chosen form. The box form
 * ends either in the completed guide or in a move to the hall. The coupon form runs a routine that
 * closes the window and then puts up a separate mask, whose click handler opens the shop and
 * removes the mask.
 */
using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Window 72, the guide of the first coupon or box drop. The coupon form explains the coupon and leads the
/// player through a hole over the HUD's shop button into the shop's exchange tab; the box form shows the
/// box and offers to look at it in the hall (which leaves the table). Its buttons play no sound.
/// </summary>
public class UIFirstDrapCouponGuide : UIFace
{
    public const string ShopGuidePath = "prefabs/UIItem/ClickShoplGuide";
    /// <summary>
    /// Numbers of language texts, resolved through MgrLanguage when the text is shown.
    /// </summary>
    private const int TextBoxGuide = 159, TextCouponGuide = 160, TextShopTip = 123;

    public GameObject? mButtonAffirm;
    public GameObject? mButtonCacle;
    public Text? mText;
    public bool isBoxGuide;
    public bool mIsInit;

    private static int WindowId => (int)MgrResource.ResName.UIXinShou;

    /// <summary>Opens window 72 and fills it for the box or the coupon guide.</summary>
    public static void Open(bool isBoxGuide)
    {
        var shown = ScriptContract.GuideWindows.Show(WindowId);
        // Show's result may be the guide itself, its game object or another component on that
        // object; the last two are searched for the guide. Anything else, null included, becomes
        // null and is logged below.
        var window = shown switch
        {
            UIFirstDrapCouponGuide guide => guide,
            GameObject go => go.GetComponent<UIFirstDrapCouponGuide>(),
            Tabrin.Engine.Objects.Component c => c.GameObject.GetComponent<UIFirstDrapCouponGuide>(),
            _ => null,
        };
        if (window == null)
        {
            Log.Error("UIFirstDrapCouponGuide.Open: the window manager gave no first-drop guide window");
            return;
        }
        window.StartGuide(isBoxGuide);
    }

    /// <summary>
    /// Can run again on the same window: each handler it needs is assigned, not added, so the form
    /// chosen last decides what a click does.
    /// </summary>
    public void StartGuide(bool isBoxGuide)
    {
        Init();
        // Init has already logged a missing button. A missing text alone does not stop the guide,
        // because SetText tolerates it.
        if (mButtonAffirm == null || mButtonCacle == null) return;
        mButtonAffirm.SetActive(true);
        // The coupon form has just one button, placed at x 0; the box form shows both, at x -250
        // and 250.
        mButtonCacle.SetActive(isBoxGuide);
        var icon = Global.FindChild<Image>(Transform, "img_icon");
        if (isBoxGuide)
        {
            var label = Global.FindChild<Text>(mButtonCacle.Transform, "Text");
            if (label != null) label.Content = "前往查看";
            mButtonCacle.Transform.LocalPosition = new Vector3(-250, -319, 0);
            mButtonAffirm.Transform.LocalPosition = new Vector3(250, -319, 0);
            SetText(TextBoxGuide);
            // Replaces the plain close handler from Init, so in the box form this button leads to
            // the hall and the affirm button closes the window.
            UIEventTriggerListener.Get(mButtonCacle).onClick = ToMainSceen;
            UIEventTriggerListener.Get(mButtonAffirm).onClick = go =>
            {
                NoviceGuide.Instance.CompleteBoxGuide();
                OnHideSelf(go);
            };
            if (icon != null)
            {
                icon.RectTransform.SizeDelta = new Vector2(200, 200);
                icon.Sprite = ScriptContract.GuideSprites.GetPropSprite(MgrGameData.Instance.BoxPropID);
            }
        }
        else
        {
            // Reports the guide point each time the coupon form starts, before any click.
            MgrNetWork.Instance.SendJson(new BuryingPointReq { pid = NoviceGuide.PointCouponGuide });
            mButtonAffirm.Transform.LocalPosition = new Vector3(0, -319, 0);
            SetText(TextCouponGuide);
            UIEventTriggerListener.Get(mButtonAffirm).onClick = ToExchangeShop;
            if (icon != null) icon.Sprite = ScriptContract.GuideSprites.GetSprite((int)MgrResource.ResName.Coupon);
        }
    }

    private void SetText(int number)
    {
        // A number without a text empties the label instead of leaving the previous wording.
        if (mText != null) mText.Content = MgrLanguage.Instance.GetContent(number) ?? "";
    }

    private void Init()
    {
        // The flag is set only after all three lookups succeed, so an incomplete window is
        // searched again at the next start.
        if (mIsInit) return;
        mButtonAffirm = Transform.Find("Button_Affirm")?.GameObject;
        mButtonCacle = Transform.Find("Button_Cancle")?.GameObject;
        mText = Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (mButtonAffirm == null || mButtonCacle == null || mText == null)
        {
            Log.Error("UIFirstDrapCouponGuide: the window lacks Button_Affirm, Button_Cancle or Text");
            return;
        }
        UIEventTriggerListener.Get(mButtonCacle).onClick = OnHideSelf;
        mIsInit = true;
    }

    private void OnHideSelf(GameObject go)
    {
        // Shooting is resumed only at a table; in the hall the window just closes.
        if (MgrGameData.Instance.IsInGame) ScriptContract.BattleShooting.ResumeShoot();
        Hide(MgrResource.ResName.UIXinShou, true);
    }

    private void ToMainSceen(GameObject go)
    {
        var data = MgrGameData.Instance;
        // Set on both paths, before the scene changes or the window hides.
        data.IsInBoxGuide = true;
        if (data.IsInGame)
        {
            // The leave request goes out before the main scene is loaded.
            MgrNetWork.Instance.SendJson(new LeaveTableReq());
            SceneManager.LoadScene("main");
        }
        else
        {
            ScriptContract.GuideWindows.Hide(WindowId);
        }
    }

    private void ToExchangeShop(GameObject tipGO) => StartCoroutine(HandOffToShop());

    private IEnumerator HandOffToShop()
    {
        if (!MgrCombatButton.Instance.IsOpen)
        {
            // Hides the children but not this object, which runs the routine. The window looks
            // closed during the one-second wait, and the shop button's position is read only
            // afterwards.
            foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(false);
            yield return new WaitForSeconds(1f);
        }
        ScriptContract.BattleShooting.ResumeShoot();
        Hide(MgrResource.ResName.UIXinShou, true);
        // The mask comes after Hide and hangs under the Canvas, not under this window, so it does
        // not close with it.
        ShowShopMask(GameObject);
    }

    // Runs in the frame the window is closed, before its object is gone.
    private static void ShowShopMask(GameObject window)
    {
        // Without the mask the guide ends here quietly: the window is already closed and shooting
        // resumed.
        var mask = ScriptContract.BattleObjects.GetResObj(ShopGuidePath);
        if (mask == null) return;
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Log.Error("UIFirstDrapCouponGuide: no Canvas for the shop mask");
            return;
        }
        mask.Transform.SetNorParent(canvas.Transform, null);
        var rect = RectTransform.Of(mask);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        var hud = ScriptContract.CombatHud.GetTransform();
        if (hud == null) return;
        var store = hud.Find("Right/Button_Store");
        if (store == null)
        {
            Log.Error("UIFirstDrapCouponGuide: the HUD has no Right/Button_Store");
            return;
        }
        var guide = mask.GetComponent<Guide>();
        if (guide == null)
        {
            Log.Error("UIFirstDrapCouponGuide: the shop mask has no Guide");
            return;
        }
        Canvas.ForceUpdateCanvases(); // the mask's rectangle laid out before it is aimed
        guide.SetTips(MgrLanguage.Instance.GetContent(TextShopTip) ?? "");
        // Aims at the store button's current position, read once; the mask is not moved again here
        // if the button moves later.
        guide.SetTargetPosition(store.Position);
        guide.IsShopGuide = true;
        var target = guide.GetLucencyClick();
        if (target == null)
        {
            Log.Error("UIFirstDrapCouponGuide: the shop mask has no Target");
            return;
        }
        UIEventTriggerListener.Get(target).onClick = _ =>
        {
            ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
            // The shop is opened as CoinShop first; InitShop on its script component then receives
            // ExchangeShop together with the guide window.
            var shop = ScriptContract.GuideWindows.ShowShop(ShopType.CoinShop);
            var script = shop switch
            {
                GameObject go => go.GetComponent<LuaBehaviour>(),
                Tabrin.Engine.Objects.Component c => c.GameObject.GetComponent<LuaBehaviour>(),
                _ => null,
            };
            if (script == null) Log.Error("UIFirstDrapCouponGuide: the shop gave no script component for InitShop");
            else BattleLua.Release(script.CallMethod("InitShop", window, (int)ShopType.ExchangeShop));
            // Reached even when the shop has no script component, so that logged failure does not
            // leave the mask over the screen.
            Destroy(mask);
        };
    }
}
