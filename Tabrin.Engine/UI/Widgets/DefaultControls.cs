/*
 * Builds each widget as a small tree of objects, using a few shared helpers. CreateUIObject makes
 * and parents a sized object, Stretch ties an object to its parent's edges, and CreateText and
 * CreateImage add a graphic on a child object. The widget methods lay out those pieces, add the
 * behaviour component to the root once the parts it needs exist, then assign the parts to it.
 * Nothing is kept between calls apart from the shared colours, so the caller owns the returned
 * tree.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Builds the standard widgets from code, with their usual child objects wired up (solid
/// colours unless sprites are given). Each returns the root object, parented under <paramref name="parent"/>.</summary>
public static class DefaultControls
{
    /// <summary>
    /// White at 0.4 alpha, so whatever lies behind a scroll view's root image shows through.
    /// </summary>
    public static readonly Color PanelColor = new(1, 1, 1, 0.4f);
    public static readonly Color TextColor = Color.FromBytes(50, 50, 50);
    /// <summary>
    /// Backs both the slider's bar and the scrollbar's root image, while Fill marks the part that
    /// moves or switches: slider fill, scrollbar handle and checkmarks.
    /// </summary>
    private static readonly Color Track = Color.FromBytes(200, 200, 200);
    private static readonly Color Fill = Color.FromBytes(80, 160, 240);

    /// <summary>
    /// Creates a named object with a RectTransform; a null parent leaves it at the root. The size
    /// goes into SizeDelta, so it is the real size only while the two anchors coincide. Once a
    /// caller spreads the anchors along an axis, that component is added to the anchored span
    /// instead, which is why stretched objects below are given 0 there.
    /// </summary>
    public static GameObject CreateUIObject(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Makes the object fill its parent less the insets: insetMin is left and bottom, insetMax is
    /// right and top, both positive inwards. In a 300 by 50 parent, insets (10, 6) and (10, 7)
    /// leave 280 by 37. It replaces whatever size and position the object was created with.
    /// </summary>
    private static RectTransform Stretch(GameObject go, Vector2 insetMin = default, Vector2 insetMax = default)
    {
        var rt = RectTransform.Of(go);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        // Offsets are measured from the anchors, so they are set after the anchors have been moved
        // to the parent's corners.
        rt.OffsetMin = insetMin;
        // Negated because the upper-right offset points outwards when positive, while callers pass
        // a distance inwards.
        rt.OffsetMax = -insetMax;
        return rt;
    }

    /// <summary>
    /// Adds dark, centred text on a new child named "Text"; widget methods rename, realign or
    /// stretch it afterwards. The size parameter is nullable because C# allows no Vector2 constant
    /// other than the default as an optional value.
    /// </summary>
    public static Text CreateText(Transform? parent, string content, int fontSize = 28, Vector2? size = null)
    {
        var text = CreateUIObject("Text", parent, size ?? new Vector2(240, 40)).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = TextColor;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>
    /// Adds an image on a new child. A null colour leaves the component's own default in place,
    /// which differs from passing white explicitly.
    /// </summary>
    public static Image CreateImage(Transform? parent, Sprite? sprite = null, Vector2? size = null, Color? color = null)
    {
        var image = CreateUIObject("Image", parent, size ?? new Vector2(100, 100)).AddComponent<Image>();
        image.Sprite = sprite;
        // A sprite with a non-zero border is drawn sliced, so its corners keep their shape when
        // the rectangle is resized; without a border the image type is left alone.
        if (sprite is { } s && s.Border != Vector4.Zero) image.Type = Image.ImageType.Sliced;
        if (color is { } c) image.Color = c;
        return image;
    }

    /// <summary>
    /// The image sits on the root itself, next to the Button, so the sprite handling is repeated
    /// here instead of calling CreateImage, which would make a child.
    /// </summary>
    public static Button CreateButton(Transform? parent, string caption, Vector2? size = null, Sprite? sprite = null)
    {
        var go = CreateUIObject("Button", parent, size ?? new Vector2(240, 60));
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        if (sprite is { } s && s.Border != Vector4.Zero) image.Type = Image.ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(go.Transform, caption);
        // Drops the text's initial 240 by 40 so that the caption follows whatever size the button
        // has.
        Stretch(text.GameObject);
        return button;
    }

    public static Toggle CreateToggle(Transform? parent, string label, bool isOn = false)
    {
        var go = CreateUIObject("Toggle", parent, new Vector2(240, 40));
        var toggle = go.AddComponent<Toggle>();
        var background = CreateImage(go.Transform, size: new Vector2(32, 32), color: Color.White);
        background.GameObject.Name = "Background";
        var bgRect = background.RectTransform;
        // Both anchors meet at the middle of the left edge, so the box keeps its 32 by 32 size
        // when the toggle is resized. Centred 20 from the edge it covers 4 to 36, and the label's
        // inset of 46 leaves a gap of 10.
        bgRect.AnchorMin = bgRect.AnchorMax = new Vector2(0, 0.5f);
        bgRect.AnchoredPosition = new Vector2(20, 0);
        var check = CreateImage(background.Transform, size: new Vector2(20, 20), color: Fill);
        check.GameObject.Name = "Checkmark";
        var text = CreateText(go.Transform, label, 24);
        text.GameObject.Name = "Label";
        text.Alignment = TextAnchor.MiddleLeft;
        Stretch(text.GameObject, new Vector2(46, 0), Vector2.Zero);
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        // Set after the checkmark is assigned, so the toggle already has its graphic when the
        // state arrives.
        toggle.IsOn = isOn;
        return toggle;
    }

    public static Slider CreateSlider(Transform? parent, Vector2? size = null)
    {
        var go = CreateUIObject("Slider", parent, size ?? new Vector2(300, 30));
        var background = CreateImage(go.Transform, color: Track);
        background.GameObject.Name = "Background";
        // Insets of 10 above and below turn the default height of 30 into a bar 10 high.
        Stretch(background.GameObject, new Vector2(0, 10), new Vector2(0, 10));
        var fillArea = CreateUIObject("Fill Area", go.Transform, Vector2.Zero);
        // The uneven side insets, 5 and 15, leave 280 of the default 300, the same width as the
        // handle's area. The fill adds 10 to its anchored width, so it is 10 wide when its anchors
        // meet and 290 when they span the area.
        Stretch(fillArea, new Vector2(5, 10), new Vector2(15, 10));
        var fill = CreateImage(fillArea.Transform, color: Fill);
        fill.GameObject.Name = "Fill";
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.SizeDelta = new Vector2(10, 0);
        var handleArea = CreateUIObject("Handle Slide Area", go.Transform, Vector2.Zero);
        // Each inset is half the handle's width of 20, so a handle centred on either end of the
        // area still lies within the slider.
        Stretch(handleArea, new Vector2(10, 0), new Vector2(10, 0));
        var handle = CreateImage(handleArea.Transform, size: new Vector2(20, 0), color: Color.White);
        handle.GameObject.Name = "Handle";
        handle.RectTransform.AnchorMin = Vector2.Zero;
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }

    public static Scrollbar CreateScrollbar(Transform? parent, Scrollbar.Direction direction = Scrollbar.Direction.LeftToRight, Vector2? size = null)
    {
        // The direction picks only the default size, 300 by 20 or 20 by 300; an explicit size is
        // used as given and not turned.
        bool horizontal = direction is Scrollbar.Direction.LeftToRight or Scrollbar.Direction.RightToLeft;
        var go = CreateUIObject("Scrollbar", parent, size ?? (horizontal ? new Vector2(300, 20) : new Vector2(20, 300)));
        go.AddComponent<Image>().Color = Track;
        var area = CreateUIObject("Sliding Area", go.Transform, Vector2.Zero);
        Stretch(area);
        var handle = CreateImage(area.Transform, color: Fill);
        handle.GameObject.Name = "Handle";
        Stretch(handle.GameObject);
        var bar = go.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        bar.ScrollbarDirection = direction;
        return bar;
    }

    /// <summary>A scroll view: "Viewport" (masked) holding "Content", with a vertical scrollbar.</summary>
    public static ScrollRect CreateScrollView(Transform? parent, Vector2? size = null, Vector2? contentSize = null)
    {
        var view = size ?? new Vector2(400, 300);
        var go = CreateUIObject("Scroll View", parent, view);
        go.AddComponent<Image>().Color = PanelColor;
        var viewport = CreateUIObject("Viewport", go.Transform, Vector2.Zero);
        // The 20 kept free on the right matches the width given to the vertical scrollbar below.
        Stretch(viewport, Vector2.Zero, new Vector2(20, 0));
        viewport.AddComponent<Image>().Color = Color.White;
        // The image gives the mask its shape, and turning off ShowMaskGraphic keeps its white from
        // being painted over the panel.
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        // Content is anchored across the viewport's top edge, so a width of 0 means exactly the
        // viewport's width and a contentSize.X of 100 means 100 more. The default height is twice
        // the view, 600 for 300, which leaves something to scroll.
        var content = CreateUIObject("Content", viewport.Transform, contentSize ?? new Vector2(0, view.Y * 2));
        var crt = RectTransform.Of(content);
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        // A pivot on the top edge makes the content grow downwards when its height changes.
        crt.Pivot = new Vector2(0, 1);
        crt.AnchoredPosition = Vector2.Zero;
        var bar = CreateScrollbar(go.Transform, Scrollbar.Direction.BottomToTop);
        bar.GameObject.Name = "Scrollbar Vertical";
        var brt = bar.RectTransform;
        brt.AnchorMin = new Vector2(1, 0);
        brt.AnchorMax = Vector2.One;
        brt.Pivot = Vector2.One;
        // Replaces the scrollbar's default 20 by 300: with anchors spanning the right edge, the
        // height of 300 would be added to the view's height.
        brt.SizeDelta = new Vector2(20, 0);
        brt.AnchoredPosition = Vector2.Zero;
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Viewport = RectTransform.Of(viewport);
        scroll.Content = crt;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    public static InputField CreateInputField(Transform? parent, string placeholder = "", Vector2? size = null)
    {
        var go = CreateUIObject("InputField", parent, size ?? new Vector2(300, 50));
        var image = go.AddComponent<Image>();
        var hint = CreateText(go.Transform, placeholder, 24);
        hint.GameObject.Name = "Placeholder";
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        Stretch(hint.GameObject, new Vector2(10, 6), new Vector2(10, 7));
        var text = CreateText(go.Transform, "", 24);
        text.Alignment = TextAnchor.MiddleLeft;
        // Same insets, size and alignment as the placeholder, so typed text starts where the hint
        // stood.
        Stretch(text.GameObject, new Vector2(10, 6), new Vector2(10, 7));
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A drop-down with a caption, an arrow and an inactive "Template" list of toggle items.</summary>
    public static Dropdown CreateDropdown(Transform? parent, IEnumerable<string>? options = null, Vector2? size = null)
    {
        var box = size ?? new Vector2(300, 50);
        var go = CreateUIObject("Dropdown", parent, box);
        var image = go.AddComponent<Image>();
        var caption = CreateText(go.Transform, "", 24);
        caption.GameObject.Name = "Label";
        caption.Alignment = TextAnchor.MiddleLeft;
        // The right inset of 40 keeps the caption clear of the arrow, which is 20 wide and centred
        // 20 from the right edge.
        Stretch(caption.GameObject, new Vector2(10, 0), new Vector2(40, 0));
        var arrow = CreateImage(go.Transform, size: new Vector2(20, 20), color: TextColor);
        arrow.GameObject.Name = "Arrow";
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-20, 0);

        // Three box heights, so at the default 50 the list is 150 high and shows three items.
        // Anchored to the bottom edge with its pivot at the top, it hangs below the box, raised by
        // 2 to overlap it slightly.
        var template = CreateUIObject("Template", go.Transform, new Vector2(0, box.Y * 3));
        var trt = RectTransform.Of(template);
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = new Vector2(1, 0);
        trt.Pivot = new Vector2(0.5f, 1);
        trt.AnchoredPosition = new Vector2(0, 2);
        template.AddComponent<Image>().Color = Color.White;
        var viewport = CreateUIObject("Viewport", template.Transform, Vector2.Zero);
        Stretch(viewport);
        viewport.AddComponent<Image>().Color = Color.White;
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = CreateUIObject("Content", viewport.Transform, new Vector2(0, box.Y));
        var crt = RectTransform.Of(content);
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        crt.AnchoredPosition = Vector2.Zero;
        // The single sample row, as high as the box; its label is handed to the dropdown as
        // ItemText.
        var item = CreateUIObject("Item", content.Transform, new Vector2(0, box.Y));
        var irt = RectTransform.Of(item);
        irt.AnchorMin = new Vector2(0, 1);
        irt.AnchorMax = Vector2.One;
        irt.Pivot = new Vector2(0.5f, 1);
        irt.AnchoredPosition = Vector2.Zero;
        var itemBg = CreateImage(item.Transform, color: new Color(0.96f, 0.96f, 0.96f));
        itemBg.GameObject.Name = "Item Background";
        Stretch(itemBg.GameObject);
        var check = CreateImage(item.Transform, size: new Vector2(16, 16), color: Fill);
        check.GameObject.Name = "Item Checkmark";
        check.RectTransform.AnchorMin = check.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        check.RectTransform.AnchoredPosition = new Vector2(16, 0);
        var label = CreateText(item.Transform, "", 24);
        label.GameObject.Name = "Item Label";
        label.Alignment = TextAnchor.MiddleLeft;
        Stretch(label.GameObject, new Vector2(34, 0), new Vector2(10, 0));
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = itemBg;
        toggle.Graphic = check;
        var scroll = template.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = RectTransform.Of(viewport);
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Deactivated only after the whole list is built, so the template stays hidden beneath the
        // finished dropdown.
        template.SetActive(false);

        var dropdown = go.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.Template = trt;
        dropdown.CaptionText = caption;
        dropdown.ItemText = label;
        // Options go in last, once the template, caption and item label are assigned; null adds
        // none.
        if (options is not null) dropdown.AddOptions(options);
        return dropdown;
    }
}
