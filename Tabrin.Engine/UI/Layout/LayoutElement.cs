/*
 * Holds two components that affect sizing from opposite ends. LayoutElement only stores numbers
 * and a flag for a layout to read, while ContentSizeFitter reads the resulting sizes through
 * LayoutUtility and writes one to its own rectangle. The fitter is listed in the UI system's
 * layout controllers only between OnEnable and OnDisable.
 */
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Overrides the sizes a layout sees for its object (-1: no opinion), or keeps it out of the
/// parent's layout altogether.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// LayoutGroup skips the child if any of its ignorers says so, but does not ask a Behaviour
    /// that is disabled or inactive.
    /// </summary>
    private bool _ignoreLayout;
    public bool IgnoreLayout { get => _ignoreLayout; set => SceneChanges.Set(ref _ignoreLayout, value); }
    private float _minWidth = -1;
    public float MinWidth { get => _minWidth; set => SceneChanges.Set(ref _minWidth, value); }
    private float _minHeight = -1;
    public float MinHeight { get => _minHeight; set => SceneChanges.Set(ref _minHeight, value); }
    private float _preferredWidth = -1;
    public float PreferredWidth { get => _preferredWidth; set => SceneChanges.Set(ref _preferredWidth, value); }
    private float _preferredHeight = -1;
    public float PreferredHeight { get => _preferredHeight; set => SceneChanges.Set(ref _preferredHeight, value); }
    private float _flexibleWidth = -1;
    public float FlexibleWidth { get => _flexibleWidth; set => SceneChanges.Set(ref _flexibleWidth, value); }
    private float _flexibleHeight = -1;
    public float FlexibleHeight { get => _flexibleHeight; set => SceneChanges.Set(ref _flexibleHeight, value); }
    /// <summary>
    /// Starts one above the 0 that LayoutGroup reports.
    /// </summary>
    private int _layoutPriority = 1;
    public int LayoutPriority { get => _layoutPriority; set => SceneChanges.Set(ref _layoutPriority, value); }

    /// <summary>
    /// Nothing to compute, as the sizes are plain stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit;
    public FitMode HorizontalFit { get => _horizontalFit; set => SceneChanges.Set(ref _horizontalFit, value); }
    private FitMode _verticalFit;
    public FitMode VerticalFit { get => _verticalFit; set => SceneChanges.Set(ref _verticalFit, value); }

    protected override void OnEnable() => UISystem.Current.LayoutControllers.Add(this);
    protected override void OnDisable() => UISystem.Current.LayoutControllers.Remove(this);

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // Leaves the rectangle's size on this axis as it is, so one axis can be fitted while the
        // other is set by hand.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The axis index, 0 for width and 1 for height, is cast straight to the enum, so the two
        // numberings must stay in step.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
