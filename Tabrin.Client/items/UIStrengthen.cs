/*
 * Draws the cost of the next cannon upgrade, sends the attempt and plays its outcome. OnEnable
 * asks MgrStrengthen for the configuration, and Init, with showProps and showGem, draws it from
 * the configuration and bag list that manager holds. A click goes through OnClickStrengthen to the
 * manager; StrengthenWin or StrengthenLose then runs the timed StartStrengthenAction, which ends
 * by asking for the configuration again. The click handlers double as locks: the strengthen button
 * is unbound while an attempt is out, and the return button while the result plays.
 */
using System.Collections;
using System.Globalization;
using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using R = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>
/// The strengthening window (15): the next multiple, the four stones' and the diamond and gem costs against
/// what the player holds, the 100 % toggle, and the result sequence after an attempt (light, effect, sound,
/// result hint, then a fresh configuration, bag and redraw). It works in the hall and at a table; at a table
/// the battle scripts start the result sequence through <see cref="StrengthenWin"/> and
/// <see cref="StrengthenLose"/>.
/// </summary>
public class UIStrengthen : UIFace
{
    public const string WinEffect = "prefabs/UI/UIStrengthen_win";
    public const string LoseEffect = "prefabs/UI/UIStrengthen_lose";
    /// <summary>
    /// Must equal the name of the cannonFade method, because StartCoroutine finds the routine by
    /// this string; renaming one without the other stops the fade.
    /// </summary>
    public const string FadeRoutine = "cannonFade";
    public const string Top = "已经满级";
    public const string StrengthenCaption = "强化炮台";
    public const string SureText = "100%成功";
    public const string ChanceText = "有一定几率失败";
    public const string RuleTitle = "强化规则";
    public const int TextWin = 13;
    public const int TextLose = 12;
    public const int TextRule = 158;
    public const float RuleWidth = 1500;
    /// <summary>
    /// Seconds from the light trigger to the result sound and effect. ResultDelay then holds the
    /// effect, so the hint appears about 4 + 1 = 5 seconds after the start.
    /// </summary>
    public const float EffectDelay = 4.0f;
    public const float ResultDelay = 1.0f;

    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Yellow = new(1, 0.9216f, 0.0157f, 1);
    public static readonly Color White = new(1, 1, 1, 1);

    private static LuaManager Host => LuaManager.Instance;
    private static MgrStrengthen Mgr => MgrStrengthen.Instance;

    // Read every frame: looked up once a showing, not searched for each frame.
    private Toggle? _sureToggle;
    private Text? _chanceLabel;

    protected override void OnEnable()
    {
        _sureToggle = Find<Toggle>("Toggle");
        _chanceLabel = Find<Text>("Image_light2/Text");
        if (_chanceLabel == null) Log.Warning("UIStrengthen: no text Image_light2/Text");
        // The listeners go on before the request below, so they are in place when its reply
        // arrives.
        Mgr.addNetEventListener();
        Mgr.getStrengthenConfig();
        Find("UIStrengthen_effect")?.SetActive(false);
        StartCoroutine(FadeRoutine);
        BoxManager.Instance.Register(this);
    }

    protected override void OnDisable()
    {
        Mgr.removeNetEventListener();
        // Goes through GetInstanceRef and accepts null, so disabling the window without a box
        // manager just skips the unregistering.
        if (BoxManager.GetInstanceRef() is { } boxes) boxes.Unregister(this);
    }

    // Started by name: 20 steps of 0.05 over about half a second.
    private IEnumerator cannonFade()
    {
        float level = 0;
        var cannon = Find<Image>("Image_cannon");
        while (level < 1)
        {
            level += 0.05f;
            // Colour and alpha rise together, so the cannon goes from nearly black and clear to
            // its untinted, opaque look.
            if (cannon != null) cannon.Color = new Color(level, level, level, level);
            yield return new WaitForSeconds(0.025f);
        }
    }

