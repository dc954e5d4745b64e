/*
 * Feeds the list widgets with sample content and exercises them. Start wires the callbacks and
 * starts the widgets, which call the Fill methods for content and OnPageChanged and OnCentred for
 * movement; those two keep the current page and cannon for the status line. Pictures go through
 * SetIcon and the Art cache, so a missing sprite falls back to a tinted disc. ScriptedDrags then
 * sends pointer events to one widget after another, unless scriptedDrags is off when Start runs.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// The window code of the "list_widgets" scene, standing in for a window script: it sets the list widgets'
/// callbacks, fills their items (prop icons and counts, banner titles, cannon and room cards, stage labels)
/// and, a second after the start, drags each widget once as a player would, logging what the widgets report.
/// </summary>
public sealed class ListWidgetsDemo : Behaviour
{
    /// <summary>
    /// The widgets are optional: for a missing one, set-up and scripted drag are skipped.
    /// </summary>
    public UIGridScroll? propGrid;
    public UIGridScroll? wideGrid;
    public UISinglePageScroll? banner;
    public CenterOnChild? picker;
    public LoopScroll? rooms;
    public WrapContent? strip;
    public Text? status;
    public GameObject? dots;

    /// <summary>Off for tests that drag the widgets themselves.</summary>
    public bool scriptedDrags = true;

    /// <summary>
    /// PropFallback is read with an index wrapped on this array's length, so it needs at least as
    /// many entries, in the same order.
    /// </summary>
    private static readonly string[] PropIcons = { "coin", "diamond", "gem", "lock_card", "freeze_card", "rage_card" };
    private static readonly string[] PropNames = { "金币", "钻石", "宝石", "锁定卡", "冰冻卡", "狂暴卡" };
    private static readonly Color[] PropFallback =
    {
        new(0.97f, 0.79f, 0.28f), new(0.35f, 0.75f, 0.95f), new(0.94f, 0.25f, 0.49f),
        new(0.23f, 0.48f, 0.84f), new(0.37f, 0.82f, 0.95f), new(0.94f, 0.39f, 0.16f),
    };
    private static readonly (string Title, string Line, Color Colour)[] Banners =
    {
        ("首充豪礼", "首次充值送 10 万金币和黄金炮", new(0.88f, 0.35f, 0.28f)),
        ("周末狂欢", "周六周日捕获黄金鱼奖励翻倍", new(0.2f, 0.55f, 0.85f)),
        ("VIP 特权", "尊享专属房间与每日礼包", new(0.62f, 0.36f, 0.8f)),
    };
    private const int StripItems = 30;

    /// <summary>
    /// Failed loads are kept as null too, so a missing picture is looked up once and not on every
    /// refill.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _sprites = new();
    private string _page = "", _cannon = "";
    /// <summary>
    /// -1 matches no page, so the first report, even of page 0, counts as a change.
    /// </summary>
    private int _pageId = -1;

    public int PageChanges { get; private set; }
    public List<string> Centred { get; } = new();

    protected override void Start()
    {
        propGrid?.Init(FillProp, 200);
        wideGrid?.Init(FillProp, 60);
        if (banner != null)
        {
            // Callbacks are set before Init, so pages created or reported during it already reach
            // this class.
            banner.onCreateItem = FillBanner;
            banner.onPageChanged = OnPageChanged;
            banner.Init(Banners.Length);
        }
        if (strip != null) strip.onInitializeItem = FillStripItem;
        if (rooms != null && rooms.GetComponent<ScrollRect>()?.Content is { } roomContent)
            foreach (var room in roomContent.Children) SetIcon(room.Find("Icon"), "room", new Color(1, 1, 1));
        if (picker != null)
        {
            foreach (var card in picker.Transform.Children) SetIcon(card.Find("Icon"), "cannon", new Color(0.75f, 0.6f, 0.2f));
            picker.initEvent = go => Log.Info($"list_widgets: picker ready on {CannonName(go)}");
            picker.onCenter = OnCentred;
            if (picker.GameObject.GetComponentInParent<ScrollViewRect>() is { } scroll)
            {
                scroll.BeginDrag = () => Log.Info("list_widgets: picker drag began");
                scroll.EndDrag = go => Log.Info($"list_widgets: picker drag ended, centred card {CannonName(go)} at {Time.GameTime:0.00} s");
            }
            // Comes after the handlers are in place, so that whatever Play reports for the first
            // card reaches them.
            if (picker.Transform.ChildCount > 0) picker.Play(picker.Transform.GetChild(0).GameObject);
        }
        if (scriptedDrags) StartCoroutine(ScriptedDrags());
    }

    /// <summary>
    /// Serves both grids and needs an index of 0 or more. Icons repeat every six items, and the
    /// count stays within 1 to 999: index 30 gives kind 0 and 1110 % 999 + 1, shown as x112.
    /// </summary>
    private void FillProp(Transform item, int index)
    {
        int kind = index % PropIcons.Length;
        SetIcon(item.Find("Icon"), PropIcons[kind], PropFallback[kind]);
        if (item.Find("Count")?.GetComponent<Text>() is { } count)
            count.Content = "x" + ((index * 37 % 999) + 1).ToString(CultureInfo.InvariantCulture);
        item.GameObject.SetActive(true);
    }

    private void FillBanner(GameObject page, int id)
    {
        // The id wraps round, so id 3 shows the first banner's content again.
        var (title, line, colour) = Banners[id % Banners.Length];
        var board = page.Transform.Find("Board");
        if (board?.GetComponent<Image>() is { } back) back.Color = colour;
        if (board?.Find("Title")?.GetComponent<Text>() is { } t) t.Content = title;
        if (board?.Find("Line")?.GetComponent<Text>() is { } l) l.Content = line;
        if (board?.Find("Shine")?.GetComponent<Image>() is { } shine && Art("banner") is { } art)
        {
            shine.Sprite = art;
            shine.Color = new Color(1, 1, 1, 1);
        }
    }

    private void OnPageChanged(int page)
    {
        // The carry-over between the two copies reports the page it lands on again: not a change.
        if (page == _pageId) return;
        _pageId = page;
        PageChanges++;
        // Unlike FillBanner, this uses the number unwrapped, so the widget must report pages 0 to
        // 2.
        _page = Banners[page].Title;
        Log.Info($"list_widgets: banner page {page} ({_page}) at {Time.GameTime:0.00} s");
        if (dots != null)
            for (int i = 0; i < dots.Transform.ChildCount; i++)
                if (dots.Transform.GetChild(i).GetComponent<Image>() is { } dot)
                    dot.Color = i == page ? new Color(1f, 0.85f, 0.3f) : new Color(0.36f, 0.44f, 0.58f);
        ShowStatus();
    }

    /// <summary>
    /// Each report is recorded, repeats included, so Centred is a history in order of arrival,
    /// while _cannon holds only the latest name.
    /// </summary>
    private void OnCentred(GameObject? card)
    {
        _cannon = CannonName(card);
        Centred.Add(_cannon);
        Log.Info($"list_widgets: centred cannon {_cannon}");
        ShowStatus();
    }

    private void FillStripItem(GameObject item, int wrapIndex, int realIndex)
    {
        // Indices 0 to 29 are shown: 29 reads 第 30 关 with kind 5, while -1 and 30 hide the item.
        // SetActive runs before the early return, so a reused item that was hidden comes back once
        // its index is valid again.
        bool inList = realIndex >= 0 && realIndex < StripItems;
        item.SetActive(inList);
        if (!inList) return;
        if (item.Transform.Find("Label")?.GetComponent<Text>() is { } label)
            label.Content = "第 " + (realIndex + 1).ToString(CultureInfo.InvariantCulture) + " 关";
        int kind = realIndex % PropIcons.Length;
        SetIcon(item.Transform.Find("Icon"), PropIcons[kind], PropFallback[kind]);
    }

    private void ShowStatus()
    {
        if (status != null) status.Content = $"当前活动：{_page}    当前炮台：{_cannon}";
    }

    /// <summary>
    /// Falls back step by step: the text of the Name child, then the object's own name, then (none)
    /// for a null card.
    /// </summary>
    private static string CannonName(GameObject? card) =>
        card?.Transform.Find("Name")?.GetComponent<Text>()?.Content ?? card?.Name ?? "(none)";

    /// <summary>The picture of an icon, or a tinted disc when the art is not there.</summary>
    private void SetIcon(Transform? icon, string art, Color fallback)
    {
        if (icon?.GetComponent<Image>() is not { } image) return;
        if (Art(art) is { } sprite)
        {
            image.Sprite = sprite;
            // White undoes a tint left by an earlier fallback on the same image.
            image.Color = new Color(1, 1, 1, 1);
        }
        else
        {
            image.Sprite = Art("ui/circle", folder: false);
            image.Color = fallback;
        }
    }

    private Sprite? Art(string name, bool folder = true)
    {
        var full = folder ? "lists/" + name : name;
        if (!_sprites.TryGetValue(full, out var sprite)) _sprites[full] = sprite = UIComponents.LoadSprite(full);
        return sprite;
    }

    // ---------------------------------------------------------------- the demo's own drags

    /// <summary>Counted in frames, so that a screenshot after a number of frames shows the same state
    /// in a window as headless: the first drag after frame 90, the last one done by frame 500.</summary>
    private IEnumerator ScriptedDrags()
    {
        // A drag yields once per move and once before its release, so 290 frames of pauses... and
        // 108 of drags... add up to 398 when the widgets are present. The pauses stay even when a
        // widget is missing.
        yield return Frames(90);
        if (banner?.scrollRect != null) yield return Drag(banner.scrollRect.GameObject, new Vector2(-260, 0), 10);
        yield return Frames(50);
        if (picker?.GameObject.GetComponentInParent<ScrollViewRect>() is { } pick) yield return Drag(pick.GameObject, new Vector2(-430, 0), 12);
        yield return Frames(50);
        if (propGrid != null) yield return Drag(propGrid.GameObject, new Vector2(0, 700), 6);
        yield return Frames(50);
        if (wideGrid != null) yield return Drag(wideGrid.GameObject, new Vector2(-450, 0), 6);
        yield return Frames(50);
        if (strip?.GetComponentInParent<ScrollRect>() is { } s) yield return Drag(s.GameObject, new Vector2(-420, 0), 8);
        yield return Frames(50);
        if (rooms != null) yield return Drag(rooms.GameObject, new Vector2(-260, 0), 10);
        Log.Info($"list_widgets: scripted drags done at frame {Time.FrameCount}, {Time.GameTime:0.00} s");
    }

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    /// <summary>A left-button drag from the middle of <paramref name="target"/> by <paramref name="delta"/>
    /// canvas units over <paramref name="frames"/> frames, sent as the event system would send it.</summary>
    private static IEnumerator Drag(GameObject target, Vector2 delta, int frames)
    {
        if (EventSystem.Current is not { } system) yield break;
        var corners = new Vector3[4];
        RectTransform.Of(target).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their average is the centre.
        var start = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var data = new PointerEventData(system) { Button = PointerEventData.InputButton.Left, Position = start, PressPosition = start, PointerDrag = target };
        ExecuteEvents.Execute(target, data, ExecuteEvents.InitializePotentialDragHandler);
        ExecuteEvents.Execute(target, data, ExecuteEvents.BeginDragHandler);
        data.Dragging = true;
        for (int i = 1; i <= frames; i++)
        {
            yield return null;
            // Worked out from start and not added up, so rounding does not build up and the last
            // move lands on start + delta. A drag of -260 over 10 frames goes 26 units left each
            // time.
            var next = start + delta * (i / (float)frames);
            // Delta has to be taken before Position is overwritten, or it would be zero.
            data.Delta = next - data.Position;
            data.Position = next;
            ExecuteEvents.Execute(target, data, ExecuteEvents.DragHandler);
        }
        yield return null;
        data.Dragging = false;
        // Sent a frame after the last move, with that move's Position and Delta still in the event
        // data.
        ExecuteEvents.Execute(target, data, ExecuteEvents.EndDragHandler);
    }
}
