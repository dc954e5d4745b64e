using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Window 62: a short tip that slides in and closes itself one second after. The close after the slide
/// runs on the persistent routine host, so it outlives the tip's own routines; the close of the form
/// without a slide runs on the tip and is restarted by each such showing.
/// </summary>
public class UIMessageTip : UIFace
{
    private Text? _msgText;
    private TweenPosition? _tween;
    private Routine? _closeRoutine;

    protected override void Awake()
    {
        _msgText = Global.FindChild<Text>(Transform, "Text");
        _tween = GameObject.GetComponent<TweenPosition>();
        if (_tween != null) _tween.OnFinishEvent = _ => MgrCoroutine.Instance.StartCoroutine(CloseLater(this));
    }

    public void ShowTip(string content)
    {
        if (_tween != null)
        {
            _tween.ResetToBeginning();
            _tween.PlayForward();
        }
        SetText(content);
    }

    public void ShowTipNotTween(string content)
    {
        if (_closeRoutine != null) StopCoroutine(_closeRoutine);
        SetText(content);
        _closeRoutine = StartCoroutine(CloseLater(this));
    }

    private void SetText(string content)
    {
        if (_msgText != null) _msgText.Content = content ?? "";
    }

    private static IEnumerator CloseLater(UIMessageTip tip)
    {
        yield return new WaitForSeconds(1);
        if (!IsAlive(tip))
        {
            Log.Info("UIMessageTip: the tip went before its close");
            yield break;
        }
        tip.Hide(MgrResource.ResName.MessageTip, true);
    }
}
