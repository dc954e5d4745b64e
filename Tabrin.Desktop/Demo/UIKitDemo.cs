using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// The UI kit's sample window: on show the panel slides in (ease out) and the banner fades to and fro;
/// the coin, spinner, badge and title are animated by their template's components. "滑入" slides the
/// panel in again, "淡出" fades it out and back, "关闭" closes the window. Each finished tween is logged
/// with its game time.
/// </summary>
public sealed class UIKitDemo : UIFace
{
    /// <summary>The demo's window id: no game window uses it.</summary>
    public const int DemoId = 900;

    public GameObject? panel;
    public GameObject? titleBar;
    public GameObject? banner;
    public Text? title;
    public Text? bannerText;
    public Text? badgeText;
    public Text? status;
    public Button? slideButton;
    public Button? fadeButton;
    public Button? closeButton;

    private bool _wired;

    public override void OnShow()
    {
        var texts = MgrLanguage.Instance;
        SetText(title, texts.GetContent(9001));
        SetText(bannerText, texts.GetContent(9005));
        SetText(badgeText, texts.GetContent(9006));
        SetCaption(slideButton, texts.GetContent(9002));
        SetCaption(fadeButton, texts.GetContent(9003));
        SetCaption(closeButton, texts.GetContent(9004));
        if (!_wired)
        {
            _wired = true;
            slideButton?.OnClick.AddListener(SlideIn);
            fadeButton?.OnClick.AddListener(FadeOutAndBack);
            closeButton?.OnClick.AddListener(Close);
        }
        WatchTitleTimeline();
        SlideIn();
        if (banner != null)
            TweenAlpha.Begin(banner, 0.8f, 1f, 0.35f, UITweener.Style.PingPong, UITweener.Method.EaseInOut, null);
    }

    public override void OnHide() => Log.Info($"UIKitDemo: hidden at {Time.GameTime:0.00} s");

    /// <summary>The title's timeline starts its tweens through Begin, which reuses a tween already on the
    /// object and keeps its finish callback: set up here, they report when the timeline's tweens end.</summary>
    private void WatchTitleTimeline()
    {
        if (titleBar == null) return;
        var scale = titleBar.GetComponent<TweenScale>() ?? titleBar.AddComponent<TweenScale>();
        var alpha = titleBar.GetComponent<TweenAlpha>() ?? titleBar.AddComponent<TweenAlpha>();
        scale.Enabled = alpha.Enabled = false;
        scale.OnFinishEvent = _ => Finished("title pop (timeline)");
        alpha.OnFinishEvent = _ => Finished("title fade-in (timeline)");
    }

    private void SlideIn()
    {
        if (panel == null) return;
        var tween = TweenPosition.Begin(panel, 0.6f, new Vector3(0, -900, 0), Vector3.Zero, UITweener.Method.EaseOut);
        if (tween == null) return;
        tween.OnFinishEvent = _ => Finished("panel slide-in");
        SetText(status, "面板滑入中 sliding in");
    }

    private void FadeOutAndBack()
    {
        if (panel == null) return;
        var fade = TweenAlpha.Begin(panel, 0.5f, 0.15f);
        if (fade == null) return;
        fade.OnFinishEvent = _ =>
        {
            Finished("panel fade-out");
            var back = TweenAlpha.Begin(panel, 0.5f, 1f);
            if (back != null) back.OnFinishEvent = _ => Finished("panel fade-in");
        };
        SetText(status, "面板淡出中 fading out");
    }

    private void Close()
    {
        Log.Info($"UIKitDemo: 关闭 pressed at {Time.GameTime:0.00} s");
        Hide((MgrResource.ResName)DemoId, true);
    }

    private void Finished(string what)
    {
        Log.Info($"UIKitDemo: {what} finished at {Time.GameTime:0.00} s");
        SetText(status, what + " ✓");
    }

    private static void SetText(Text? text, string? value)
    {
        if (text != null) text.Content = value ?? "";
    }

    private static void SetCaption(Button? button, string? value)
    {
        if (button != null) SetText(button.GetComponentInChildren<Text>(), value);
    }
}
