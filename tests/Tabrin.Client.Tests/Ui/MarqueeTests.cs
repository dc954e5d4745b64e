/*
 * Exercises the scrolling notice banner, UIBroadcast, together with the MgrBroadcast code that
 * picks a notice's text and passes it on. Banner builds the object tree by hand and wakes the
 * component. The tests then queue texts, either straight through StartPlay or as messages given to
 * MgrNetWork.Handle, and step Host, because a queued text is shown by a later frame and not by the
 * call itself. The language preference, the room type and the script switch are shared static
 * state that changes what gets queued or shown.
 */
using System.Numerics;
using System.Text;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Ui;

public class MarqueeTests : ClientTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this TestApp exists before
    /// ClientTest's constructor runs. Dispose goes the other way round: base first, then the app.
    /// </summary>
    private readonly TestApp _app = new();

    public override void Dispose()
    {
        base.Dispose();
        _app.Dispose();
    }

    /// <summary>The banner as the templates lay it out, woken as the scripts wake it.</summary>
    private static UIBroadcast Banner(BroadcastType type = BroadcastType.Main, float textWidth = 800)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var go = new GameObject("UIBroadcast", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        // Both panels get the same tree. The tests find the label and the backdrop by these names
        // under broadcastBase_ONE, so a renamed object breaks the lookups.
        foreach (var name in new[] { "broadcastBase_ONE", "broadcastBase_TWO" })
        {
            var panel = new GameObject(name, typeof(RectTransform));
            panel.Transform.SetParent(go.Transform, false);
            var image = new GameObject("Image", typeof(RectTransform), typeof(Image));
            image.Transform.SetParent(panel.Transform, false);
            var mask = new GameObject("Text_mask", typeof(RectTransform));
            mask.Transform.SetParent(panel.Transform, false);
            var text = new GameObject("Text", typeof(RectTransform), typeof(Text));
            text.Transform.SetParent(mask.Transform, false);
            ((RectTransform)text.Transform).SizeDelta = new Vector2(textWidth, 40);
        }
        // The component is added once its panels exist, and LuaAwake is called by hand as no
        // script does it here. SetType comes before any StartPlay because the type decides which
        // texts are queued.
        var banner = go.AddComponent<UIBroadcast>();
        banner.LuaAwake();
        banner.SetType(type);
        return banner;
    }

    private static Text LabelOf(UIBroadcast b) => b.Transform.Find("broadcastBase_ONE/Text_mask/Text")!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Doubled braces are literal in an interpolated string, so the body reads
    /// {"game":{"msg":"...","ts":5,"bulletin":1}}. The message goes in unescaped and must hold no
    /// quote or backslash.
    /// </summary>
    private static stRecv Notice(string msg, int bulletin = 1) =>
        new(new stNetHeader(MgrBroadcast.LedNotice, 0, 0),
            Encoding.UTF8.GetBytes($"{{\"game\":{{\"msg\":\"{msg}\",\"ts\":5,\"bulletin\":{bulletin}}}}}"));

    /// <summary>
    /// With exactly two parts around "^", language 1 takes the second and language 0 the first;
    /// three parts fall back to the first. Currency words are then replaced wherever they occur:
    /// language 1 puts in English names with a space on both sides, language 0 the traditional
    /// characters, while the rest of the sentence stays as sent (获得 is not converted).
    /// </summary>
    [Theory]
    [InlineData("恭喜玩家获得金币^Player won coins", 1, "Player won coins")]
    [InlineData("恭喜玩家获得金币^Player won coins", 0, "恭喜玩家获得金幣")]
    [InlineData("甲^乙^丙", 1, "甲")]
    [InlineData("获得金币和蓝钻", 1, "获得 Coins 和 Blue diamond ")]
    [InlineData("红钻金币红钻", 0, "紅鉆金幣紅鉆")]
    [InlineData("只有中文", 1, "只有中文")]
    public void NoticeTextFollowsTheLanguageAndItsCurrencyWords(string msg, int language, string shown) =>
        Assert.Equal(shown, MgrBroadcast.LocalText(msg, language));

    [Theory]
    [InlineData(BroadcastType.Main, BroadcastType.Main, 1)]
    [InlineData(BroadcastType.Main, BroadcastType.ComBat, 0)]
    [InlineData(BroadcastType.Main, BroadcastType.All, 1)]
    [InlineData(BroadcastType.ComBat, BroadcastType.ComBat, 1)]
    public void ABannerQueuesItsOwnTypeAndAll(BroadcastType banner, BroadcastType sent, int queued)
    {
        var b = Banner(banner);
        // StartPlay just queues. No frame has run, so both panels are still inactive.
        b.StartPlay(sent, "x");
        Assert.Equal(queued, b.BroadcastList.Count);
        Assert.False(b.broadcast1!.ActiveSelf);
        Assert.False(b.broadcast2!.ActiveSelf);
    }

    [Fact]
    public void ANoticeReachesTheBannerUnlessInTheNoviceRoomOrAnErrorReply()
    {
        var b = Banner();
        var net = MgrNetWork.Instance;
        PlayerPrefs.SetInt(MgrBroadcast.LanguageKey, 1);
        // The banner is of type Main: bulletins 1 and 9 reach its queue and 2 does not. The error
        // reply and the empty body add nothing and must not throw.
        net.Handle(MgrBroadcast.LedNotice, Notice("中文^English", bulletin: 1));
        net.Handle(MgrBroadcast.LedNotice, Notice("战斗^Battle", bulletin: 2));
        net.Handle(MgrBroadcast.LedNotice, Notice("全部^All", bulletin: 9));
        net.Handle(MgrBroadcast.LedNotice, new stRecv(new stNetHeader(MgrBroadcast.LedNotice, 0, 0), Encoding.UTF8.GetBytes("{\"error\":3,\"desc\":\"x\"}")));
        net.Handle(MgrBroadcast.LedNotice, new stRecv(new stNetHeader(MgrBroadcast.LedNotice, 0, 0), Array.Empty<byte>()));
        Assert.Equal(new[] { "English", "All" }, b.BroadcastList);

        MgrGameData.Instance.CurRoomType = MgrBroadcast.NoviceRoomType;
        net.Handle(MgrBroadcast.LedNotice, Notice("新手^Novice"));
        Assert.Equal(2, b.BroadcastList.Count);

        // Disabled, the banner no longer listens.
        MgrGameData.Instance.CurRoomType = 0;
        // The room type is back to 0, so the count can stay at 2 here only because the banner is
        // disabled.
        b.Enabled = false;
        net.Handle(MgrBroadcast.LedNotice, Notice("关^Off"));
        Assert.Equal(2, b.BroadcastList.Count);
    }

    /// <summary>
    /// The path is 1000 units plus the text width: 800 wide gives 1800 units, from x = 500 to x =
    /// -1300, at about 111.1 units a second. After 8.1 s, half the time, x should be near 500 - 900
    /// = -400.
    /// </summary>
    [Fact]
    public void AnEightHundredWideTextScrollsEighteenHundredUnitsIn16Point2Seconds()
    {
        Host.FrameSeconds = 0.05;
        var b = Banner();
        var label = LabelOf(b);
        var backdrop = b.Transform.Find("broadcastBase_ONE/Image")!.GameObject.GetComponent<Image>()!;
        b.StartPlay(BroadcastType.Main, "滚动");
        Host.RunFrames(1); // the release step starts the showing
        Assert.True(b.isShow);
        Assert.True(b.broadcast1!.ActiveSelf);
        Assert.Equal(0f, backdrop.Color.A, 2);
        Host.RunSeconds(0.3);
        Assert.Equal(0.7f, backdrop.Color.A, 2);
        Host.RunFrames(2); // the scroll starts and waits a frame for the layout
        Assert.Equal("滚动", label.Content);
        double start = Tabrin.Engine.Loop.Time.GameTime;
        Host.RunSeconds(8.1);
        float expected = 500 - 1800 * (float)(Tabrin.Engine.Loop.Time.GameTime - start) / 16.2f;
        // 111.1 units a second: one frame of 0.05 s is 5.6 units.
        Assert.InRange(label.Transform.LocalPosition.X, expected - 6, expected + 6);
        // 8.1 + 8.0 = 16.1 s is just short of the end at 16.2 s, so the banner still shows.
        // Another 0.35 s lands inside the fade-out and 0.45 s more is past it.
        Host.RunSeconds(8.0);
        Assert.True(b.isShow);
        Host.RunSeconds(0.35);
        Assert.True(backdrop.Color.A < 0.5f, "fading out");
        Host.RunSeconds(0.45);
        Assert.False(b.isShow);
        Assert.False(b.broadcast1.ActiveSelf);
    }

    [Fact]
    public void TextsQueuedDuringAScrollFollowInTheSameShowingAndALaterOneStartsANewShowing()
    {
        Host.FrameSeconds = 0.05;
        var b = Banner(textWidth: 100); // 1100 units: 9.9 s a text
        var label = LabelOf(b);
        var showings = 0;
        var wasShowing = false;
        var seen = new List<string>();
        void Run(double seconds)
        {
            // Rounding matters: a quotient a hair under a whole number would lose a frame if it
            // were just cut off.
            for (int i = 0; i < (int)Math.Round(seconds / 0.05); i++)
            {
                Host.RunFrames(1);
                // Counts the frames where isShow turns from false to true, so one long showing
                // counts once however many texts pass through it.
                if (b.isShow && !wasShowing) showings++;
                wasShowing = b.isShow;
                if (label.Content.Length > 0 && (seen.Count == 0 || seen[^1] != label.Content)) seen.Add(label.Content);
            }
        }
        b.StartPlay(BroadcastType.Main, "一");
        Run(2);
        b.StartPlay(BroadcastType.Main, "二");
        b.StartPlay(BroadcastType.All, "三");
        // Three texts of 9.9 s make 29.7 s. The 2 s already run plus these 31 s cover them and the
        // fades.
        Run(31);
        Assert.Equal(new[] { "一", "二", "三" }, seen);
        Assert.Equal(1, showings);
        Run(1);
        Assert.False(b.isShow);
        b.StartPlay(BroadcastType.Main, "四");
        Run(1);
        Assert.Equal(2, showings);
    }

    [Fact]
    public void WhileTheScriptSwitchIsOnTheQueueWaits()
    {
        var b = Banner();
        HostCallLua.UIBroadcastUpdate = true;
        b.StartPlay(BroadcastType.Main, "x");
        Host.RunFrames(5);
        Assert.False(b.isShow);
        Assert.Null(b.SelfLuaBehaviour);
        // The waiting text was kept in the queue: one frame with the switch off starts it without
        // a second StartPlay.
        HostCallLua.UIBroadcastUpdate = false;
        Host.RunFrames(1);
        Assert.True(b.isShow);
    }
}
