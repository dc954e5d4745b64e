/*
 * Arranges child rectangles in two steps per axis: first the group totals its children's minimum,
 * preferred and flexible sizes, then it hands out the space its own rectangle really has.
 * LayoutGroup keeps the totals, picks the children and turns a distance from the left or top into
 * an anchored position. HorizontalOrVerticalLayoutGroup does the sums and the sharing for both
 * directions, and its two subclasses only choose which axis the children follow. Totals are cached
 * per axis against LayoutPass.Stamp, so a new stamp is needed before changed children are measured
 * again.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Base of the layout groups: places and sizes the active children (those not ignoring layout)
/// inside its rectangle less the padding, aligned by <see cref="ChildAlignment"/>. Switching the
/// component off leaves the children where they are.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// X holds the horizontal total and Y the vertical one, so one axis can be updated without
    /// touching the other.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    /// <summary>
    /// The layout stamp at which each axis was last computed, with -1 before the first time.
    /// </summary>
    private readonly int[] _inputStamp = { -1, -1 };
    private readonly List<RectTransform> _rectChildren = new();

    private RectOffset _padding = new();
    public RectOffset Padding { get => _padding; set => SceneChanges.Set(ref _padding, value); }
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    public TextAnchor ChildAlignment { get => _childAlignment; set => SceneChanges.Set(ref _childAlignment, value); }

    /// <summary>The children laid out: active, with a rect transform, not ignoring layout.</summary>
    protected List<RectTransform> RectChildren
    {
        get
        {
            // Every read refills and returns the same list, so take it once per method and do not
            // read the property again while looping over it.
            _rectChildren.Clear();
            foreach (var t in RectTransform.ChildList)
            {
                if (t is not RectTransform rt || t.IsDestroyed || !t.GameObject.ActiveInHierarchy) continue;
                // One ignorer is enough to drop the child; destroyed components and Behaviours
                // that are not active and enabled have no say.
                bool ignore = false;
                var components = t.GameObject.ComponentList;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is ILayoutIgnorer c && !components[i].IsDestroyed && (c is not Objects.Behaviour b || b.IsActiveAndEnabled))
                        ignore |= c.IgnoreLayout;
                if (!ignore) _rectChildren.Add(rt);
            }
            return _rectChildren;
        }
    }

    protected override void OnEnable() => UISystem.Current.LayoutControllers.Add(this);
    protected override void OnDisable() => UISystem.Current.LayoutControllers.Remove(this);

    // ---------------------------------------------------------------- layout element

    public void CalculateLayoutInputHorizontal()
    {
        // Repeated requests within one stamp reuse the totals. The stamp is stored before the
        // calculation, so a call that comes back here during it returns at once instead of
        // recursing.
        if (_inputStamp[0] == LayoutPass.Stamp) return;
        _inputStamp[0] = LayoutPass.Stamp;
        CalculateInput(0);
    }

    public void CalculateLayoutInputVertical()
    {
        // Has its own stamp, so heights can be computed after widths have been applied in the same
        // pass.
        if (_inputStamp[1] == LayoutPass.Stamp) return;
        _inputStamp[1] = LayoutPass.Stamp;
        CalculateInput(1);
    }

    /// <summary>Computes the group's own minimum, preferred and flexible size along an axis from its children.</summary>
    protected abstract void CalculateInput(int axis);

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin.Component(axis);
    protected float GetTotalPreferredSize(int axis) => _totalPreferred.Component(axis);
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible.Component(axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = _totalMin.With(axis, totalMin);
        _totalPreferred = _totalPreferred.With(axis, totalPreferred);
        _totalFlexible = _totalFlexible.With(axis, totalFlexible);
    }

    // ---------------------------------------------------------------- controller

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>0 start, 0.5 middle, 1 end of the axis (right or bottom) for the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of that size starts along an axis (from the left or the top), after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 300, side paddings of 10 and content of 200, the surplus is 80, so
        // middle alignment starts at 10 + 40 = 50. The surplus may be negative: content that is
        // too large then spills over both sides when centred, or past the start when aligned to
        // the end.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = RectTransform.ComputeRect().Size.Component(axis);
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Anchors the child to the top-left and places it <paramref name="pos"/> from the left (or top).</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChild(rect, axis, pos, null);

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChild(rect, axis, pos, size);

    private static void SetChild(RectTransform rect, int axis, float pos, float? size)
    {
        // Both anchors sit on one point, so SizeDelta is the child's actual size and does not
        // change with the parent's. This replaces any anchors the child had, on both axes.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        // Without a given size the child keeps its own, which is still needed to find its pivot.
        float s = size ?? rect.SizeDelta.Component(axis);
        if (size is { } v) rect.SizeDelta = rect.SizeDelta.With(axis, v);
        float scale = axis == 0 ? rect.LocalScale.X : rect.LocalScale.Y;
        float p = rect.Pivot.Component(axis);
        // Converts an edge distance to a pivot position. At pos 20 with size 100, pivot 0.5 and
        // scale 1, x becomes 20 + 50 = 70. For y the result is -70, because y points up from the
        // top anchor while the pivot is measured from the bottom, hence 1 - p.
        float anchored = axis == 0 ? pos + s * p * scale : -pos - s * (1 - p) * scale;
        rect.AnchoredPosition = rect.AnchoredPosition.With(axis, anchored);
    }
}

/// <summary>Base of the horizontal and vertical groups: children in a row or column with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// A separate copy, so that reversing the order does not disturb the shared list behind
    /// RectChildren.
    /// </summary>
    private readonly List<RectTransform> _arranged = new();

    private float _spacing;
    public float Spacing { get => _spacing; set => SceneChanges.Set(ref _spacing, value); }
    /// <summary>
    /// Raises a child's flexible width to at least 1, so it takes a share of spare space even if it
    /// asks for none.
    /// </summary>
    private bool _childForceExpandWidth = true;
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SceneChanges.Set(ref _childForceExpandWidth, value); }
    private bool _childForceExpandHeight = true;
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SceneChanges.Set(ref _childForceExpandHeight, value); }
    /// <summary>Whether the group sets the children's widths (otherwise only their positions).</summary>
    private bool _childControlWidth = true;
    public bool ChildControlWidth { get => _childControlWidth; set => SceneChanges.Set(ref _childControlWidth, value); }
    private bool _childControlHeight = true;
    public bool ChildControlHeight { get => _childControlHeight; set => SceneChanges.Set(ref _childControlHeight, value); }
    /// <summary>
    /// Counts children at their scaled width, both in the group's totals and in the step from one
    /// child to the next.
    /// </summary>
    private bool _childScaleWidth;
    public bool ChildScaleWidth { get => _childScaleWidth; set => SceneChanges.Set(ref _childScaleWidth, value); }
    private bool _childScaleHeight;
    public bool ChildScaleHeight { get => _childScaleHeight; set => SceneChanges.Set(ref _childScaleHeight, value); }
    /// <summary>Lays the children out last to first.</summary>
    private bool _reverseArrangement;
    public bool ReverseArrangement { get => _reverseArrangement; set => SceneChanges.Set(ref _reverseArrangement, value); }

    protected abstract bool IsVertical { get; }

    protected override void CalculateInput(int axis)
    {
        bool vertical = IsVertical;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when measuring across the line of children: the width of a vertical group or the
        // height of a horizontal one.
        bool alongOtherAxis = vertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale) { float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y; min *= s; preferred *= s; flexible *= s; }
            if (alongOtherAxis)
            {
                // Across the line the children overlap in extent, so the largest one decides.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Along the line sizes add up, each with one spacing after it; the last spacing is
                // removed below. Two children of 50 with spacing 10 and total padding 20 give 20 +
                // 60 + 60 - 10 = 130.
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0) { totalMin -= Spacing; totalPreferred -= Spacing; }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis)
    {
        // Makes sure the totals read below belong to the current stamp; this costs nothing if they
        // were already computed.
        if (axis == 0) CalculateLayoutInputHorizontal(); else CalculateLayoutInputVertical();
        bool vertical = IsVertical;
        float size = RectTransform.ComputeRect().Size.Component(axis);
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = vertical ^ (axis == 1);
        var children = _arranged;
        children.Clear();
        children.AddRange(RectChildren);
        if (ReverseArrangement) children.Reverse();

        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // A flexible child may fill the inner space, any other stops at its preferred
                // size: with 200 inside, minimum 50 and preferred 120, the results are 200 and
                // 120.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                // A child whose size is not controlled is only moved: the alignment places it
                // within the slot, so a width of 100 in a slot of 200 is shifted by 50 when
                // centred.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta.Component(axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child the spare space goes around the whole row, by alignment;
            // padding is subtracted because GetStartOffset adds it again. Otherwise it is shared
            // by weight: 100 spare over a flexible total of 2 gives 50 per unit.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred: totals of 100 and 300 in a size of 200
        // give 0.5. Below the minimum it stays 0 and the children run past the end. Equal totals
        // are skipped to avoid dividing by zero.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            // The flexible part counts only when there is a surplus, since the multiplier is
            // otherwise 0.
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta.Component(axis)) * alignment);
            // The step uses the scaled size, matching the scaled totals: a child of 100 at scale
            // 0.5 with spacing 10 moves the next one by 60.
            pos += childSize * scale + Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child reports its present size as both minimum and preferred, so it
            // is never squeezed.
            min = child.SizeDelta.Component(axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows, but the child itself keeps its
        // size.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>
/// Children follow axis 0, so widths are summed and shared while heights are fitted child by child.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);
}

/// <summary>
/// Children follow axis 1, so heights are summed and shared while widths are fitted child by child.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);
}