    /// <summary>
    /// Copies the toggle into the manager's _select each frame, so the manager holds the choice as
    /// it stood at the last update. A missing toggle counts as off.
    /// </summary>
    public override void ManagedUpdate()
    {
        bool on = _sureToggle != null && _sureToggle.IsOn;
        Mgr._select = on;
        if (_chanceLabel != null) _chanceLabel.Content = on ? SureText : ChanceText;
    }

    public void Init()
    {
        var cost = Mgr._strengthenConfigInfo;
        if (cost == null)
        {
            // Nothing to show the player yet; the configuration reply calls again.
            Log.Warning("UIStrengthen: Init before any strengthening configuration; the window stays as it is");
            return;
        }
        var host = Host;
        Bind("Button_return", OnClickBack);
        Bind("Button_Rule", OnClickRule);
        // A multiple of 0 or less is treated as the top level: dashes replace the number, the
        // strengthen button loses its click and, at a table, the battle window's own button for
        // this is hidden.
        if (cost.multiple <= 0)
        {
            SetText("Image_frame_7/Text/Text_no", "----");
            Bind("Button_Strengthen", null);
            SetText("Button_Strengthen/Text", Top);
            if (MgrGameData.Instance.IsInGame && FindObjectOfType<UICombat>() is { } combat) HideChild(combat, "Left/Button_qiangHua");
        }
        else
        {
            SetText("Image_frame_7/Text/Text_no", Number(cost.multiple));
            Bind("Button_Strengthen", OnClickStrengthen);
            SetText("Button_Strengthen/Text", StrengthenCaption);
        }
        var info = MgrGameData.Instance.GameInfo;
        SetText("Image_frame_5/Image_frame_6/Text_3", StrExt.Format("(当前炮倍：{0})", info?.MaxCannonRate ?? 0));
        if (Find<Image>("Image_cannon") is { } cannon)
            cannon.Sprite = ScriptContract.ProfileScripts.GetWeaponSprite(host, info?.EquipWeaponId ?? 0);

        SetText("Image_frame_5/Image_frame_6/Text_5", cost.diamond <= 0 ? "----" : Number(cost.diamond));
        if (Find<Text>("Image_frame_5/Image_frame_6/Text_5") is { } diamondText)
        {
            // Holding exactly the cost is enough: 80 against 80 stays yellow, 79 turns red and
            // closes the red point. Missing game info counts as 0 diamonds.
            bool short_ = (info?.Diamond ?? 0) < cost.diamond;
            diamondText.Color = short_ ? Red : Yellow;
            if (short_) CloseRedPoint();
        }
        showProps();
        showGem();
    }

    /// <summary>
    /// Draws the four stones, props 215 to 218, each against the same cost.stone. One stone in
    /// short supply is enough to close the red point.
    /// </summary>
    public void showProps()
    {
        var host = Host;
        var cost = Mgr._strengthenConfigInfo ?? new StrengthenConfigInfo();
        for (int i = 215; i <= 218; i++)
        {
            // Turns the prop id into the frame number used in the control paths: 215 gives 1 and
            // 218 gives 4.
            int k = i - 214;
            int count = MgrStrengthen.LastCount(Mgr._userBagPropList, i);
            string icon = $"Image_frame_{k}/Image_frame/Image_dia_{k}";
            if (Find<Image>(icon) is { } image) image.Sprite = ScriptContract.MgrSpriteLua.GetPropSprite(host, i);
            var text = Find<Text>(icon + "/text");
            if (text == null) continue;
            if (cost.stone <= 0)
            {
                text.Content = "--";
                continue;
            }
            text.Content = Number(cost.stone);
            bool short_ = count < cost.stone;
            text.Color = short_ ? Red : White;
            if (short_) CloseRedPoint();
        }
    }

