namespace Tabrin.Engine.UI;

/// <summary>Something with sizes a layout can ask for: minimum, preferred and flexible (a share of the
/// space left over) along each axis; negative means "no opinion". The element with the highest priority
/// on an object wins.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rect transforms during the layout pass: all widths first (parents before
/// children), then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect transform.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object whose layout element says "leave me out" is skipped by its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
