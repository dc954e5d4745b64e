/*
 * Loads the showcase scene from the content folder on disk, then checks that its widgets carry the
 * settings of the scene and answer to simulated input. Both tests start with LoadShowcase, which
 * sets the content root, loads the scene and runs two frames, so that layout is done before
 * anything is read. Widgets are then looked up by their path in the hierarchy, so renaming or
 * moving an object in the scene file breaks these tests. Clicks and drags use canvas positions,
 * which also depend on the layout of the scene.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

/// <summary>The UI showcase scene from the repository's content folder, built and driven headless.</summary>
public class ShowcaseSceneTests : UITest
{
    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds the showcase scene, so
    /// the tests do not depend on the working directory. Other test classes use it too for their
    /// content root.
    /// </summary>
    internal static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "ui_showcase.scene"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/scenes/ui_showcase.scene not found above the test folder");
    }

    private void LoadShowcase()
    {
        ContentLibrary.ContentRoot = RepositoryContent();
        // Capture starts before the load, so errors logged while the scene is built fail the test,
        // with the captured log as the message.
        using var capture = Log.Capture();
        SceneManager.LoadScene("ui_showcase");
        Host.RunFrames(2);
        Assert.False(capture.Contains("ERROR"), capture.ToString());
        Assert.Equal("ui_showcase", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Throws for a missing object and for a missing component alike, so a wrong path fails with
    /// its name instead of a null reference later.
    /// </summary>
    private static T Get<T>(string path) where T : class =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{path} has no {typeof(T).Name}");

    [Fact]
    public void The_scene_builds_every_widget_wired_up()
    {
        LoadShowcase();
        Assert.Equal(Image.ImageType.Sliced, Get<Image>("Canvas/Graphics/Sliced").Type);
        // Passes only when the sprite's left border is above zero; otherwise the expression is
        // null.
        Assert.NotNull(Get<Image>("Canvas/Graphics/Sliced").Sprite!.Border.X > 0 ? (object)1 : null);
        Assert.Equal(0.65f, Get<Image>("Canvas/Graphics/Progress/Fill").FillAmount);
        Assert.NotNull(Get<RawImage>("Canvas/Graphics/Raw").Texture);
        Assert.True(Get<Mask>("Canvas/Graphics/RoundMask").MaskEnabled);
        var toggles = new[] { Get<Toggle>("Canvas/Controls/Toggle0"), Get<Toggle>("Canvas/Controls/Toggle1") };
        Assert.Equal(new[] { true, false }, toggles.Select(t => t.IsOn));
        // The toggles share a group, which is what switches Toggle0 off in the pointer test when
        // Toggle1 is clicked.
        Assert.Same(Get<ToggleGroup>("Canvas/Controls"), toggles[1].Group);
        Assert.Equal(0.4f, Get<Slider>("Canvas/Controls/Slider").Value);
        Assert.Equal("你好, Tabrin", Get<InputField>("Canvas/Controls/Input0").Text);
        Assert.Equal("你好, Tabrin", Get<Text>("Canvas/Controls/Input0/Text").Content);
        var dropdown = Get<Dropdown>("Canvas/Controls/Dropdown");
        Assert.Equal(3, dropdown.Options.Count);
        Assert.Equal("选项一 Option one", Get<Text>("Canvas/Controls/Dropdown/Label").Content);
        // The fitter sized the list content for 12 rows of 44 with spacing 6 and padding 10.
        Assert.Equal(10 + 12 * 44 + 11 * 6 + 10, Get<RectTransform>("Canvas/Lists/ScrollView/Viewport/Content").Rect.Height);
        Assert.Equal(new Vector2(110, 110), Get<RectTransform>("Canvas/Lists/Grid/Cell5").Rect.Size);

        // Drawing fills a plain command list, so the output can be inspected without a window.
        var list = new DrawList();
        UISystem.Draw(list);
        Assert.True(list.QuadCount > 300, $"{list.QuadCount} quads");
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Stencil);
        Assert.Contains(list.Commands, c => c.HasClip);
    }

    [Fact]
    public void The_widgets_respond_to_the_pointer_and_keyboard()
    {
        LoadShowcase();
        int clicks = 0;
        Get<Button>("Canvas/Controls/Button").OnClick.AddListener(() => clicks++);
        // Canvas (0, 280) relative to the centre: the button (middle column at y -40, button at +320).
        Click(At(new Vector2(0, 280)));
        Assert.Equal(1, clicks);

        Click(At(new Vector2(0, 140)));   // the second toggle
        Assert.True(Get<Toggle>("Canvas/Controls/Toggle1").IsOn);
        Assert.False(Get<Toggle>("Canvas/Controls/Toggle0").IsOn);

        var field = Get<InputField>("Canvas/Controls/Input1");
        Click(At(new Vector2(0, -200)));
        Assert.True(field.IsFocused);
        // Typing only queues the text. The field has to be focused already, and the next frame
        // delivers it.
        Type("张三");
        Host.RunFrames(1);
        PressKey(KeyCode.Return);
        Assert.Equal("张三", field.Text);

        var scroll = Get<ScrollRect>("Canvas/Lists/ScrollView");
        Drag(At(new Vector2(580, 40)), At(new Vector2(580, 200)), 4);
        // Gives any movement left over from the drag time to settle before the position is read.
        Host.RunSeconds(3);
        Assert.True(scroll.Content!.AnchoredPosition.Y > 50);
        Assert.True(Get<Scrollbar>("Canvas/Lists/ScrollView/Bar").Value < 1);
    }
}
