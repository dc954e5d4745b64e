using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Something that tests whether a screen point may hit the UI element on its object (or below).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds a mesh in its local space (rebuilt only when
/// marked dirty or resized), which mesh modifiers on the same object may rewrite; the canvas draws it
/// with its colour, the fading tint of <see cref="CrossFadeColor"/> and the alpha of the canvas groups
/// above it. <see cref="RaycastTarget"/> decides whether it can receive pointer events.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private bool _meshDirty = true;
    private Rect _meshRect;
    private readonly MeshData _mesh = new();
    private readonly VertexHelper _builder = new();

    // Tint from cross-fades (the engine-side colour multiplied with the graphic's colour).
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled;

    public Color Color
    {
        get => _color;
        set { if (value != _color) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture drawn (null: solid colour).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>How the graphic is drawn (a drawing effect with named values); null draws it plainly.</summary>
    public Rendering.Material? Material { get; set; }

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var components = t.GameObject.ComponentList;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
            }
            return null;
        }
    }

    /// <summary>This frame's place in the overall drawing order (higher is drawn later, on top); -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The canvas-side tint now (cross-fades in progress included).</summary>
    public Color CanvasRendererColor => EvaluateTint();

    public void SetVerticesDirty() { _meshDirty = true; SceneChanges.Note(); }
    public virtual void SetAllDirty() => SetVerticesDirty();
    public virtual void SetLayoutDirty() => SceneChanges.Note();

    /// <summary>Rebuilds the mesh now (it is otherwise rebuilt when next drawn).</summary>
    public void Rebuild() { _meshDirty = true; _ = GetMesh(); }

    /// <summary>Sizes the rect transform to the graphic's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Fills the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.ComputeRect();
        AddQuad(vh, r, RectF.Unit, _color);
    }

    /// <summary>Adds a quad over <paramref name="rect"/> (y up) with a uv rectangle in texture space (v down).</summary>
    protected static void AddQuad(VertexHelper vh, Rect rect, RectF uv, Color32 color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(rect.XMin, rect.YMin, 0), color, new Vector2(uv.Left, uv.Bottom));
        vh.AddVert(new Vector3(rect.XMin, rect.YMax, 0), color, new Vector2(uv.Left, uv.Top));
        vh.AddVert(new Vector3(rect.XMax, rect.YMax, 0), color, new Vector2(uv.Right, uv.Top));
        vh.AddVert(new Vector3(rect.XMax, rect.YMin, 0), color, new Vector2(uv.Right, uv.Bottom));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Whether a screen point may hit this graphic: every raycast filter on it and above it must
    /// agree (canvas groups that do not block raycasts refuse), up to a canvas that overrides sorting.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool groupsCount = true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            var components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas { Enabled: true, OverrideSorting: true }) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group)
                {
                    if (!groupsCount) continue;
                    if (group.IgnoreParentGroups) groupsCount = false;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Fades the canvas-side tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var from = EvaluateTint();
        var to = new Color(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B, useAlpha ? target.A : from.A);
        _tintFrom = from;
        _tintTo = to;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = Now(ignoreTimeScale);
        _tintDuration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    private static double Now(bool unscaled) => unscaled ? EngineRuntime.Time.UnscaledTime : EngineRuntime.Time.GameTime;

    internal Color EvaluateTint()
    {
        if (_tintDuration <= 0 || _tintFrom == _tintTo) return _tintTo;
        float t = (float)((Now(_tintUnscaled) - _tintStart) / _tintDuration);
        if (t >= 1) { _tintFrom = _tintTo; return _tintTo; }
        return Color.Lerp(_tintFrom, _tintTo, t);
    }

    protected override void OnEnable() => SetVerticesDirty();
    protected override void OnDisable() => Depth = -1;

    /// <summary>The mesh, rebuilt when dirty or resized; mesh modifiers on the object applied.</summary>
    internal MeshData GetMesh()
    {
        var rect = RectTransform.ComputeRect();
        if (!_meshDirty && rect == _meshRect && !NeedsRebuild()) return _mesh;
        // A rebuild the setters did not announce (the rectangle or the font's pages changed) may move the bounds.
        if (!_meshDirty) SceneChanges.Note();
        _meshDirty = false;
        _meshRect = rect;
        _builder.Clear();
        try
        {
            OnPopulateMesh(_builder);
            foreach (var c in GameObject.GetComponents<Component>())
            {
                if (c is not IMeshModifier modifier || c is Behaviour { IsActiveAndEnabled: false }) continue;
                try { modifier.ModifyMesh(_builder); }
                catch (Exception ex) { c.ReportFault("ModifyMesh", ex); }
            }
        }
        catch (Exception ex) { ReportFault("OnPopulateMesh", ex); _builder.Clear(); }
        _mesh.Load(_builder);
        return _mesh;
    }

    /// <summary>Lets a graphic ask for a rebuild on its own terms (text whose font atlas changed).</summary>
    private protected virtual bool NeedsRebuild() => false;

    /// <summary>Picks the texture for a quad of the mesh (text spreads glyphs over atlas pages).</summary>
    internal virtual Texture? TextureForQuad(ref Quad quad) => MainTexture;

    /// <summary>Extra drawing after the graphic (an input field's caret and selection), in local space.</summary>
    internal IGraphicDecorator? Decorator { get; set; }

    /// <summary>Whether this graphic shows only outside the mask it sits in (a cut-out).</summary>
    protected internal virtual bool InvertsMaskTest => false;
}

