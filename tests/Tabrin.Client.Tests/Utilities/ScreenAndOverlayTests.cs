/*
 * Covers what depends on the window and the platform: the screen ratio and canvas size, point
 * conversion through the camera, network names, image fitting and the traffic overlay. Tests set
 * the static Screen or AppPlatform state, then read MgrData, Global or Tools, which must follow
 * the change. Layout and the frame-rate sample need the Host to run frames first. Because that
 * state outlives a test, it is put back afterwards.
 */
using System.Numerics;
using Tabrin.Client.Tests.Components;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Utilities;

public class ScreenAndOverlayTests : ClientTest
{
    public override void Dispose()
    {
        // Screen is static, so a size left behind would break tests that start from a ratio of 1.
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    /// <summary>
    /// In these rows the ratio is the smaller of width / 1920 and height / 1080, and the canvas is
    /// the window divided by it. For 1280 x 1080 that is 2/3, giving 1920 x 1620.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f, 2400f, 1080f)]
    [InlineData(1280, 1080, 1280f / 1920f, 1920f, 1620f)]
    [InlineData(960, 540, 0.5f, 1920f, 1080f)]
    public void ScreenRatioAndCanvasSizeFollowTheWindow(int w, int h, float ratio, float cw, float ch)
    {
        var data = MgrData.Instance;
        Assert.Equal(1f, data.ScreenRatio); // read before the resize: nothing is fixed at first use
        Screen.SetSize(w, h);

        Assert.Equal(ratio, data.ScreenRatio, 5);
        Assert.Equal(cw, data.CanvasSize.X, 2);
        Assert.Equal(ch, data.CanvasSize.Y, 2);
        // X and Y are divided by the ratio while Z passes unchanged: at 0.5 the point becomes (20,
        // 40, 3).
        Assert.Equal(new Vector3(10 / ratio, 20 / ratio, 3), data.ScreenToUIPoint(new Vector3(10, 20, 3)));
        var back = data.UIToScreenPoint(data.ScreenToUIPoint(new Vector3(10, 20, 3)));
        Assert.Equal(10f, back.X, 3);
    }

    [Fact]
    public void WorldPointsGoThroughTheMainCamera()
    {
        var data = MgrData.Instance;
        var cam = new GameObject("Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Half the reference size makes pixels and reference units differ: the centre is pixel
        // (480, 270) but UI point (960, 540).
        Screen.SetSize(960, 540);

        var centre = data.WorldToUIPoint(cam.Transform.Position + new Vector3(0, 0, 10));
        Assert.Equal(960f, centre.X, 1);  // the screen centre in reference units
        Assert.Equal(540f, centre.Y, 1);
        // Z is the distance from the camera; 10 in front of z = -10 lands on the world origin.
        var world = data.UIToWorldPoint(new Vector3(960, 540, 10));
        Assert.Equal(0f, world.X, 2);
        Assert.Equal(0f, world.Y, 2);
        Assert.Same(cam.GetComponent<Camera>(), data.MainCamera);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Wifi")]
    [InlineData(NetworkReachability.NotReachable, "no-net")]
    [InlineData((NetworkReachability)7, "null")]
    public void NetTypeNamesTheReachability(NetworkReachability reach, string expected)
    {
        // The current platform is global, so the finally block restores it even when the assertion
        // fails.
        var old = AppPlatform.Current;
        var dir = Path.Combine(Path.GetTempPath(), "tabrin-nettype-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppPlatform.Current = new DesktopPlatformInfo(new PlatformSettings { Reachability = reach, PersistentDataPath = dir, DataPath = dir });
            Assert.Equal(expected, MgrData.Instance.GetNetType());
        }
        finally
        {
            AppPlatform.Current = old;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void CanvasSizeIsTheLiveCanvasRectangle()
    {
        Assert.Equal(new Vector2(1920, 1080), Global.CanvasSize); // no canvas yet: the screen in reference units
        var ui = new UiFixture(Host);
        Host.RunFrames(1);
        Assert.Equal(new Vector2(1920, 1080), Global.CanvasSize);
        Assert.Equal(new Vector2(960, 270), Global.FormattingVector(new Vector3(960, 270, 5)));

        Screen.SetSize(2400, 1080);
        Host.RunFrames(1);
        // The fixture's scaler matches the width: a wider screen gives a shorter canvas.
        Assert.Equal(new Vector2(1920, 864), Global.CanvasSize);
        // The point is scaled from the 1920 x 1080 reference to the live canvas: 270 * 864 / 1080
        // = 216, while the width is unchanged.
        Assert.Equal(new Vector2(960, 216), Global.FormattingVector(new Vector2(960, 270)));
        // With the canvas gone the size comes from the screen again: the ratio is 1, hence 2400 x
        // 1080.
        EngineObject.DestroyImmediate(ui.Canvas);
        Assert.Equal(new Vector2(2400, 1080), Global.CanvasSize);
    }

    /// <summary>
    /// The longer side is brought to the maximum and the other follows: 400 x 200 shrinks by 4 to
    /// 100 x 50. A smaller picture grows only with magnify, 50 x 20 becoming 100 x 40.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 100f, false, 100f, 50f)]
    [InlineData(50, 20, 100f, true, 100f, 40f)]
    [InlineData(50, 20, 100f, false, 50f, 20f)]
    [InlineData(100, 100, 100f, false, 100f, 100f)]
    public void ScalingNativeSizeFitsTheLongerSide(int w, int h, float max, bool magnify, float ew, float eh)
    {
        var ui = new UiFixture(Host);
        var image = ui.Control("Pic").GetComponent<Image>()!;
        image.Sprite = Sprite.FromTexture(new Texture(w, h));

        Tools.ScalingNativeSize(image, max, magnify);

        Assert.Equal(new Vector2(ew, eh), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void TheOverlayShowsTheMeterOnlyWhileItIsOn()
    {
        var flow = MgrFlow.Instance;
        var list = new DrawList();
        // Eighty frames are about 1.3 seconds, enough for the half-second sampling to have run.
        Host.RunFrames(80);
        UISystem.OverlaySource.Draw(list);
        Assert.Equal(0, list.QuadCount);
        Assert.InRange(flow.f_Fps, 59f, 61f); // sampled every half second of the 60-frame virtual clock

        flow.StartTime();
        flow.SetUpFlow(1536);
        UISystem.OverlaySource.Draw(list);
        Assert.True(list.QuadCount > 20, $"{list.QuadCount} glyph quads");
        // The total counts at once, but the speed is still 0B because no second has passed since
        // the add.
        Assert.Equal("上行流量：1.50Kb     上行速度：0B/s", flow.UpFlowText());
        Assert.Equal("下行流量：0B     下行速度：0B/s", flow.DownFlowText());

        flow.StopTime();
        list.Clear();
        UISystem.OverlaySource.Draw(list);
        Assert.Equal(0, list.QuadCount);
    }
}
