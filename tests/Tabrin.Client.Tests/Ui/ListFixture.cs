using System.Numerics;
using Tabrin.Client.Tests.Components;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Ui;

/// <summary>Scroll views on an overlay canvas "Canvas" (1920x1080, scale 1: canvas units are pixels),
/// with the pointer driven through the engine's input.</summary>
public sealed class ListFixture
{
    public ListFixture(HeadlessHost host)
    {
        Ui = new UiFixture(host);
        Host = host;
    }

    public UiFixture Ui { get; }
    public HeadlessHost Host { get; }

    /// <summary>A scroll view of type <typeparamref name="T"/> centred at (x, y) from the canvas centre, with
    /// a masked viewport inset by <paramref name="inset"/> on the left and right and a content of the given
    /// size anchored and pivoted at the viewport's top left.</summary>
    public T ScrollView<T>(string name, Vector2 at, Vector2 size, Vector2 contentSize, bool horizontal, float inset = 0,
        Vector2? pivot = null) where T : ScrollRect
    {
        var view = new GameObject(name, typeof(RectTransform), typeof(Image));
        view.Transform.SetParent(Ui.Canvas.Transform, false);
        var viewRect = (RectTransform)view.Transform;
        viewRect.SizeDelta = size;
        viewRect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        viewRect.AnchoredPosition = at;
        var scroll = view.AddComponent<T>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;

        var viewport = new GameObject("Viewport", typeof(RectTransform), typeof(Image));
        viewport.Transform.SetParent(view.Transform, false);
        var vp = (RectTransform)viewport.Transform;
        vp.AnchorMin = Vector2.Zero;
        vp.AnchorMax = Vector2.One;
        vp.Pivot = new Vector2(0, 1);
        vp.SizeDelta = new Vector2(-2 * inset, 0);
        vp.AnchoredPosition = new Vector2(inset, 0);
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;

        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(viewport.Transform, false);
        var cr = (RectTransform)content.Transform;
        cr.AnchorMin = cr.AnchorMax = cr.Pivot = new Vector2(0, 1);
        cr.SizeDelta = contentSize;
        cr.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = vp;
        scroll.Content = cr;
        return scroll;
    }

    /// <summary>A child of the content with an image, sized, pivoted at its left edge's middle.</summary>
    public static RectTransform Cell(Transform parent, string name, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0, 0.5f);
        return rt;
    }

    public static Vector2 CentreOf(Component c) => UiFixture.CentreOf(c.GameObject);

    /// <summary>Press, move in <paramref name="steps"/> frames, release; then <paramref name="after"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 delta, int steps = 4, int after = 0)
    {
        Ui.Drag(from, from + delta, steps);
        if (after > 0) Host.RunFrames(after);
    }
}