    /// <summary>
    /// Draws the gem cost, which decides whether the 100 % toggle can be used. Too few gems only
    /// lock that toggle; unlike stones and diamonds they leave the red point alone, as a try
    /// without the toggle stays open.
    /// </summary>
    public void showGem()
    {
        var cost = Mgr._strengthenConfigInfo ?? new StrengthenConfigInfo();
        int gems = MgrStrengthen.LastCount(Mgr._userBagPropList, MgrStrengthen.GemId);
        var text = Find<Text>("Image_frame_5/Image_frame_6/Text_2");
        if (cost.gem <= 0)
        {
            if (text != null) text.Content = "----";
        }
        else
        {
            bool short_ = gems < cost.gem;
            if (text != null)
            {
                text.Content = "x" + Number(cost.gem);
                text.Color = short_ ? Red : White;
            }
            if (Find<Toggle>("Toggle") is { } toggle)
            {
                toggle.Interactable = !short_;
                // Cleared on each redraw with a gem cost, so a locked toggle cannot stay on and
                // the player has to choose the sure way anew for the next attempt.
                toggle.IsOn = false;
            }
        }
        ScriptContract.UIManagerLua.Hide(Host, (int)R.UILoadingMum);
    }

    public void StrengthenWin()
    {
        // Takes away the way out while the result plays; StartStrengthenAction binds it again
        // after its two waits.
        Bind("Button_return", null);
        StartCoroutine(StartStrengthenAction(true, 0));
    }

    /// <summary>
    /// As for a win, but num travels along to be put into the losing hint's text.
    /// </summary>
    public void StrengthenLose(int num)
    {
        Bind("Button_return", null);
        StartCoroutine(StartStrengthenAction(false, num));
    }

    /// <summary>
    /// Gives back the click that OnClickStrengthen removed. A handler already present is left as it
    /// is.
    /// </summary>
    public void BindStrengthenButton()
    {
        if (Find("Button_Strengthen") is not { } button) return;
        var listener = UIEventTriggerListener.Get(button);
        if (listener.onClick == null) listener.onClick = OnClickStrengthen;
    }

    /// <summary>
    /// Runs the result in three stages split by the two waits: light and sound, then the effect,
    /// then the hint and refresh. A missing template or Canvas is logged and costs only the effect;
    /// the later stages still run.
    /// </summary>
    private IEnumerator StartStrengthenAction(bool IsSuc, int num)
    {
        var host = Host;
        var template = Resources.Load<TemplateAsset>(IsSuc ? WinEffect : LoseEffect);
        if (Find<Animator>("Image_light") is { } light) light.SetTrigger("Strengthen");
        Find("UIStrengthen_effect")?.SetActive(true);
        ScriptContract.MgrAudio.PlayEffect(host, (int)R.Audio_Strengthen);
        yield return new WaitForSeconds(EffectDelay);

        ScriptContract.MgrAudio.PlayEffect(host, (int)(IsSuc ? R.Audio_Strengthen_Success : R.Audio_Strengthen_Fail));
        GameObject? effect = null;
        if (template == null) Log.Error("UIStrengthen: no effect template " + (IsSuc ? WinEffect : LoseEffect));
        else if (GameObject.Find("Canvas") is not { } canvas) Log.Error("UIStrengthen: no Canvas for the result effect");
        else
        {
            var built = ContentLibrary.BuildTemplate(template.Text, template.SourceName);
            effect = Instantiate(built, canvas.Transform);
            effect.Name = IsSuc ? "UIStrengthen_win" : "UIStrengthen_lose";
            effect.SetActive(true);
            // The built object serves only as the source for the copy under the Canvas, so it is
            // destroyed here and the copy after ResultDelay.
            Destroy(built);
        }
        yield return new WaitForSeconds(ResultDelay);

        if (effect != null) Destroy(effect);
        // Read before the finally block asks for a new configuration, since a win below takes
        // cost.multiple as the rate just reached.
        var cost = Mgr._strengthenConfigInfo ?? new StrengthenConfigInfo();
        // Bound again before anything below can fail, so the player can always leave the window.
        Bind("Button_return", OnClickBack);
        try
        {
            if (IsSuc)
            {
                if (MgrGameData.Instance.GameInfo is { } info)
                {
                    // Updates the local game info directly, so the next Init shows the new rate:
                    // with a multiple of 200, the rate becomes 200 and the level goes up by one.
                    info.MaxCannonRate = cost.multiple;
                    info.MaxCannonLevel += 1;
                }
                ScriptContract.UIManagerLua.HintShow2(host, MgrStrengthen.Text(TextWin), Number(cost.multiple));
            }
            else
            {
                var hint = ScriptContract.UIManagerLua.Show(host, (int)R.UIHint2) as UIHint2;
                hint?.SetHint(StrExt.Format(MgrStrengthen.Text(TextLose), num));
            }
        }
        finally
        {
            // In the finally block, so a failing hint still leaves the effect switched off, the
            // configuration requested and the diamonds redrawn.
            Find("UIStrengthen_effect")?.SetActive(false);
            Mgr.getStrengthenConfig();
            RefreshMoneyInfo();
        }
    }

