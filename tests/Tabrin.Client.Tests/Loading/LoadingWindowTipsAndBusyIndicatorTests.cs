/*
 * Checks the tips of the loading window and the busy indicator, window 16, by running frames on
 * the Lua host. The tip tests start a change that never finishes and steer the tips through
 * MgrLoading's time, which brings a new tip when it reaches five seconds. The indicator tests go
 * through the script window manager and count its hides with the wrappers of the base class.
 */
using System.Collections;
using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Loading;

public class LoadingWindowTipsAndBusyIndicatorTests : LoadingHostTest
{
    /// <summary>
    /// Looked up on each read, because a new change brings a new window.
    /// </summary>
    private string Tip => TextAt("Canvas/UILoading/Tips").Content;

    private string[] BaseTips => Enumerable.Range(23, 6).Select(n => MgrLanguage.Instance.GetContent(n)!).ToArray();

    // A change that never ends, with the tip settings a routine sets at its first step.
    private void StartChange(float time, bool countDown)
    {
        // An iterator's body does not run until it is first stepped, so these settings are made
        // once the window has started and not when Start is called.
        IEnumerator Hold()
        {
            Loading.Degree = 0;
            Loading.time = time;
            Loading.isShowCountDown = countDown;
            while (true) yield return null;
        }
        Start(Hold(), "main");
    }

    [Fact]
    public void TheFirstTipComesAfterFiveSecondsOfFixedStepsOrAtTheFirstWhenTheRoutineSetFive()
    {
        StartChange(0f, countDown: false);
        Host.RunFrames(1);                                     // the window starts: tips emptied, routine started
        Assert.Equal("正在连接服务器…", TextAt("Canvas/UILoading/Slider/Text").Content);
        Assert.Equal("正在加载资源…", TextAt("Canvas/Bottom/Text").Content);
        // The two waits straddle the five seconds: nothing at 4.9, a tip at 5.1.
        Host.RunSeconds(4.9);
        Assert.Equal("", Tip);
        Host.RunSeconds(0.2);
        Assert.Contains(Tip, BaseTips);

        StartChange(5f, countDown: false);
        Assert.Equal("", Tip);                                 // a new window
        Host.RunFrames(1);                                     // its start, then its first fixed step
        Assert.Contains(Tip, BaseTips);
    }

    [Fact]
    public void CountDownModeShowsTheLanguageModulesCountDownText()
    {
        StartChange(5f, countDown: true);
        Host.RunFrames(3);
        Assert.Equal("正在进入游戏…", Tip);
    }

    [Fact]
    public void ASeededSourcePicksAmongTheSixBaseTipsAndRepeatsItsPicks()
    {
        StartChange(0f, countDown: false);
        Host.RunFrames(1);
        List<string> Picks()
        {
            var picks = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                // Setting the time back to five makes the next frame pick again, so twelve frames
                // give twelve picks instead of one every five seconds.
                Loading.time = 5f;
                Host.RunFrames(1);
                picks.Add(Tip);
            }
            return picks;
        }
        RandomSource.InitState(7);
        var first = Picks();
        // The same seed must give the same twelve picks. The distinct count at the end rules out a
        // source that repeats by sticking to one or two tips.
        RandomSource.InitState(7);
        Assert.Equal(first, Picks());
        Assert.All(first, tip => Assert.Contains(tip, BaseTips));
        Assert.True(first.Distinct().Count() > 2);
    }

    [Fact]
    public void TheTipsPanelIsSizedThirtyFiveByFiftyPerCharacter()
    {
        StartChange(0f, countDown: false);
        Host.RunFrames(1);
        var twelve = Assert.Single(BaseTips, t => t.Length == 12);
        // Filling the whole array makes the random pick irrelevant. Twelve characters at 35 each
        // give the width of 420, and the height is 50.
        Array.Fill(Window.baseTips, twelve);
        Loading.time = 5f;
        Host.RunFrames(1);
        Assert.Equal(twelve, Tip);
        Assert.Equal(new Vector2(420, 50), ((RectTransform)GameObject.Find("Canvas/UILoading/Image")!.Transform).SizeDelta);
    }

    private GameObject ShowBusyIndicator()
    {
        // No scene is started in these tests, so the Canvas is made by hand before the scripts
        // show the indicator.
        new GameObject("Canvas");
        Host_.CallMethod("UIManagerLua", "StartMum");
        var mum = Host_.CallMethod1<UILoadingMum>("UIManagerLua", "Get", 16);
        Assert.NotNull(mum);
        return mum!.GameObject;
    }

    [Fact]
    public void TheBusyIndicatorHidesItselfAfterTwentySecondsAndTurnsTenDegreesAFrame()
    {
        var mum = ShowBusyIndicator();
        var ring = mum.Transform.Find("Image_cir")!;
        Host.RunFrames(1);
        var before = ring.LocalRotation;
        Host.RunFrames(3);
        // The rotation between the two readings is three frames of ten degrees. A quaternion holds
        // half the angle, hence 2 * acos(W) for 30 degrees and a Z near sin 15; the clamp keeps
        // rounding above 1 from giving NaN.
        var turned = Quaternion.Inverse(before) * ring.LocalRotation;
        Assert.Equal(30f, 2 * MathF.Acos(Math.Clamp(turned.W, -1f, 1f)) * 180f / MathF.PI, 2);
        Assert.True(turned.Z > 0.99f * MathF.Sin(15f * MathF.PI / 180f));   // about the forward axis

        // The four frames already run count too, yet the total is still just under twenty seconds;
        // the next 0.3 passes it.
        Host.RunSeconds(19.8);
        Assert.True(mum.ActiveSelf);
        Assert.Equal(0, Calls("Hide16"));
        Host.RunSeconds(0.3);
        Assert.Equal(1, Calls("Hide16"));
        Assert.False(mum.ActiveSelf);
    }

    [Fact]
    public void ShownAgainAfterTheScriptsHidItAt15SecondsItHidesItselfFiveSecondsLater()
    {
        var mum = ShowBusyIndicator();
        Host.RunSeconds(15);
        Host_.CallMethod("UIManagerLua", "StopMum");
        // Hidden time does not count, but the earlier 15 seconds do, since the same object is
        // shown again: 15 + 4.8 = 19.8 is still short, and 0.4 more reaches 20.2.
        Host.RunSeconds(30);                                    // hidden: no count
        Host_.CallMethod("UIManagerLua", "StartMum");
        Assert.Same(mum, Host_.CallMethod1<UILoadingMum>("UIManagerLua", "Get", 16)!.GameObject);
        Host.RunSeconds(4.8);
        Assert.Equal(1, Calls("Hide16"));                       // the scripts' own hide
        Host.RunSeconds(0.4);
        Assert.Equal(2, Calls("Hide16"));
        Assert.False(mum.ActiveSelf);
    }
}
