/*
 * Checks the components that fit elements to screens of other shapes than 1920 x 1080, and a few
 * helpers that just hold a value. A test sets the process-wide Screen size first, then builds an
 * element through Woken and compares its scale, rect or position. The size has to be set before
 * the element wakes, because no frames are run and the fitting is done by then.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

public class ScreenAdaptationTests : ClientTest
{
    /// <summary>
    /// Read while the instance is being created, before the test body calls SetSize.
    /// </summary>
    private readonly (int Width, int Height) _oldScreen = (Screen.Width, Screen.Height);

    // The screen is process-wide: the next case gets the size it had.
    public override void Dispose()
    {
        Screen.SetSize(_oldScreen.Width, _oldScreen.Height);
        base.Dispose();
    }

    /// <summary>The component is set up on an inactive object and wakes when the object is switched on, as
    /// one from a template does.</summary>
    private static T Woken<T>(Action<T>? setup = null, Action<GameObject>? build = null) where T : Component
    {
        // The order matters: children and scale from build come first, then the component, then
        // its fields, and switching the object on wakes it with everything in place.
        var go = new GameObject("Element", typeof(RectTransform));
        go.SetActive(false);
        build?.Invoke(go);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The scale the object already has is multiplied by 1920 / width, not replaced: at 2340 wide,
    /// 2 becomes about 1.641, and at 1440 about 2.667.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2340, 1080, 1920f / 2340)]
    [InlineData(1440, 1080, 1920f / 1440)]
    public void SizeKeepsItsShareOfTheScreenWidth(int width, int height, float expected)
    {
        Screen.SetSize(width, height);
        var adapt = Woken<UISizeNoChange_Adapt>(build: go => go.Transform.LocalScale = new Vector3(2, 2, 1));
        Assert.Equal(2 * expected, adapt.Transform.LocalScale.X, 4);
        Assert.Equal(2 * expected, adapt.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// The native size grows by one factor on both axes until it covers the canvas. At 2340 x 1080
    /// the width needs 2340 / 1920 = 1.21875, so the height becomes 1316.25; at 1440 x 1080 the
    /// factor is 4/3. OnlyShrink refuses to enlarge and an undefined model changes nothing, so both
    /// keep 1920 x 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, RectAdaption.AdaptionModel.Auto, 1920, 1080)]
    [InlineData(2340, 1080, RectAdaption.AdaptionModel.Auto, 2340, 1316.25)]
    [InlineData(2340, 1080, RectAdaption.AdaptionModel.OnlyMagnify, 2340, 1316.25)]
    [InlineData(2340, 1080, RectAdaption.AdaptionModel.OnlyShrink, 1920, 1080)]
    [InlineData(1440, 1080, RectAdaption.AdaptionModel.Auto, 2560, 1440)]
    [InlineData(2340, 1080, (RectAdaption.AdaptionModel)7, 1920, 1080)]
    public void BackgroundCoversTheCanvas(int width, int height, RectAdaption.AdaptionModel model, float w, float h)
    {
        Screen.SetSize(width, height);
        var adapt = Woken<RectAdaption>(a => { a.NativeSize = new Vector2(1920, 1080); a.Model = model; });
        var rect = ((RectTransform)adapt.Transform).Rect;
        Assert.Equal(w, rect.Width, 2);
        Assert.Equal(h, rect.Height, 2);
    }

    [Fact]
    public void BackdropStretchesToItsFrameAndWithoutThePathNothingChanges()
    {
        Screen.SetSize(2340, 1080);
        GameObject? bg = null;
        Woken<SetBackdropAdaption>(a => a.NativeSize = new Vector2(1920, 1080), go =>
        {
            var raw = new GameObject("RawImage", typeof(RectTransform));
            raw.Transform.SetParent(go.Transform, false);
            ((RectTransform)raw.Transform).SizeDelta = new Vector2(2340, 1080);
            var back = new GameObject("back");
            back.Transform.SetParent(raw.Transform, false);
            bg = new GameObject("bg");
            bg.Transform.SetParent(back.Transform, false);
            bg.Transform.LocalPosition = new Vector3(7, 3, 5);
        });
        // The width factor gets 0.01 on top: 1.21875 + 0.01 = 1.22875, with the height left at 1.
        // In the position x is kept, y becomes minus half of 1080 and z is set to 0.
        Assert.Equal((float)(2340 / 1920.0 + 0.01), bg!.Transform.LocalScale.X, 5);
        Assert.Equal(1f, bg.Transform.LocalScale.Y, 5);
        Assert.Equal(new Vector3(7, -540, 0), bg.Transform.LocalPosition);

        // This RawImage has no back/bg below it. Waking must neither throw nor scale anything.
        var bare = Woken<SetBackdropAdaption>(build: go =>
        {
            var raw = new GameObject("RawImage", typeof(RectTransform));
            raw.Transform.SetParent(go.Transform, false);
        });
        Assert.Equal(Vector3.One, bare.Transform.Find("RawImage")!.LocalScale);
    }

    [Fact]
    public void TouchIgnoreAcceptsEveryPointAndTheOtherHelpersOnlyKeepTheirValues()
    {
        var go = new GameObject("x");
        // A point far outside the object and a null last argument are accepted as well.
        Assert.True(go.AddComponent<TouchIgnore>().IsRaycastLocationValid(new Vector2(-5, 1e6f), null));
        var scale = go.AddComponent<ScaleAutoAdaption>();
        scale.IosScale = new Vector3(2, 2, 2);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        var compat = go.AddComponent<UICompatibility>();
        compat.SetCompatibility(true);
        Assert.True(compat.Compatibility);
    }
}
