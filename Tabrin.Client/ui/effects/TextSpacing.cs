using Tabrin.Engine.Objects;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Widens the letter spacing of a text: within each line the k-th character moves right by k times the
/// spacing. Lines are found from the text's "\n" breaks only (rich-text tags and automatic wrapping give the
/// engine's text no break quad), each character being six stream vertices.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;

    private readonly List<UIVertex> _stream = new();
    private bool _reportedBadStream;

    public float Spacing
    {
        get => _textSpacing;
        set
        {
            if (_textSpacing == value) return;
            _textSpacing = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>One line of the text in the vertex stream.</summary>
    public class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }

    public override void ModifyMesh(VertexHelper verts)
    {
        if (!IsActiveAndEnabled || verts.CurrentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Log.Error("Missing Text component");
            return;
        }
        verts.GetUIVertexStream(_stream);
        if (_stream.Count % 6 != 0)
        {
            if (!_reportedBadStream) Log.Error($"TextSpacing on '{GameObject.Path}': {_stream.Count} vertices are no quad stream; left unchanged");
            _reportedBadStream = true;
            return;
        }

        var lineTexts = text.Content.Split('\n');
        var lines = new Line[lineTexts.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            // Every line but the last of several spans its break character too.
            int length = i == lines.Length - 1 && lines.Length > 1 ? lineTexts[i].Length : lineTexts[i].Length + 1;
            int start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            lines[i] = new Line(start, length);
        }

        foreach (var line in lines)
        {
            for (int j = line.StartVertexIndex + 6; j <= line.EndVertexIndex && j < _stream.Count; j++)
            {
                var v = _stream[j];
                int k = (j - line.StartVertexIndex) / 6;
                v.Position += new Vector3(_textSpacing * k, 0, 0);
                _stream[j] = v;
                int corner = j % 6;
                int quadVertex = corner <= 2 ? j / 6 * 4 + corner : corner == 4 ? j / 6 * 4 + 3 : -1;
                if (quadVertex >= 0 && quadVertex < verts.CurrentVertCount) verts.SetUIVertex(v, quadVertex);
            }
        }
    }
}
