using System.Numerics;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Confines the particles and meshes below it to a rectangle of the window: each active particle system's
/// and mesh renderer's own material gets the clipping shader ("shader/MaskShader") and the rectangle, in
/// world units, as "_Area" (minimum corner first). The area is computed once, at start.
/// </summary>
public class EffectClip : Behaviour
{
    public const string ClipShader = "shader/MaskShader";

    public RectTransform? m_rectTrans;
    public List<Material> m_materialList = new();
    public Transform? m_canvas;
    public float m_halfWidth;
    public float m_halfHeight;
    public float m_canvasScale;

    protected override void Start()
    {
        m_canvas = GameObject.Find("Canvas")?.Transform;
        var shader = Resources.Load<Shader>(ClipShader);
        foreach (var system in GetComponentsInChildren<ParticleSystem>())
            if (system.GetComponent<ParticleRenderer>() is { } renderer) Take(renderer, shader);
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
            if (renderer.IsActiveAndEnabled) Take(renderer, shader);
        if (m_rectTrans == null) return;
        m_canvasScale = m_canvas?.LocalScale.X ?? 1;
        var rect = m_rectTrans.Rect;
        m_halfWidth = rect.Width * 0.5f * m_canvasScale;
        m_halfHeight = rect.Height * 0.5f * m_canvasScale;
        var area = CalculateArea(m_rectTrans.Position);
        foreach (var m in m_materialList) m.SetVector("_Area", area);
    }

    /// <summary>The clip rectangle around a world position.</summary>
    public Vector4 CalculateArea(Vector3 position) =>
        new(position.X - m_halfWidth, position.Y - m_halfHeight, position.X + m_halfWidth, position.Y + m_halfHeight);

    private void Take(Renderer renderer, Shader? shader)
    {
        var material = renderer.Material;
        m_materialList.Add(material);
        if (shader != null) material.Shader = shader;
    }
}

/// <summary>Feeds a light-sweep material from its fields every frame. It takes a copy of its image's
/// material at start, so other images of the same template keep theirs.</summary>
public class LogoShaderControl : Behaviour
{
    public Color FlashColor = Color.White;
    public float FlashAngle = 30;
    public float FlashWidth = 0.2f;
    public float LoopTime = 0.2f;
    public float TimeInterval = 3;
    [NotSetting] public Material? _mat { get; private set; }

    protected override void Start() => _mat = OwnMaterial.Take(this);

    protected override void Update()
    {
        if (_mat == null) return;
        _mat.SetColor("_FlashColor", FlashColor);
        _mat.SetFloat("_Angle", FlashAngle);
        _mat.SetFloat("_Width", FlashWidth);
        _mat.SetFloat("_LoopTime", LoopTime);
        _mat.SetFloat("_Interval", TimeInterval);
    }
}

/// <summary>Feeds a scrolling-texture material from its fields every frame, on its own material copy.</summary>
public class LogoShader_TexControl : Behaviour
{
    public Color FlashColor = Color.White;
    public float ScrollXSpeed = 30;
    public float ScrollYSpeed = 0.2f;
    [NotSetting] public Material? _mat { get; private set; }

    protected override void Start() => _mat = OwnMaterial.Take(this);

    protected override void Update()
    {
        if (_mat == null) return;
        _mat.SetColor("_FlashColor", FlashColor);
        _mat.SetFloat("_ScrollXSpeed", ScrollXSpeed);
        _mat.SetFloat("_ScrollYSpeed", ScrollYSpeed);
    }
}

internal static class OwnMaterial
{
    /// <summary>A copy of the image's material given back to the image; none without an image or material.</summary>
    public static Material? Take(Component owner)
    {
        var image = owner.GetComponent<Image>();
        if (image?.Material == null) return null;
        var copy = new Material(image.Material);
        image.Material = copy;
        return copy;
    }
}

/// <summary>An image that shows only outside the mask it sits in: a cut-out.</summary>
public class HoleImage : Image
{
    protected override bool InvertsMaskTest => true;
}

/// <summary>Puts its object into a drawing order at start: as a canvas of its own (with a raycaster)
/// overriding the sorting, or, for world objects, on every active renderer below it.</summary>
public class UIDepth : Behaviour
{
    public int order;
    public bool isUI;

    protected override void Start()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            if (GetComponent<GraphicRaycaster>() == null) GameObject.AddComponent<GraphicRaycaster>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var renderer in GetComponentsInChildren<Renderer>())
            if (renderer.IsActiveAndEnabled) renderer.SortingOrder = order;
    }
}
