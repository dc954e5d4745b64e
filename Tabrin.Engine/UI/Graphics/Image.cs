/*
 * Builds the mesh of a picture or flat-coloured rectangle, and answers layout and pointer-hit
 * questions about it. Drawing, sizes and hit tests read OverrideSprite, which falls back to the
 * plain sprite. Setters that affect the mesh store the new value and call SetVerticesDirty if it
 * differs; OnPopulateMesh then clears the helper and rebuilds the whole mesh from those fields. It
 * picks an Add method by image type, and AddFilled hands radial fills on to AddRadial. Rectangles
 * have y up while texture coordinates have v down, so vertical cuts are taken from opposite ends.
 * Set FillMethod before FillOrigin.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// Shows a sprite (or a solid colour without one): stretched over the rectangle (simple), nine-sliced
/// (corners kept, edges and centre stretched), tiled, or partly filled (progress bars: horizontal,
/// vertical or radial, by <see cref="FillAmount"/>).
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethodKind { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    /// <summary>
    /// The origin enums share one integer field, so a number means something only together with the
    /// fill method: 1 is Right, Top, TopLeft, Left or Right, in the order of FillMethodKind.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>
    /// AddRadial switches on the bare numbers of the radial origins, so renumbering these members
    /// would move the fill's centre without any compile error.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    // Copied as itself: the property reads the sprite when no override is set, and a copy taking that
    // reading would pin the template's sprite over every later change of the copy's Sprite.
    [Setting] private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    private float _fillAmount = 1f, _pixelsPerUnitMultiplier = 1f;
    private int _fillOrigin;

    public Sprite? Sprite
    {
        get => _sprite;
        // Compares by reference, so assigning the same sprite again costs no rebuild.
        set { if (!ReferenceEquals(value, _sprite)) { _sprite = value; SetVerticesDirty(); } }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    [NotSetting]
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { if (!ReferenceEquals(value, _overrideSprite)) { _overrideSprite = value; SetVerticesDirty(); } }
    }

    public ImageType Type { get => _type; set { if (value != _type) { _type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (value != _preserveAspect) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { if (value != _fillCenter) { _fillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Changing the method resets the origin to 0, because the old number would name another side.
    /// Setting FillOrigin to 1 and then a new FillMethod therefore leaves the origin at 0; set the
    /// method first.
    /// </summary>
    public FillMethodKind FillMethod { get => _fillMethod; set { if (value != _fillMethod) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN and infinities become 0, so a progress value computed as 0/0 shows an empty bar
            // and never reaches the mesh arithmetic.
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    public bool FillClockwise { get => _fillClockwise; set { if (value != _fillClockwise) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Where filling starts; the numbers of the origin enum of the fill method.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (value != _fillOrigin) { _fillOrigin = value; SetVerticesDirty(); } } }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps the divisor in AddSliced and AddTiled above zero; a value that
        // is not finite counts as 1. A larger multiplier makes borders and tiles smaller.
        set { var v = Math.Max(0.01f, float.IsFinite(value) ? value : 1f); if (v != _pixelsPerUnitMultiplier) { _pixelsPerUnitMultiplier = v; SetVerticesDirty(); } }
    }

    /// <summary>Pointer hits need at least this alpha at the point (0: the whole rectangle hits).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>
    /// Uses the same usability test as OnPopulateMesh. Both must agree, since a mesh built without
    /// a sprite carries unit coordinates that do not fit a sprite's region.
    /// </summary>
    public override Texture? MainTexture => OverrideSprite is { IsUsable: true } s ? s.Texture : null;

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit
    {
        // Divides the sprite's density by the canvas's: 200 against a reference of 100 gives 2, so
        // a sprite 200 pixels wide measures 100 units. A missing sprite or canvas, or a reference
        // of zero or less, counts as 100.
        get
        {
            float spritePpu = OverrideSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / (reference > 0 ? reference : 100f);
        }
    }

    public override void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s is null) return;
        var rt = RectTransform;
        // Overwrites AnchorMax, so an image stretched between two anchors loses that stretch. The
        // size comes from the sprite's pixels and PixelsPerUnit alone; the multiplier has no part
        // in it.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Width, s.Height) / PixelsPerUnit;
    }

    // ---------------------------------------------------------------- mesh

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // A sprite that is no longer usable is treated like none, which leads to the flat-colour
        // branch below and avoids reading its texture.
        var sprite = OverrideSprite is { IsUsable: true } s ? s : null;
        var rect = RectTransform.ComputeRect();
        Color32 color = Color;
        if (sprite is null)
        {
            if (_type == ImageType.Filled) AddFilled(vh, rect, RectF.Unit, color);
            else AddQuad(vh, rect, RectF.Unit, color);
            return;
        }
        var uv = sprite.Uv;
        switch (_type)
        {
            // A sliced image whose sprite has no border fails this condition and ends in the
            // default branch, where it is drawn as a simple quad and PreserveAspect applies. Real
            // slicing and tiling ignore PreserveAspect.
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, sprite, color);
                break;
            case ImageType.Tiled:
                AddTiled(vh, rect, sprite, color);
                break;
            case ImageType.Filled:
                AddFilled(vh, _preserveAspect ? FitAspect(rect, sprite) : rect, uv, color);
                break;
            default:
                AddQuad(vh, _preserveAspect ? FitAspect(rect, sprite) : rect, uv, color);
                break;
        }
    }

    private Rect FitAspect(Rect rect, Sprite sprite)
    {
        // The negated comparison below also catches NaN. A sprite of 200x100 (aspect 2) in a
        // 100x100 rectangle takes the last branch: height 100 / 2 = 50, and a pivot y of 0.5 puts
        // half of the spare 50 units below it.
        float aspect = sprite.Width / sprite.Height;
        if (rect.Width <= 0 || rect.Height <= 0 || !(aspect > 0)) return rect;
        var pivot = RectTransform.Pivot;
        // The rectangle is wider than the picture, so the height is kept and the width shrinks;
        // the pivot decides how the spare width is shared between the sides.
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    private void AddSliced(VertexHelper vh, Rect rect, Sprite sprite, Color32 color)
    {
        float ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        var b = sprite.Border; // left, bottom, right, top (pixels)
        // Borders turn from pixels into UI units here, while the texture coordinates below use the
        // unscaled pixels. When the borders shrink, whole corners are therefore still shown, only
        // smaller: two borders of 10 in a width of 15 get k = 0.75 and become 7.5 each.
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // Borders wider than the rectangle shrink together so the corners never overlap.
        if (left + right > rect.Width && left + right > 0) { float k = rect.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > rect.Height && bottom + top > 0) { float k = rect.Height / (bottom + top); bottom *= k; top *= k; }

        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        var uv = sprite.Uv;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Borders are divided by the size of the whole texture, not of the sprite, because Uv is
        // expressed in whole-texture coordinates.
        Span<float> us = stackalloc float[] { uv.Left, uv.Left + b.X / tw, uv.Right - b.Z / tw, uv.Right };
        // v runs down: the bottom row of the rectangle is the bottom of the region.
        Span<float> vs = stackalloc float[] { uv.Bottom, uv.Bottom - b.Y / th, uv.Top + b.W / th, uv.Top };
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        {
            // Cell (1, 1) is the centre; leaving it out draws only the frame.
            if (!_fillCenter && x == 1 && y == 1) continue;
            var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
            // Row y lies between vs[y] (its lower edge) and vs[y + 1] (its upper edge), so the
            // later entry goes in as the top.
            AddQuad(vh, cell, RectF.FromEdges(us[x], vs[y + 1], us[x + 1], vs[y]), color);
        }
    }

    private void AddTiled(VertexHelper vh, Rect rect, Sprite sprite, Color32 color)
    {
        float ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        float tileW = sprite.Width / ppu, tileH = sprite.Height / ppu;
        if (tileW <= 0 || tileH <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // A runaway tile count (a tiny sprite on a huge rectangle) falls back to one stretched quad.
        if (rect.Width / tileW * (rect.Height / tileH) > 10_000) { AddQuad(vh, rect, sprite.Uv, color); return; }
        var uv = sprite.Uv;
        // Tiles start at the bottom-left corner. The small margin stops rounding in the repeated
        // additions from adding a sliver of a tile at the far edge.
        for (float y = rect.YMin; y < rect.YMax - 1e-4f; y += tileH)
        for (float x = rect.XMin; x < rect.XMax - 1e-4f; x += tileW)
        {
            float x2 = MathF.Min(x + tileW, rect.XMax), y2 = MathF.Min(y + tileH, rect.YMax);
            // The last tile of a row or column is cut, not squeezed. With tiles 100 wide on a
            // width of 250, the third has fu = 0.5 and shows the left half of the sprite; a cut in
            // height keeps the sprite's lower part.
            float fu = (x2 - x) / tileW, fv = (y2 - y) / tileH;
            AddQuad(vh, Rect.MinMax(x, y, x2, y2), RectF.FromEdges(uv.Left, uv.Bottom - uv.Height * fv, uv.Left + uv.Width * fu, uv.Bottom), color);
        }
    }

    private void AddFilled(VertexHelper vh, Rect rect, RectF uv, Color32 color)
    {
        // Leaves the mesh empty for a zero fill, and guarantees AddRadial a rectangle it can
        // divide by.
        if (_fillAmount <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        switch (_fillMethod)
        {
            case FillMethodKind.Horizontal:
            {
                // Rectangle and texture region are cut by the same fraction, so the picture is
                // uncovered in place and not squashed. At 0.25, a bar 200 wide shows the first 50
                // units and the first quarter of the picture.
                float w = rect.Width * _fillAmount, uw = uv.Width * _fillAmount;
                bool fromRight = _fillOrigin == (int)OriginHorizontal.Right;
                var r = fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
                var u = fromRight ? RectF.FromEdges(uv.Right - uw, uv.Top, uv.Right, uv.Bottom) : uv with { Width = uw };
                AddQuad(vh, r, u, color);
                return;
            }
            case FillMethodKind.Vertical:
            {
                float h = rect.Height * _fillAmount, vh2 = uv.Height * _fillAmount;
                bool fromTop = _fillOrigin == (int)OriginVertical.Top;
                var r = fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : rect with { Height = h };
                // Since v runs down, filling from the top keeps the region's start and shortens
                // it, while filling from the bottom moves its upper edge to Bottom - vh2.
                var u = fromTop ? uv with { Height = vh2 } : RectF.FromEdges(uv.Left, uv.Bottom - vh2, uv.Right, uv.Bottom);
                AddQuad(vh, r, u, color);
                return;
            }
            default:
                AddRadial(vh, rect, uv, color);
                return;
        }
    }

    /// <summary>A radial fill: the part of the rectangle swept by a ray turning around a centre point,
    /// built as a triangle fan.</summary>
    private void AddRadial(VertexHelper vh, Rect rect, RectF uv, Color32 color)
    {
        Vector2 centre;
        float start, span;
        // Wraps any integer into 0..3, negatives included: 5 becomes 1 and -1 becomes 3.
        int o = ((_fillOrigin % 4) + 4) % 4;
        switch (_fillMethod)
        {
            case FillMethodKind.Radial90:
                centre = o switch { 0 => rect.Min, 1 => new(rect.XMin, rect.YMax), 2 => rect.Max, _ => new(rect.XMax, rect.YMin) };
                // Angles are in degrees, 0 to the right and 90 up. From the bottom-left corner a
                // clockwise fill starts along the left edge at 90 and reaches the bottom edge at
                // 0.
                start = o switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                span = 90;
                break;
            case FillMethodKind.Radial180:
                centre = o switch { 0 => new(rect.Center.X, rect.YMin), 1 => new(rect.XMin, rect.Center.Y), 2 => new(rect.Center.X, rect.YMax), _ => new(rect.XMax, rect.Center.Y) };
                start = o switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
                span = 180;
                break;
            default:
                centre = rect.Center;
                start = o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                span = 360;
                break;
        }
        // Clockwise turns towards smaller angles; the non-clockwise start is mirrored for the half and quarter fills.
        float dir = _fillClockwise ? -1 : 1;
        if (!_fillClockwise && span < 360) start += span;
        float sweep = span * _fillAmount;

        var points = new List<Vector2> { centre };
        float a0 = start, a1 = start + dir * sweep;
        points.Add(BoundaryPoint(rect, centre, a0));
        // Corners strictly inside the sweep, in sweep order.
        var corners = new[] { rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin) };
        var inside = new List<(float T, Vector2 P)>();
        foreach (var c in corners)
        {
            var d = c - centre;
            // In a quarter fill the centre is itself a corner and has no direction from there, so
            // it is skipped.
            if (d.LengthSquared() < 1e-6f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            // Turns the corner's angle into degrees travelled from the start, in 0..360. For a
            // square, Radial360 from the bottom, clockwise and half filled, the bottom-left corner
            // gives (-135 - 270) * -1 = 405, so 45, and the top-left gives 135; both lie inside
            // the sweep of 180.
            float t = ((ang - a0) * dir % 360 + 360) % 360;
            // Corners on either end ray are left out, because BoundaryPoint already supplies those
            // points.
            if (t > 1e-3f && t < sweep - 1e-3f) inside.Add((t, c));
        }
        // The fan joins neighbouring points, so corners must come in the order the ray meets them;
        // otherwise triangles would overlap.
        foreach (var (_, p) in inside.OrderBy(i => i.T)) points.Add(p);
        points.Add(BoundaryPoint(rect, centre, a1));

        int baseIndex = vh.CurrentVertCount;
        foreach (var p in points)
        {
            // Each point takes the texture coordinate of its own place in the rectangle, so the
            // picture stays still while the ray moves.
            float nx = (p.X - rect.X) / rect.Width, ny = (p.Y - rect.Y) / rect.Height;
            vh.AddVert(new Vector3(p, 0), color, new Vector2(uv.Left + uv.Width * nx, uv.Bottom - uv.Height * ny));
        }
        // Every triangle shares the centre. The half-filled square above has five points (centre,
        // start, two corners, end) and so three triangles.
        for (int i = 1; i + 1 < points.Count; i++) vh.AddTriangle(baseIndex, baseIndex + i, baseIndex + i + 1);
    }

    /// <summary>
    /// Finds where a ray from a point in the rectangle leaves it, by taking the smallest distance
    /// to the edges it heads for.
    /// </summary>
    private static Vector2 BoundaryPoint(Rect rect, Vector2 from, float degrees)
    {
        float rad = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        // The threshold drops directions parallel to an edge. The cosine of 90 degrees comes out
        // near -4e-8, and from a centre on the left edge that would give a distance of 0 and
        // collapse the point onto the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (rect.XMax - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (rect.XMin - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (rect.YMax - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (rect.YMin - from.Y) / d.Y);
        if (!float.IsFinite(t) || t < 0) t = 0;
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, rect.XMin, rect.XMax), Math.Clamp(p.Y, rect.YMin, rect.YMax));
    }

    // ---------------------------------------------------------------- layout

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled images ask only for room for their two borders, others for the full sprite.
    /// Borders of 12 and 12 pixels at PixelsPerUnit 2 give 12 units; no sprite gives 0.
    /// </summary>
    public virtual float PreferredWidth => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) : s.Width) / PixelsPerUnit : 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) : s.Height) / PixelsPerUnit : 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    // ---------------------------------------------------------------- hit test

    /// <summary>With a threshold set, a point hits only where the sprite's alpha reaches it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        // Alpha never exceeds 1, so a higher threshold can be refused without reading a pixel.
        if (AlphaHitTestMinimumThreshold > 1) return false;
        var s = OverrideSprite;
        if (s is not { IsUsable: true }) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = RectTransform.ComputeRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        float nx = (local.X - r.X) / r.Width, ny = (local.Y - r.Y) / r.Height;
        // The cap of 0.9999 keeps the far edge in the last column: a region 100 wide starting at 0
        // gives 99.99, so pixel 99. In the next line the small subtraction does the same for the
        // bottom edge, where y is flipped.
        int px = (int)(s.Region.X + Math.Clamp(nx, 0, 0.9999f) * s.Region.Width);
        int py = (int)(s.Region.Bottom - Math.Clamp(ny, 0, 0.9999f) * s.Region.Height - 0.0001f);
        // Sprite.Create lets a region pass the texture by a rounding margin, so the indices are
        // held inside it before the array is read.
        px = Math.Clamp(px, 0, s.Texture.Width - 1);
        py = Math.Clamp(py, 0, s.Texture.Height - 1);
        // Pixels are four bytes each, alpha last, row by row from the top: x 2, y 1 in a texture
        // 10 wide reads byte 12 * 4 + 3 = 51.
        byte a = s.Texture.Rgba[(py * s.Texture.Width + px) * 4 + 3];
        return a / 255f >= AlphaHitTestMinimumThreshold;
    }
}