/// <summary>Draws extra quads for a graphic, in its local space.</summary>
internal interface IGraphicDecorator
{
    void Decorate(Graphic graphic, List<(Texture? Texture, Quad Quad)> output);
}

/// <summary>A built mesh ready for drawing: vertices and the quads they form (triangle pairs merged).</summary>
internal sealed class MeshData
{
    public UIVertex[] Vertices = Array.Empty<UIVertex>();
    public int VertexCount;
    /// <summary>Four vertex indices per quad (a lone triangle repeats its last vertex).</summary>
    public int[] Quads = Array.Empty<int>();
    public int QuadCount;
    /// <summary>The corners of the box around every vertex, in the graphic's local space (zero when empty).</summary>
    public Vector2 Min, Max;

    public void Load(VertexHelper vh)
    {
        var verts = vh.Vertices;
        if (Vertices.Length < verts.Count) Vertices = new UIVertex[Math.Max(verts.Count, Vertices.Length * 2)];
        verts.CopyTo(Vertices);
        VertexCount = verts.Count;
        Min = Max = Vector2.Zero;
        if (VertexCount > 0)
        {
            Min = Max = new Vector2(Vertices[0].Position.X, Vertices[0].Position.Y);
            for (int i = 1; i < VertexCount; i++)
            {
                var p = new Vector2(Vertices[i].Position.X, Vertices[i].Position.Y);
                Min = Vector2.Min(Min, p);
                Max = Vector2.Max(Max, p);
            }
        }
        var idx = vh.Indices;
        int triangles = idx.Count / 3;
        if (Quads.Length < triangles * 4) Quads = new int[Math.Max(triangles * 4, Quads.Length * 2)];
        QuadCount = 0;
        for (int t = 0; t < triangles; t++)
        {
            int a = idx[3 * t], b = idx[3 * t + 1], c = idx[3 * t + 2];
            if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount) continue;
            int q = QuadCount * 4;
            if (t + 1 < triangles)
            {
                int a2 = idx[3 * t + 3], b2 = idx[3 * t + 4], c2 = idx[3 * t + 5];
                // (a, b, c) + (c, d, a) or (a, c, d): one quad a, b, c, d.
                if ((a2 == c && c2 == a) || (a2 == a && b2 == c))
                {
                    int d = a2 == c ? b2 : c2;
                    if ((uint)d < (uint)VertexCount)
                    {
                        Quads[q] = a; Quads[q + 1] = b; Quads[q + 2] = c; Quads[q + 3] = d;
                        QuadCount++;
                        t++;
                        continue;
                    }
                }
            }
            Quads[q] = a; Quads[q + 1] = b; Quads[q + 2] = c; Quads[q + 3] = c;
            QuadCount++;
        }
    }
}
