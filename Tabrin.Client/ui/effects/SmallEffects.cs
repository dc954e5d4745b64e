using Tabrin.Engine.Objects;
using System.Globalization;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.UI;


namespace Tabrin.Client;

/// <summary>Shades a graphic from <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at
/// its highest; a mesh of zero height takes the bottom colour.</summary>
public class Gradient : BaseMeshEffect
{
    public Color32 topColor = Color32.White;
    public Color32 bottomColor = Color32.Black;

    private readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper verts)
    {
        if (!IsActiveAndEnabled) return;
        verts.GetUIVertexStream(_stream);
        if (_stream.Count == 0) return;
        float lowest = _stream.Min(v => v.Position.Y), highest = _stream.Max(v => v.Position.Y);
        float height = highest - lowest;
        for (int i = 0; i < _stream.Count; i++)
        {
            var v = _stream[i];
            float t = height > 0 ? Math.Clamp((v.Position.Y - lowest) / height, 0f, 1f) : 0f;
            v.Color = Lerp(bottomColor, topColor, t);
            _stream[i] = v;
        }
        verts.Clear();
        verts.AddUIVertexTriangleStream(_stream);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        static byte Mix(byte x, byte y, float t) => (byte)(x + (y - x) * t);
        return new Color32(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }
}

/// <summary>Forces one colour on every image below it (inactive ones included), every frame.</summary>
public class UIEffectColor : Behaviour
{
    public Image[]? _imgArr;
    public Color _curColor = Color.White;

    public Color NewColor
    {
        get => _curColor;
        set
        {
            _curColor = value;
            _imgArr ??= GetComponentsInChildren<Image>(true);
            Apply();
        }
    }

    protected override void Start() => _imgArr ??= GetComponentsInChildren<Image>(true);

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_imgArr == null) return;
        foreach (var image in _imgArr)
            if (IsAlive(image)) image.Color = _curColor;
    }
}

/// <summary>Shows a slider's value with two decimals in the text on the same object.</summary>
public class SliderText : Behaviour
{
    public void SetText(float value)
    {
        var text = GetComponent<Text>();
        if (text != null) text.Content = value.ToString("f2", CultureInfo.InvariantCulture);
    }
}
