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
/// Stands in for the login road to the hall, which is not built yet: once the boot scripts are in it stores
/// the local server's announcements as the configuration reply would, changes to the placeholder hall
/// "main", and hands it the server's marquee texts one after the other as received notices. It can open a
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
        while (!host.initFinishFlg || !ScriptContract.BootUpdate.IsFinished(host))
        {
            if (!IsAlive(host)) yield break;
            yield return null;
        }
        DontDestroyOnLoad(GameObject);
        var store = DesktopClient.Servers?.World?.Store<NoticeStore>();
        var announcements = store?.Announcements() ?? [];
        MgrGameData.Instance.ConfigInfo = new ConfigAck
        {
            notice = new Notice { c = announcements.Select(a => new[] { a.Title, a.Body }).ToArray(), id = NoticeStore.AnnouncementsVersion },
        };
        SceneManager.LoadScene("main");
        yield return null;
        yield return null;
        Log.Info($"NoticeDemo: hall placeholder with {announcements.Count} announcements at {Time.GameTime:0.00} s");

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
