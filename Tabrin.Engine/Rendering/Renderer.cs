using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>
/// Something a camera draws in the world: sprites, meshes, particles. Within a camera, renderers and
/// canvases sort together by sorting layer, sorting order, distance from the camera (farther first), then
/// the order they were enabled in. A camera draws only renderers whose object layer is in its culling mask.
/// </summary>
public abstract class Renderer : Behaviour
{
    private string _sortingLayerName = SortingLayer.DefaultName;
    private Material? _material;
    private bool _ownsMaterial;
    private bool _problemReported;

    internal int Sequence;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
    }

    [NotSetting]
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => _sortingLayerName = SortingLayer.IDToName(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (or makes a plain one), so
    /// changes reach this renderer only; later reads give the same copy.</summary>
    [NotSetting]
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = _material is null ? new Material(Shader.Plain) : new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set { _material = value; _ownsMaterial = value is not null; }
    }

    /// <summary>The point whose distance from the camera sorts this renderer.</summary>
    internal virtual Vector3 SortPoint => Transform.Position;

    internal abstract void Draw(RenderContext context);

    protected override void OnEnable()
    {
        Sequence = WorldState.Current.NextSequence++;
        WorldState.Current.Renderers.Add(this);
    }

    protected override void OnDisable() => WorldState.Current.Renderers.Remove(this);

    /// <summary>Logs a drawing problem of this renderer once (it would repeat every frame).</summary>
    internal void ReportOnce(string problem)
    {
        if (_problemReported) return;
        _problemReported = true;
        Log.Warning($"{GetType().Name} on '{Transform.Path}': {problem}; not drawn.");
    }
}
