/*
 * Drives keyboard navigation and scrollbar dragging through simulated input, and checks that UI
 * components can be built from content text. The input tests need the event system that MakeCanvas
 * adds, and read the selection or scroll state after the frames that each key press or drag runs.
 * The content tests point ContentLibrary.ContentRoot at the repository's content folder first,
 * since the templates name sprites stored there. They then check the parsed settings, the
 * independence of an instantiated copy, and the errors for pictures that cannot be loaded.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class NavigationTests : UITest
{
    [Fact]
    public void Arrow_keys_move_the_selection_and_enter_submits_it()
    {
        var canvas = MakeCanvas();
        var left = DefaultControls.CreateButton(canvas.Transform, "Left");
        left.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        var right = DefaultControls.CreateButton(canvas.Transform, "Right");
        right.RectTransform.AnchoredPosition = new Vector2(300, 0);
        var below = DefaultControls.CreateButton(canvas.Transform, "Below");
        below.RectTransform.AnchoredPosition = new Vector2(-300, -200);
        var clicked = new List<string>();
        // Each pass of foreach has its own b, so every listener records the caption of its own
        // button.
        foreach (var b in new[] { left, right, below }) b.OnClick.AddListener(() => clicked.Add(b.GetComponentInChildren<Text>()!.Content));
        var es = EventSystem.Current!;
        // Navigation starts from the selected object, so one has to be selected before the first
        // arrow key.
        left.Select();
        PressKey(KeyCode.RightArrow);
        Assert.Equal(right.GameObject, es.CurrentSelectedGameObject);
        // Left returns to the left button, and only from there is Below, 200 lower at the same x,
        // straight down.
        PressKey(KeyCode.LeftArrow);
        PressKey(KeyCode.DownArrow);
        Assert.Equal(below.GameObject, es.CurrentSelectedGameObject);
        PressKey(KeyCode.Return);
        Assert.Equal(new[] { "Below" }, clicked);
        // Pressing empty space deselects.
        Click(At(new Vector2(0, 400)));
        Assert.Null(es.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_scrollbar_drag_scrolls_its_view()
    {
        var canvas = MakeCanvas();
        var scroll = DefaultControls.CreateScrollView(canvas.Transform, new Vector2(400, 300), new Vector2(0, 900));
        // The frames let the view lay itself out and update its bar before size and value are
        // read.
        Host.RunFrames(2);
        var bar = scroll.VerticalScrollbar!;
        // The handle's share is the visible part of the content: 300 of 900. Value 1 is the top of
        // the content.
        Assert.Equal(1f / 3, bar.Size, 2);
        Assert.Equal(1f, bar.Value, 2);
        // The bar runs along the right edge, x 190 (centre-relative), y -150..150; drag its handle down.
        Drag(At(new Vector2(190, 120)), At(new Vector2(190, -80)), 4);
        Host.RunFrames(1);
        Assert.True(bar.Value < 0.5f, $"bar {bar.Value}");
        Assert.Equal(bar.Value, scroll.VerticalNormalizedPosition, 2);
        // The content can travel 900 - 300 = 600, so a value under 0.5 means more than 300
        // scrolled. The limit of 200 leaves room to spare.
        Assert.True(scroll.Content!.AnchoredPosition.Y > 200);
    }
}

public class UiContentTests : UITest
{
    [Fact]
    public void Ui_components_and_their_settings_load_from_content()
    {
        ContentLibrary.ContentRoot = ShowcaseSceneTests.RepositoryContent();
        var root = ContentLibrary.BuildTemplate("""
            object Window
              component RectTransform
                sizeDelta = (300, 200)
              component Image
                sprite = ui/panel
                type = Sliced
                color = #ff000080
              component VerticalLayoutGroup
                padding = (1, 2, 3, 4)
              component Button
                colors = [#ffffff, #eeeeee, #cccccc, #dddddd, #88888880, 1, 0.25]
              object Choice
                component RectTransform
                component Dropdown
                  options = [a, "b c", 漢字]
              object Raw
                component RectTransform
                component RawImage
                  uvRect = (0, 0.5, 1, 0.5)
            """, "window.template");
        var image = root.GetComponent<Image>()!;
        Assert.Equal(new Vector4(16), image.Sprite!.Border);
        // The last colour byte is alpha: 0x80 is 128 of 255, about 0.502, which equals 0.5 at two
        // decimals.
        Assert.Equal(0.5f, image.Color.A, 2);
        Assert.Equal((1, 2, 3, 4), (root.GetComponent<VerticalLayoutGroup>()!.Padding.Left, root.GetComponent<VerticalLayoutGroup>()!.Padding.Right, root.GetComponent<VerticalLayoutGroup>()!.Padding.Top, root.GetComponent<VerticalLayoutGroup>()!.Padding.Bottom));
        // The fade duration is the last entry of the colors list, after the five colours and the
        // 1.
        Assert.Equal(0.25f, root.GetComponent<Button>()!.Colors.FadeDuration);
        Assert.Equal(new[] { "a", "b c", "漢字" }, root.Transform.Find("Choice")!.GetComponent<Dropdown>()!.Options.Select(o => o.Text));
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), root.Transform.Find("Raw")!.GetComponent<RawImage>()!.UvRect);

        // A copy is a working window of its own.
        var copy = EngineObject.Instantiate(root);
        Assert.Equal(new Vector2(300, 200), ((RectTransform)copy.Transform).SizeDelta);
        // With a shared event object, a listener added to the copy would also fire for the
        // template.
        Assert.NotSame(root.GetComponent<Button>()!.OnClick, copy.GetComponent<Button>()!.OnClick);

        // A copy's picture is its own: a sprite set on it is the one drawn, not the template's.
        var copied = copy.GetComponent<Image>()!;
        var other = UIComponents.LoadSprite("ui/button");
        copied.Sprite = other;
        Assert.Same(other, copied.OverrideSprite);
        Assert.NotSame(other, image.OverrideSprite);
    }

    [Fact]
    public void A_missing_picture_is_reported_with_its_file_and_line()
    {
        ContentLibrary.ContentRoot = ShowcaseSceneTests.RepositoryContent();
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate("""
            object Window
              component Image
                sprite = ui/does_not_exist
            """, "broken.template"));
        // The sprite setting is on the third line of the text, and the name given to BuildTemplate
        // stands in for the file.
        Assert.Contains("broken.template:3", ex.Message);
        Assert.Contains("ui/does_not_exist", ex.Message);
        Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate("object W\n  component Image\n    sprite = ../../secret\n", "evil.template"));
    }
}
