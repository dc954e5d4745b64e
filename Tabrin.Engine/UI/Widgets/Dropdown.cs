/*
 * Runs a drop-down from an index into an option list and the two objects that exist only while it
 * is open, the list and its blocker. Value and SetValueWithoutNotify share Set, which clamps,
 * repaints the caption and then notifies if asked. Show clones the template, clones its item once
 * per option and ties each clone's toggle to OnSelectItem, which sets the value and calls Hide.
 * Hide and OnDisable both end in DestroyList, which clears the fields that IsExpanded depends on.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// A drop-down: shows the chosen option's text (and image) in its caption; a click opens a list built
/// from <see cref="Template"/> (an inactive child holding a toggle as the item, with the item's text and
/// image) drawn above everything, and a full-screen blocker behind it; choosing an item sets
/// <see cref="Value"/> and closes the list, a click beside it just closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// One row's data. Changing an option that is already in the list does not repaint the caption;
    /// RefreshShownValue does.
    /// </summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(Sprite image) => Image = image;
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    public sealed class DropdownEvent : UIEvent<int> { }

    /// <summary>
    /// The list sorts at this order and the blocker one below it, so items get clicks before the
    /// blocker does.
    /// </summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    /// <summary>
    /// Both null while closed. Test them with IsAlive, because the objects can be destroyed while
    /// these fields still refer to them.
    /// </summary>
    private GameObject? _list, _blocker;

    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The item's label inside the template.</summary>
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }

    /// <summary>
    /// Editing or replacing this list directly leaves the index and the caption as they were until
    /// RefreshShownValue or a value assignment.
    /// </summary>
    public List<OptionData> Options { get; set; } = new();

    public DropdownEvent OnValueChanged { get; } = new();

    /// <summary>The chosen option's index.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// Turns false as soon as DestroyList clears the field, even if the destruction itself is
    /// deferred.
    /// </summary>
    public bool IsExpanded => IsAlive(_list);

    private void Set(int value, bool sendCallback)
    {
        // Zero options are handled apart because Math.Clamp throws when its maximum (-1) is below
        // its minimum. With three options, 7 becomes 2 and -4 becomes 0.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index raises no event but still repaints, since the option behind it may
        // have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (sendCallback) OnValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // The index can outlast a shorter list: index 4 with three options gives no data here, and
        // so a blank caption.
        var data = Options.Count > 0 && _value < Options.Count ? Options[Math.Max(0, _value)] : null;
        if (CaptionText is { } t && IsAlive(t)) t.Content = data?.Text ?? "";
        if (CaptionImage is { } i && IsAlive(i))
        {
            i.Sprite = data?.Image;
            i.Enabled = i.Sprite is not null;
        }
    }

    /// <summary>
    /// The index stays put, so filling an empty drop-down shows the first added option without
    /// raising the event.
    /// </summary>
    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options.Select(o => new OptionData(o))); RefreshShownValue(); }
    public void AddOptions(IEnumerable<Sprite> options) { Options.AddRange(options.Select(o => new OptionData(o))); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Set, so clearing raises no event.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>The options as plain texts (the form content files use).</summary>
    internal void SetOptionTexts(string[] texts)
    {
        Options = texts.Select(t => new OptionData(t)).ToList();
        RefreshShownValue();
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        // The blocker hangs under the root canvas, not under this object, so disabling the
        // drop-down would not take it away.
        DestroyList(immediate: true);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        // Without the IsExpanded test a second list would overwrite the fields, and the first
        // could no longer be closed.
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        var template = Template;
        if (template is null) { Log.Error($"Dropdown '{GameObject.Path}' has no template; the list cannot open."); return; }
        // The template is kept inactive, so a search that skips inactive objects would miss the
        // toggle.
        var item = template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (item is null) { Log.Error($"Dropdown '{GameObject.Path}': its template has no item toggle."); return; }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (rootCanvas is null) return;

        _blocker = MakeBlocker(rootCanvas);

        var list = Instantiate(template.GameObject, template.Parent);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        // Stored before the lookups below, so that their failure path can remove both list and
        // blocker through DestroyList.
        _list = list;

        // The item, label and image references point into the template, not the clone. Their name
        // paths, such as "Viewport/Content/Item", find the matching objects in the copy; an empty
        // path means the root itself.
        string itemPath = RelativePath(template.Transform, item.Transform);
        var prototype = itemPath.Length == 0 ? list.Transform : list.Transform.Find(itemPath);
        if (prototype is null) { DestroyList(immediate: true); return; }
        string? labelPath = IsAlive(ItemText) ? RelativePath(item.Transform, ItemText!.Transform) : null;
        string? imagePath = IsAlive(ItemImage) ? RelativePath(item.Transform, ItemImage!.Transform) : null;
        var protoRect = (RectTransform)prototype;
        var content = protoRect.Parent as RectTransform;
        float itemHeight = protoRect.Rect.Height;
        var firstPosition = protoRect.AnchoredPosition;
        // Hidden after it has been measured, and kept as the source of the rows; this is why each
        // row is activated after cloning.
        prototype.GameObject.SetActive(false);

        for (int i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var go = Instantiate(prototype.GameObject, content);
            go.Name = $"Item {i}: {option.Text}";
            go.SetActive(true);
            var rect = (RectTransform)go.Transform;
            // Local y points up, so rows go down by subtraction: with height 20 and the first at
            // -10, row 2 lands at -50.
            rect.AnchoredPosition = firstPosition - new Vector2(0, itemHeight * i);
            if (labelPath is not null && (labelPath.Length == 0 ? go.Transform : go.Transform.Find(labelPath))?.GetComponent<Text>() is { } label)
                label.Content = option.Text;
            if (imagePath is not null && (imagePath.Length == 0 ? go.Transform : go.Transform.Find(imagePath))?.GetComponent<Image>() is { } img)
            {
                img.Sprite = option.Image;
                img.Enabled = option.Image is not null;
            }
            var toggle = go.GetComponent<Toggle>()!;
            // Done silently and before the listener is added, so marking the current row cannot
            // choose it and close the list.
            toggle.SetIsOnWithoutNotify(i == _value);
            // A copy per row is needed: lambdas capturing i itself would all see its final value,
            // Options.Count.
            int index = i;
            // The toggle's new state is ignored, so clicking the current row, which switches it
            // off, also chooses it and closes the list.
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        if (content is not null)
        {
            // The content holds every item below the first one.
            float extra = Math.Max(0, Options.Count - 1) * itemHeight;
            // Five options of height 20 add 80. If the content was only 12 high, another 8 is
            // added so the first row fits too.
            var contentRect = content.Rect;
            content.SizeDelta = new Vector2(content.SizeDelta.X, content.SizeDelta.Y + extra + (contentRect.Height < itemHeight ? itemHeight - contentRect.Height : 0));
        }
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (!IsExpanded && !IsAlive(_blocker)) return;
        // Hide runs inside the click event of an item or the blocker, so these objects are not
        // destroyed immediately.
        DestroyList(immediate: false);
        if (IsActive()) Select();
    }

    private void DestroyList(bool immediate)
    {
        foreach (var go in new[] { _list, _blocker })
        {
            if (!IsAlive(go)) continue;
            // Hides the object at once even when its destruction is deferred.
            go!.SetActive(false);
            if (immediate) DestroyImmediate(go); else Destroy(go);
        }
        _list = _blocker = null;
    }

    private GameObject MakeBlocker(Canvas rootCanvas)
    {
        var go = new GameObject("Blocker");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(rootCanvas.Transform, false);
        // Anchors at opposite corners with a zero size delta stretch the blocker over the whole
        // root canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        go.AddComponent<GraphicRaycaster>();
        // Invisible, but it gives the raycaster a graphic to hit, without which the button would
        // get no clicks.
        go.AddComponent<Image>().Color = Color.Clear;
        go.AddComponent<Button>().OnClick.AddListener(Hide);
        return go;
    }

    private static string RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        // Collects names upward from t and stops before root, so t equal to root gives an empty
        // string.
        for (var x = t; x is not null && x != root; x = x.Parent) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
