/*
 * Drives the engine's stock UI controls with simulated mouse, wheel, key and text input and checks
 * the state they end in. The test classes derive from UITest, whose helpers build a canvas and
 * play clicks, drags and keys at positions made with At. A test builds its controls with
 * DefaultControls, adds listeners that collect what is reported, sends input, then compares
 * properties and the collected list. Positions count from the canvas centre with y upwards, and a
 * new control sits at that centre unless moved. Fades, glides and typed text take effect over
 * frames, so Host must run before they are asserted.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

public class ButtonAndToggleTests : UITest
{
    /// <summary>
    /// The list keeps growing over the three clicks: "a b" after the first, one more "b" once a is
    /// removed, and still three entries after the last click, when no listener is left.
    /// </summary>
    [Fact]
    public void Button_listeners_run_in_order_and_can_be_removed()
    {
        var canvas = MakeCanvas();
        var button = DefaultControls.CreateButton(canvas.Transform, "OK");
        var calls = new List<string>();
        // Held in a variable because RemoveListener has to be given the same delegate that was
        // added; a second lambda with the same body would be a different one.
        Action a = () => calls.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => calls.Add("b"));
        Click(At(Vector2.Zero));
        Assert.Equal("a b", string.Join(" ", calls));
        button.OnClick.RemoveListener(a);
        Click(At(Vector2.Zero));
        Assert.Equal("a b b", string.Join(" ", calls));
        button.OnClick.RemoveAllListeners();
        Click(At(Vector2.Zero));
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// Tests the two locks one at a time: the button's own flag is set back to true before the
    /// group on the canvas is locked, so the second zero can come from the group alone. The last
    /// click shows that unlocking the group is enough to bring clicks back.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_or_is_locked_by_a_group_does_not_click()
    {
        var canvas = MakeCanvas();
        var button = DefaultControls.CreateButton(canvas.Transform, "OK");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Click(At(Vector2.Zero));
        Assert.Equal(0, clicks);
        button.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(At(Vector2.Zero));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Click(At(Vector2.Zero));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_tint_follows_hover_and_press()
    {
        var canvas = MakeCanvas();
        var button = DefaultControls.CreateButton(canvas.Transform, "OK");
        // A different colour per state lets the assertions tell which state is shown. The normal
        // colour is left as it was, which is the white expected before the pointer arrives.
        button.Colors = button.Colors with { HighlightedColor = Color.Red, PressedColor = Color.Blue, SelectedColor = Color.Green, FadeDuration = 0.1f };
        var graphic = button.TargetGraphic!;
        Assert.Equal(Color.White, graphic.CanvasRendererColor);
        MoveTo(At(Vector2.Zero));
        // Twice the 0.1 s fade, so the tint has settled and can be compared exactly.
        Host.RunSeconds(0.2);
        Assert.Equal(Color.Red, graphic.CanvasRendererColor);
        // Sets the button state on the input host and then runs two frames, so the tint is caught
        // in the middle of its fade. More frames here could let the fade finish and leave no red
        // to find.
        Input.Host.SetMouseButton(0, true);
        Host.RunFrames(2);
        var halfway = graphic.CanvasRendererColor; // fading from red to blue
        Assert.True(halfway.B > 0 && halfway.R > 0);
        Host.RunSeconds(0.2);
        Assert.Equal(Color.Blue, graphic.CanvasRendererColor);
        // Lets go far off the button, so hover no longer applies and the selection made by the
        // press decides the tint.
        Release(At(new Vector2(700, 0)));
        Host.RunSeconds(0.2);
        Assert.Equal(Color.Green, graphic.CanvasRendererColor); // still selected
    }

    /// <summary>
    /// Clicks the middle toggle three times: it takes over from the first one, then refuses to go
    /// off while the group needs one on, then goes off once AllowSwitchOff is set.
    /// </summary>
    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var canvas = MakeCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = DefaultControls.CreateToggle(canvas.Transform, $"Option {i}", isOn: i == 0);
            // Places the toggles at y 100, 0 and -100, so a click at the centre hits the one with
            // index 1.
            t.RectTransform.AnchoredPosition = new Vector2(0, 100 - 100 * i);
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        // The copy n is needed because the lambdas would otherwise share the loop variable and
        // report 3 for each toggle. The listeners are added after the groups are set, so nothing
        // from the setup is recorded.
        for (int i = 0; i < 3; i++) { int n = i; toggles[i].OnValueChanged.AddListener(v => changes.Add($"{n}:{v}")); }

        Click(At(new Vector2(0, 0)));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The order matters too: the toggle that loses its place reports False before the clicked
        // one reports True.
        Assert.Equal(new[] { "0:False", "1:True" }, changes);
        Click(At(new Vector2(0, 0))); // the one that is on stays on
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        Click(At(new Vector2(0, 0)));
        Assert.DoesNotContain(toggles, t => t.IsOn);
        // The check mark fades with the state.
        Host.RunSeconds(0.2);
        Assert.Equal(0, toggles[1].Graphic!.CanvasRendererColor.A);
    }
}

public class SliderTests : UITest
{
    /// <summary>
    /// Makes a slider 300 wide at the canvas centre with the default range, which the tests use as
    /// 0 to 1.
    /// </summary>
    private Slider MakeSlider()
    {
        var canvas = MakeCanvas();
        var slider = DefaultControls.CreateSlider(canvas.Transform, new Vector2(300, 30));
        return slider;
    }

    /// <summary>
    /// Keeps one press going through several moves, so the later positions may lie far outside the
    /// slider and still steer it. Its value then stops at the end of the range, and the listener
    /// hears one value per change.
    /// </summary>
    [Fact]
    public void Dragging_sets_the_value_and_clamps_it()
    {
        var slider = MakeSlider();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The handle area spans x -140..140 around the centre (10 inset on each side).
        Press(At(new Vector2(-70, 0)));
        // The press alone sets the value: (-70 + 140) / 280 = 0.25. The move to 70 gives 210 / 280
        // = 0.75.
        Assert.Equal(0.25f, slider.Value, 3);
        MoveTo(At(new Vector2(70, 0)));
        Assert.Equal(0.75f, slider.Value, 3);
        MoveTo(At(new Vector2(600, 0)));
        Assert.Equal(1f, slider.Value);
        MoveTo(At(new Vector2(-600, 40)));
        Assert.Equal(0f, slider.Value);
        Release(At(new Vector2(-600, 40)));
        // Rounded because the values come from pixel positions and may differ slightly from the
        // exact fractions.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 0f }, values.Select(v => MathF.Round(v, 3)));
        // The fill ends and the handle sits at the value.
        slider.Value = 0.5f;
        // Fill and handle are placed by anchors, so the value can be read from them as a fraction
        // of their parent's width.
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(0.5f, slider.HandleRect!.AnchorMin.X);
    }

    [Fact]
    public void Whole_numbers_and_range_changes_clamp_the_value()
    {
        var slider = MakeSlider();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // Aims at 0.32 of the 280-pixel handle area: on a range of 0 to 10 that is 3.2, which
        // whole numbers round to 3.
        Press(At(new Vector2(-140 + 280 * 0.32f, 0)));
        Assert.Equal(3f, slider.Value);
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        // Lowering the maximum below the current value pulls the value down at once: 10 becomes 5
        // without a new assignment.
        slider.MaxValue = 5;
        Assert.Equal(5f, slider.Value);
        // NaN compares false with both limits, so a plain range check would let it through; the
        // slider must turn it into 0.
        slider.SetValueWithoutNotify(float.NaN);
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// The slider must be selected first, since keys go to the selected control. Two presses give
    /// 0.2, so one step is a tenth of the default range.
    /// </summary>
    [Fact]
    public void Arrow_keys_step_the_selected_slider()
    {
        var slider = MakeSlider();
        slider.Select();
        PressKey(KeyCode.RightArrow);
        PressKey(KeyCode.RightArrow);
        Assert.Equal(0.2f, slider.Value, 4);
    }
}

public class ScrollRectTests : UITest
{
    /// <summary>
    /// Shows 600 units of content in a view 300 high, so the content can travel 300: its y is 0 at
    /// the top and 300 at the bottom.
    /// </summary>
    private ScrollRect MakeScroll(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var canvas = MakeCanvas();
        var scroll = DefaultControls.CreateScrollView(canvas.Transform, new Vector2(400, 300), new Vector2(0, 600));
        scroll.Movement = movement;
        // Runs a frame before a test reads positions, so the new view has been through one update.
        Host.RunFrames(1);
        return scroll;
    }

    [Fact]
    public void Dragging_moves_the_content_and_reports_the_normalized_position()
    {
        var scroll = MakeScroll();
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Drag(At(new Vector2(0, -100)), At(new Vector2(0, 0)), steps: 4, release: false);
        // The content follows the pointer from where the drag began (the first 25-pixel step crossed the threshold).
        Assert.Equal(75f, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.NotEmpty(seen);
        // The normalized position is 1 at the top and falls as the content moves up: 1 - 75 / 300
        // = 0.75. The scrollbar takes the same value, and its size is the visible share, 300 / 600
        // = 0.5.
        Assert.Equal(0.75f, seen[^1].Y, 2);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(0.75f, scroll.VerticalScrollbar!.Value, 2);
        Assert.Equal(0.5f, scroll.VerticalScrollbar.Size, 2);
    }

    /// <summary>
    /// Drags 80 pixels in four quick steps and lets go while moving, so the content has speed at
    /// release. The ten frames after that must each be slower than the one before, and the long run
    /// must end in complete rest.
    /// </summary>
    [Fact]
    public void Released_with_speed_the_content_glides_slows_down_and_stops()
    {
        var scroll = MakeScroll();
        Drag(At(new Vector2(0, -100)), At(new Vector2(0, -20)), steps: 4);
        float atRelease = scroll.Content!.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 300, $"speed {speed}");
        var speeds = new List<float>();
        for (int i = 0; i < 10; i++) { Host.RunFrames(1); speeds.Add(scroll.Velocity.Y); }
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease + 50);
        for (int i = 1; i < speeds.Count; i++) Assert.True(speeds[i] < speeds[i - 1], "slows down every frame");
        // Long enough for both the glide and the spring back to end; the velocity must then be
        // exactly zero, not just small.
        Host.RunSeconds(6);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // It glided past the end and sprang back onto it: the content's bottom on the view's bottom.
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 0);
        float final = scroll.Content.AnchoredPosition.Y;
        // More frames at rest must not move the content at all, hence the exact comparison.
        Host.RunFrames(30);
        Assert.Equal(final, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Clamped_movement_never_passes_the_edges_and_stop_movement_halts_a_glide()
    {
        var scroll = MakeScroll(ScrollRect.MovementType.Clamped);
        // Pulls the pointer up 500 pixels, well beyond the 300 the content can travel, and holds
        // the button so the limit is checked during the drag.
        Drag(At(new Vector2(0, -100)), At(new Vector2(0, 400)), steps: 5, release: false);
        Assert.Equal(300f, scroll.Content!.AnchoredPosition.Y, 1);
        // Goes back to below the starting point, which asks for a position past the other edge,
        // and releases while moving so that there is a glide to stop.
        MoveTo(At(new Vector2(0, -130)));
        Release(At(new Vector2(0, -130)));
        float y = scroll.Content.AnchoredPosition.Y;
        scroll.StopMovement();
        Host.RunFrames(10);
        Assert.Equal(y, scroll.Content.AnchoredPosition.Y, 1);
        Assert.InRange(y, -0.01f, 300.01f);
    }

    [Fact]
    public void Normalized_position_can_be_set_and_the_wheel_scrolls()
    {
        var scroll = MakeScroll();
        scroll.VerticalNormalizedPosition = 0;
        // Zero means the bottom, so the content is moved up by its full travel of 300; 0.5 gives
        // half of that, 150.
        Assert.Equal(300f, scroll.Content!.AnchoredPosition.Y, 1);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, scroll.Content.AnchoredPosition.Y, 1);
        // The pointer has to be over the view for the wheel to reach it.
        MoveTo(At(Vector2.Zero));
        Input.Host.AddScroll(new Vector2(0, 1)); // wheel up: towards the top
        Host.RunFrames(1);
        Assert.True(scroll.Content.AnchoredPosition.Y < 150);
    }
}

public class InputFieldTests : UITest
{
    private InputField MakeField()
    {
        var canvas = MakeCanvas();
        return DefaultControls.CreateInputField(canvas.Transform, "Enter text...");
    }

    /// <summary>
    /// Follows one field through its whole life: text typed before focus is dropped, typing and
    /// editing keys change it, and Return ends the edit, after which typing is dropped again.
    /// </summary>
    [Fact]
    public void Typing_into_the_focused_field_including_chinese_then_enter_ends_editing()
    {
        var field = MakeField();
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Type("ignored"); // not focused yet
        Click(At(Vector2.Zero));
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);

        Type("abc");
        Host.RunFrames(1);
        Type("你好");
        Host.RunFrames(1);
        Assert.Equal("abc你好", field.Text);
        // One report per batch of typed text, not one per character: "abc" arrives as a single
        // change.
        Assert.Equal(new[] { "abc", "abc你好" }, changes);
        Assert.Equal("abc你好", field.TextComponent!.Content);
        Assert.False(field.Placeholder!.Enabled);

        // Removes the last character and then moves the caret left, between "c" and the remaining
        // character, so the X lands inside the text and not at its end.
        PressKey(KeyCode.Backspace);
        PressKey(KeyCode.LeftArrow);
        Type("X");
        Host.RunFrames(1);
        Assert.Equal("abcX你", field.Text);

        PressKey(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abcX你" }, ended);
        Type("late");
        Host.RunFrames(1);
        Assert.Equal("abcX你", field.Text);
    }

    /// <summary>
    /// Each row gives the content type, the limit, what is typed, the text kept and the text shown.
    /// A limit of 0 means no limit. IntegerNumber keeps a minus sign at the front only,
    /// DecimalNumber keeps the first point only, and Password and Pin show one star per character
    /// kept, so "12ab34" becomes "1234" and shows four stars.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "ab 1-2", "ab 1-2", "ab 1-2")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc", "abc")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-4", "-1234", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23", "1.23")]
    [InlineData(InputField.ContentType.Password, 0, "秘密pw", "秘密pw", "****")]
    [InlineData(InputField.ContentType.Pin, 0, "12ab34", "1234", "****")]
    public void Content_types_and_the_limit_filter_what_is_typed(InputField.ContentType type, int limit, string typed, string text, string shown)
    {
        var field = MakeField();
        field.Content = type;
        field.CharacterLimit = limit;
        Click(At(Vector2.Zero));
        Type(typed);
        Host.RunFrames(1);
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, field.TextComponent!.Content);
    }

    /// <summary>
    /// Ends an edit in two ways. Escape puts back the text from before the edit and reports that,
    /// so "keep!!" never reaches the end-edit listener; a click elsewhere keeps what was typed and
    /// reports "keeper".
    /// </summary>
    [Fact]
    public void Escape_restores_the_text_and_clicking_elsewhere_ends_editing()
    {
        var field = MakeField();
        field.Text = "keep";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Click(At(Vector2.Zero));
        Type("!!");
        Host.RunFrames(1);
        Assert.Equal("keep!!", field.Text); // the click put the caret after the text
        PressKey(KeyCode.Escape);
        Assert.Equal("keep", field.Text);
        Assert.Equal(new[] { "keep" }, ended);

        Click(At(Vector2.Zero));
        PressKey(KeyCode.End);
        Type("er");
        Host.RunFrames(1);
        Click(At(new Vector2(700, 400)));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "keep", "keeper" }, ended);
    }

    /// <summary>
    /// Compares the number of quads drawn before and after focus, so the test doesn't depend on how
    /// many quads the field itself needs.
    /// </summary>
    [Fact]
    public void The_caret_is_drawn_while_focused()
    {
        var field = MakeField();
        var list = new Tabrin.Engine.Drawing.DrawList();
        UISystem.Draw(list);
        int before = list.QuadCount;
        Click(At(Vector2.Zero));
        // Empties the list so the second count covers the second drawing alone.
        list.Clear();
        UISystem.Draw(list);
        Assert.Equal(before + 1, list.QuadCount); // the caret (the placeholder still shows: the text is empty)
    }
}

public class DropdownTests : UITest
{
    [Fact]
    public void Choosing_an_item_sets_the_value_and_the_caption_and_closes_the_list()
    {
        var canvas = MakeCanvas();
        var dropdown = DefaultControls.CreateDropdown(canvas.Transform, new[] { "红", "Green", "Blue" });
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Host.RunFrames(1);
        Assert.Equal("红", dropdown.CaptionText!.Content);

        Click(At(Vector2.Zero));
        Assert.True(dropdown.IsExpanded);
        // The open list is a child object of the dropdown, found by its path; its rows are toggles
        // named after their index and option.
        var list = GameObject.Find("Canvas/Dropdown/Dropdown List")!;
        var items = list.GetComponentsInChildren<Toggle>().Select(t => t.GameObject.Name).ToArray();
        Assert.Equal(new[] { "Item 0: 红", "Item 1: Green", "Item 2: Blue" }, items);
        // The list hangs below the box: item rows are 50 high, starting 2 below its bottom edge (y -25).
        Click(At(new Vector2(0, -25 - 2 - 50 * 2 - 25)));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("Blue", dropdown.CaptionText.Content);
        Assert.False(dropdown.IsExpanded);

        // Open again and click beside it: closed, value unchanged.
        Click(At(Vector2.Zero));
        Assert.True(dropdown.IsExpanded);
        // A click outside the list closes it without choosing, so the listener's list still holds
        // the single entry from before.
        Click(At(new Vector2(700, 400)));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Single(chosen);
    }
}
