/*
 * Cycles through sample windows of the hint kit. Start launches the Run coroutine, which polls
 * Booted each frame and then walks a table that pairs a Show method with the window number to hide
 * afterwards. The Show methods open a window through the scripts, fill it and, where it has
 * buttons to report, hook them to the log. GuestHallDemo and KeeperDemo wait on Booted as well.
 */
using System.Collections;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// Shows the hint kit's windows one after another once the boot scripts are in, each for
/// <see cref="stepSeconds"/>: an OK/Cancel hint, a toast with a sliding tip, the input box, a reward grid,
/// a gain popup and the rule popup; then starts over. Button presses are logged with their game time.
/// </summary>
public sealed class HintKitDemo : Behaviour
{
    /// <summary>
    /// Read anew at each wait, so a change takes effect from the next step; at 4 s a round of six
    /// steps takes 24 s.
    /// </summary>
    public float stepSeconds = 4f;

    private static LuaManager Scripts => LuaManager.Instance;

    /// <summary>Whether the boot scripts have put the stand-in modules in place.</summary>
    internal static bool Booted(LuaManager host)
    {
        // The flag is tested first, so the script is not asked before the host has finished
        // starting. A LuaException counts as not booted and lets callers poll again; other
        // exceptions pass through.
        if (!host.initFinishFlg) return false;
        try { return ScriptContract.BootUpdate.IsFinished(host); }
        catch (Tabrin.Lua.LuaException) { return false; } // the boot script is not there yet
    }

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Run(host));
    }

    private IEnumerator Run(LuaManager host)
    {
        while (!Booted(host))
        {
            // Leaves the coroutine if the host dies before booting is done, instead of polling on.
            if (!IsAlive(host)) yield break;
            yield return null;
        }
        // Window must be the number of what Show opens: Run hides only that number and MessageTip,
        // so a wrong one leaves the window up during the next step.
        var steps = new (string Name, Action Show, int Window)[]
        {
            ("OK/Cancel hint", ShowHint, 5),
            ("toast and tip", ShowToast, 9),
            ("input box", ShowInput, 66),
            ("reward grid", ShowRewardGrid, 28),
            ("gain popup", ShowGain, 43),
            ("rule popup", ShowRule, 38),
        };
        while (true)
        {
            foreach (var (name, show, window) in steps)
            {
                Log.Info($"HintKitDemo: {name} at {Time.GameTime:0.00} s");
                show();
                yield return new WaitForSeconds(stepSeconds);
                ScriptContract.UIManagerLua.Hide(Scripts, window);
                // The toast step opens this tip besides its own window, so the one number in the
                // table would not cover it.
                ScriptContract.UIManagerLua.Hide(Scripts, (int)MgrResource.ResName.MessageTip);
            }
        }
    }

    private static void Pressed(string what) => Log.Info($"HintKitDemo: {what} pressed at {Time.GameTime:0.00} s");

    private static void ShowHint()
    {
        var strategy = new OkAndCancelButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => Pressed("hint OK"));
        strategy.AddButtonListener(HnitButtonType.Cancle, _ => Pressed("hint Cancel"));
        ScriptContract.UIManagerLua.HintShow(Scripts, strategy, "确定花费 500 钻石购买「青铜炮」吗？\n购买后可在武器库中装备。");
    }

    private static void ShowToast()
    {
        if (ScriptContract.UIManagerLua.Show(Scripts, (int)MgrResource.ResName.UIHint5) is UIHint5 toast)
        {
            // Shorter than the default step of 4 s; keep it so if stepSeconds is lowered, or Run
            // hides the toast first.
            toast.LifeTime = 3.5f;
            toast.hide = false;
            toast.SetContent("领取成功！金币 +5,000");
        }
        ScriptContract.UIManagerLua.ShowMessageTip(Scripts, "每日签到奖励已发放到背包");
    }

    private static void ShowInput()
    {
        var box = UIInputBox.ShowState("修改昵称", "昵称最多 8 个字，可使用中文和数字", "请输入新的昵称");
        // Without a box no handler is set, and Run still waits out the step.
        if (box != null) box.OkButtonEvent = text => Log.Info($"HintKitDemo: input box OK with \"{text}\" at {Time.GameTime:0.00} s");
    }

    private static void ShowRewardGrid()
    {
        // If Show returns null or another type, the step ends quietly and Run carries on with its
        // wait.
        if (ScriptContract.UIManagerLua.Show(Scripts, (int)MgrResource.ResName.UIGlobalReward) is not UIGlobalReward popup) return;
        popup.DestroyElement();
        popup.AffirmHandler = _ => Pressed("reward OK");
        popup.ShowRewards("恭喜您获得奖励", new Reward
        {
            c = 150_000, d = 60, sc = 8_000, bd = 900, auto_shot = 3,
            p = [[201, 3], [220, 2], [20003007, 1]],
        }, false);
    }

    private static void ShowGain()
    {
        var strategy = new GainOkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => Pressed("gain OK"));
        // The same reward values are written out again for ShowRewards below, so change both
        // together. A null result skips that second fill.
        var gain = ScriptContract.UIManagerLua.ShowGainHint(Scripts, new RewardItem { chip = 3_500_000, diamond = 1_200, weapon = [20004], props = [new PropItem { id = 511, count = 5 }] }, false, strategy);
        gain?.DestroyElement();
        gain?.ShowRewards("", new RewardItem { chip = 3_500_000, diamond = 1_200, weapon = [20004], props = [new PropItem { id = 511, count = 5 }] }, false);
    }

    private static void ShowRule()
    {
        if (ScriptContract.UIManagerLua.Show(Scripts, (int)MgrResource.ResName.UIRule) is not UIRule rule) return;
        rule.SetRect(1500);
        rule.Init("强化规则",
            "1. 炮台强化需要消耗强化石与金币，强化等级越高，所需材料越多。\n" +
            "2. 每次强化有一定概率失败，失败不会降低当前等级，但会消耗材料。\n" +
            "3. 强化到 5 级、10 级、15 级时，炮台外观将发生变化，并获得额外的暴击加成。\n" +
            "4. VIP 玩家强化时可享受成功率加成，具体数值见 VIP 特权说明。\n" +
            "5. 强化石可通过每日任务、活动奖励和商城购买获得。", false);
    }
}
