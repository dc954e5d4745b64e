using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using Tabrin.Engine.Motion;

namespace Tabrin.Client;

/// <summary>
/// The emote panel (window 93): eight emotes, each sent the moment the finger goes down ("MgrBiaoQing"
/// "SendEmoji"), which hides the panel at once. Any press while the panel is open shrinks it away over
/// 0.6 s; a second press during that ends the waiting hide at once.
/// </summary>
public class UIBiaoQing : UIFace
{
    public const int Emotes = 8;
    private const float TweenSeconds = 0.6f;

    /// <summary>Not used natively.</summary>
    public GameObject? Face;

    /// <summary>The hide routine while it exists.</summary>
    public IEnumerator? waitShowOrHide;

    /// <summary>The last emote picked; -9999 when none.</summary>
    public int Idex = CmdDefine.DEF_INT;

    protected override void Awake()
    {
        for (int i = 1; i <= Emotes; i++)
        {
            var path = $"Biaoqing{i:00}/P_biaoqing{i:00}";
            if (Global.FindChild(Transform, path) is { } button) UIEventTriggerListener.Get(button).onClickDown = OnClickFace;
            else Log.Warning($"UIBiaoQing: no emote button {path}");
        }
    }

    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        BoxManager.GetInstanceRef()?.Unregister(this);
        if (_hiding != null) StopCoroutine(_hiding);
        waitShowOrHide = null;
        _hiding = null;
    }

    /// <summary>Shows the panel growing from nothing and tells the battle scripts; a running hide goes on.</summary>
    public void WaitShow()
    {
        GameObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        TweenScale.Begin(GameObject, TweenSeconds, Vector3.Zero, Vector3.One, UITweener.Method.EaseInOut);
        ScriptContract.BattleWindowsRoot.StopFace();
    }

    /// <summary>Starts the hide routine; a press while it waits ends it at once (its next step: the panel
    /// goes). The engine's stop disposes a routine, so the waiting routine is not restarted but finished here.</summary>
    public void WaitHide()
    {
        if (waitShowOrHide != null && _hiding is { IsRunning: true })
        {
            StopCoroutine(_hiding);
            EndHide();
            return;
        }
        waitShowOrHide = HideRoutine();
        _hiding = StartCoroutine(waitShowOrHide);
    }

    private Routine? _hiding;

    private IEnumerator HideRoutine()
    {
        TweenScale.Begin(GameObject, TweenSeconds, Vector3.One, Vector3.Zero, UITweener.Method.EaseInOut);
        yield return new WaitForSeconds(TweenSeconds);
        EndHide();
    }

    private void EndHide()
    {
        waitShowOrHide = null;
        _hiding = null;
        GameObject.SetActive(false);
    }

    public override void ManagedUpdate()
    {
        // The primary pointer went down this frame (touches come in as the mouse).
        if (GameObject.ActiveInHierarchy && Input.GetMouseButtonDown(0))
            WaitHide();
    }

    private void OnClickFace(GameObject go)
    {
        Idex = CmdDefine.DEF_INT;
        var last = go.Name.Length > 0 ? go.Name[^1].ToString() : "";
        if (int.TryParse(last, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) Idex = n;
        GameObject.SetActive(false);
        Log.Info("发送表情" + last);
        ScriptContract.Emotes.SendEmoji(MgrGameData.Instance.UserId, Idex);
    }
}
