using System.Collections;
using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// The tip panel that slides out beside the HUD's unlock-cannon button: slides it out and back with a
/// position tween, shows its object a fixed step after the slide starts and hides it a second after the
/// slide back, closes an open tip after a time, and switches the button's attention animation. Its routines
/// run on <see cref="MgrCoroutine"/>, so they outlive the tip's objects: each tests them alive first. When the
/// unlock tip "Button_Lottery_Show02" has slid fully out, the novice guide's unlock-cannon step starts.
/// </summary>
public class TipButtonControl
{
    public const string UnlockTipName = "Button_Lottery_Show02";
    private static readonly Vector3 ClosedAt = new(-170, -151, 0);
    private static readonly Vector3 OpenAt = new(304.84f, -151, 0);
    private const float SlideSeconds = 0.3f;
    private const float PlayTweenSeconds = 1.3f;

    private bool _canRecycle;
    private readonly bool _unlock;
    private Routine? _HideTip;
    private readonly GameObject? _unlockButton;
    private readonly GameObject? _unlockTip;
    private readonly GameObject? _effects1;
    private readonly GameObject? _giftGo;
    private readonly GameObject? _needGo;
    private readonly TweenPosition? _tipTween;
    private bool _openTip;
    private Routine? _recycle;

    public TipButtonControl(GameObject unlockButton, GameObject unlockTip, bool unlock)
    {
        _unlockButton = unlockButton;
        _unlockTip = unlockTip;
        _unlock = unlock;
        if (!EngineObject.IsAlive(unlockTip)) return;
        _tipTween = unlockTip.GetComponent<TweenPosition>() ?? unlockTip.AddComponent<TweenPosition>();
        _tipTween.duration = SlideSeconds;
        _tipTween.localFrom = ClosedAt;
        _tipTween.localTo = OpenAt;
        _tipTween.Enabled = false;
        _tipTween.OnFinishEvent = _ => Arrived();
        _giftGo = unlockTip.Transform.Find("gift")?.GameObject;
        _needGo = unlockTip.Transform.Find("need")?.GameObject;
        _effects1 = unlockTip.Transform.Find("Lottery_Show_effect")?.GameObject;
    }

    /// <summary>Whether the tip counts as open.</summary>
    public bool IsTipOpen => _openTip;

    private static bool BarOpen => MgrCombatButton.Instance.IsOpen;

    private bool Alive => EngineObject.IsAlive(_unlockTip) && EngineObject.IsAlive(_tipTween);

    private void Arrived()
    {
        if (!Alive) return;
        if (Vector3.Distance(_unlockTip!.Transform.LocalPosition, _tipTween!.localTo) > 1e-4f) return;
        if (_unlockTip.Name == UnlockTipName) NoviceGuide.Instance.UnlockCannonStart();
    }

    private void Play(bool forward)
    {
        if (!Alive) return;
        if (forward) _tipTween!.PlayForward();
        else _tipTween!.PlayReverse();
    }

    // The shared step of every open and close: one show-or-hide routine at a time.
    private void hideTip(bool hide)
    {
        var host = MgrCoroutine.Instance;
        if (_HideTip != null) host.StopCoroutine(_HideTip);
        _HideTip = host.StartCoroutine(hide ? HideLater() : ShowNextFixedStep());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(1f);
        if (EngineObject.IsAlive(_unlockTip)) _unlockTip!.SetActive(false);
    }

    private IEnumerator ShowNextFixedStep()
    {
        yield return new WaitForFixedUpdate();
        if (EngineObject.IsAlive(_unlockTip)) _unlockTip!.SetActive(true);
    }

    public void ShowTip(float duration)
    {
        if (!BarOpen) return;
        Play(true);
        hideTip(false);
        _openTip = true;
        if (duration != 0) Recycle(duration);
    }

    public void HideTip()
    {
        if (BarOpen) return;
        Play(false);
        hideTip(true);
        _openTip = false;
    }

    public void PlayButtonTween(float duration)
    {
        if (_openTip)
        {
            Play(false);
            hideTip(true);
        }
        else if (BarOpen)
        {
            Play(true);
            hideTip(false);
            Recycle(duration);
        }
        _openTip = !_openTip;
    }

    public void PlayTween()
    {
        if (!BarOpen) return;
        Play(true);
        hideTip(false);
        Recycle(PlayTweenSeconds);
    }

    public void PlayTweenNotRecycle()
    {
        StopRecycle();
        if (_openTip || !BarOpen) return;
        Play(true);
        hideTip(false);
        _openTip = true;
    }

    public void StopRecycle()
    {
        if (_recycle == null) return;
        MgrCoroutine.Instance.StopCoroutine(_recycle);
        _recycle = null;
    }

    public void Recycle(float dur) => _recycle = MgrCoroutine.Instance.StartCoroutine(CloseAfter(dur));

    private IEnumerator CloseAfter(float dur)
    {
        yield return new WaitForSeconds(dur);
        if (!Alive) yield break;
        if (_unlock && !_canRecycle) yield break;
        Play(false);
        hideTip(true);
        _openTip = false;
    }

    public void SetEffectsActive(bool active)
    {
        var animator = AnimatorOf();
        if (animator != null)
        {
            animator.Speed = active ? 1f : 0f;
            if (!active && animator.Controller is { States.Count: > 0 } set)
            {
                // Back to the first pose now, not at the animator's next run.
                animator.Play(set.States[0].Name, 0, 0f);
                animator.ApplyNow();
            }
            animator.Enabled = active;
        }
        if (EngineObject.IsAlive(_effects1)) _effects1!.SetActive(active);
        _canRecycle = !active;
        if (!active && EngineObject.IsAlive(_unlockButton)) _unlockButton!.Transform.LocalRotation = Quaternion.Identity;
    }

    public void SetGiftGoActive(bool active)
    {
        if (EngineObject.IsAlive(_giftGo)) _giftGo!.SetActive(active);
        if (EngineObject.IsAlive(_needGo)) _needGo!.SetActive(!active);
        var animator = AnimatorOf();
        if (animator != null) animator.Enabled = active;
        if (!active && EngineObject.IsAlive(_unlockButton)) _unlockButton!.Transform.LocalRotation = Quaternion.Identity;
    }

    private Animator? AnimatorOf() => EngineObject.IsAlive(_unlockButton) ? _unlockButton!.GetComponent<Animator>() : null;
}
