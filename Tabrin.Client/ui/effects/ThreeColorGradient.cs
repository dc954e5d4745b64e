using Tabrin.Engine.Objects;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.UI;


namespace Tabrin.Client;

/// <summary>
/// Shades every character of a text from a top colour through a middle colour to a bottom colour: each
/// quad of the vertex stream becomes an upper and a lower half meeting at its middle. The colours replace
/// the text's own, alpha included.
/// </summary>
public class ThreeColorGradient : BaseMeshEffect
{
    public Color colorTop = new(1, 0, 0, 1);
    public Color colorMid = new(0, 1, 0, 1);
    public Color colorBottom = new(0, 0, 1, 1);

    private readonly List<UIVertex> _stream = new();
    private bool _reportedBadStream;

    public override void ModifyMesh(VertexHelper verts)
    {
        if (!IsActiveAndEnabled) return;
        verts.GetUIVertexStream(_stream);
        // Only a stream of whole six-vertex quads is a text's; anything else stays as it is.
        if (_stream.Count % 6 != 0)
        {
            if (!_reportedBadStream) Log.Error($"ThreeColorGradient on '{GameObject.Path}': {_stream.Count} vertices are no quad stream; left unchanged");
            _reportedBadStream = true;
            return;
        }
        verts.Clear();
        Color32 top = colorTop, mid = colorMid, bottom = colorBottom;
        var mesh = new List<UIVertex>(_stream.Count * 2);
        for (int i = 0; i < _stream.Count; i += 6)
        {
            var tl = _stream[i];
            var tr = _stream[i + 1];
            var br = _stream[i + 2];
            var bl = _stream[i + 4];
            tl.Color = top;
            tr.Color = top;
            br.Color = bottom;
            bl.Color = bottom;
            var ml = Middle(tl, bl, mid);
            var mr = Middle(tr, br, mid);
            mesh.Add(tl); mesh.Add(tr); mesh.Add(mr);
            mesh.Add(mr); mesh.Add(ml); mesh.Add(tl);
            mesh.Add(ml); mesh.Add(bl); mesh.Add(br);
            mesh.Add(br); mesh.Add(mr); mesh.Add(ml);
        }
        verts.AddUIVertexTriangleStream(mesh);
    }

    private static UIVertex Middle(UIVertex a, UIVertex b, Color32 color) => new()
    {
        Position = (a.Position + b.Position) * 0.5f,
        Normal = (a.Normal + b.Normal) * 0.5f,
        Tangent = (a.Tangent + b.Tangent) * 0.5f,
        Uv0 = (a.Uv0 + b.Uv0) * 0.5f,
        Uv1 = (a.Uv1 + b.Uv1) * 0.5f,
        Color = color,
    };

    /// <summary>Sets the colour of one vertex of a list.</summary>
    public static void SetColor(List<UIVertex> verList, int index, Color32 c)
    {
        var v = verList[index];
        v.Color = c;
        verList[index] = v;
    }
}