    /// <summary>
    /// Redraws the diamonds where the player can see them: at a table through the battle data under
    /// the player's own id, otherwise through the hall info.
    /// </summary>
    public void RefreshMoneyInfo()
    {
        var data = MgrGameData.Instance;
        if (data.IsInGame) MgrBattleData.Instance.RefreshUserInfo(data.UserId, -1, data.GetDiamond(), -1, -1, -1, -1, false);
        else ScriptContract.HallScripts.InitHallInfo(Host, MgrHallModeSel.IsReFresh.DIAMOND);
    }

    public void OnClickStrengthen(GameObject? go)
    {
        // Unbound before sending, so a second click cannot start another attempt. Init binds it
        // again when there is a next multiple, and BindStrengthenButton can do so too.
        Bind("Button_Strengthen", null);
        Mgr.DoStrengthen();
    }

    public void OnClickRule(GameObject? go)
    {
        var host = Host;
        ScriptContract.MgrAudio.PlayEffect(host, (int)R.Audio_Button);
        var rule = ScriptContract.UIManagerLua.Show<UIRule>(host, (int)R.UIRule);
        if (rule == null) return;
        rule.SetRect(RuleWidth);
        rule.Init(RuleTitle, MgrStrengthen.Text(TextRule), false);
    }

    public void OnClickBack(GameObject? go) => ScriptContract.UIManagerLua.Hide(Host, (int)R.UIStrengthen);

    /// <summary>
    /// The state is stored first because the script call gets only the host, not the new state.
    /// </summary>
    private static void CloseRedPoint()
    {
        MgrHallButtonState.Instance.StrengthenRedPointState = MgrHallButtonState.ButtonState.CloseEffect;
        ScriptContract.StrengthenScripts.SetStrengthenRedPointState(Host);
    }

    /// <summary>
    /// Searches below the owner's transform, unlike Find, which looks inside this window.
    /// </summary>
    private static void HideChild(Component owner, string path)
    {
        if (Global.FindChild(owner.Transform, path) is { } child) child.SetActive(false);
        else Log.Warning($"UIStrengthen: the battle window has no {path}");
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private GameObject? Find(string path) => Global.FindChild(Transform, path);

    private T? Find<T>(string path) where T : Component => Global.FindChild<T>(Transform, path);

    /// <summary>
    /// A missing text is only logged, so one absent control does not stop the rest of Init.
    /// </summary>
    private void SetText(string path, string content)
    {
        if (Find<Text>(path) is { } text) text.Content = content;
        else Log.Warning($"UIStrengthen: no text {path}");
    }

    /// <summary>
    /// Assigns the handler instead of adding it, so repeated Init calls leave one action per
    /// control. Passing null makes the control ignore clicks, which is how the window locks its
    /// buttons.
    /// </summary>
    private void Bind(string path, UIEventTriggerListener.VoidDelegate? action)
    {
        if (Find(path) is { } go) UIEventTriggerListener.Get(go).onClick = action;
        else Log.Warning($"UIStrengthen: no control {path}");
    }
}
