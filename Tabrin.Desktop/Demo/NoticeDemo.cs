using System.Collections;
using System.Numerics;
using System.Text;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Data;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// The hall's marquee and its windows: once the boot scripts are in it logs a guest in and lets the
/// post-login loading take it into the hall "main" (whose configuration reply carries the server's
/// announcements), then hands the banner the server's marquee texts one after the other as received
/// notices, sooner than the server's own schedule would. It can open a
/// window of the hall (26 settings, 77 announcements) and, with <see cref="switchToEnglish"/>, tap the
/// settings window's English toggle after a second.
/// </summary>
public sealed class NoticeDemo : Behaviour
{
    public int openWindow;
    public bool switchToEnglish;
    public float marqueeEvery = 8f;

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Run(host));
    }

    private IEnumerator Run(LuaManager host)
    {
        DontDestroyOnLoad(GameObject);
        yield return GuestHallDemo.IntoHall(host, "notice-demo-device");
        if (!IsAlive(host)) yield break;
        var store = DesktopClient.Servers?.World?.Store<NoticeStore>();
        var announcements = MgrGameData.Instance.ConfigInfo?.notice?.c ?? [];
        Log.Info($"NoticeDemo: hall with {announcements.Length} announcements at {Time.GameTime:0.00} s");

        if (openWindow != 0)
        {
            var window = ScriptContract.UIManagerLua.Show(host, openWindow);
            Log.Info($"NoticeDemo: window {openWindow} {(window == null ? "did not open" : "opened")}");
            if (window != null && switchToEnglish) StartCoroutine(TapEnglish(window));
        }

        var texts = store?.Marquee() ?? [];
        for (int i = 0; texts.Count > 0; i++)
        {
            var text = texts[i % texts.Count];
            var body = "{\"game\":{\"msg\":" + Json(text.Message) + ",\"ts\":0,\"bulletin\":" + text.Bulletin + "}}";
            MgrNetWork.Instance.Handle(MgrBroadcast.LedNotice, new stRecv(new stNetHeader(MgrBroadcast.LedNotice, 0, 0), Encoding.UTF8.GetBytes(body)));
            Log.Info($"NoticeDemo: marquee notice {text.Id} at {Time.GameTime:0.00} s");
            float at = (float)Time.GameTime + marqueeEvery;
            while (Time.GameTime < at) yield return null;
        }
    }

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static IEnumerator TapEnglish(UIFace window)
    {
        float at = (float)Time.GameTime + 1f;
        while (Time.GameTime < at) yield return null;
        var toggle = window.Transform.Find("languageSet/english");
        if (toggle is not RectTransform rect) yield break;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Log.Info($"NoticeDemo: synthetic tap on English at {Time.GameTime:0.00} s");
        Input.Host.SetMousePosition(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        yield return null;
        Input.Host.SetMouseButton(0, true);
        yield return null;
        Input.Host.SetMouseButton(0, false);
    }
}
