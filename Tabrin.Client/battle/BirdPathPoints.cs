using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// One edited point path of a formation, authored on the 1920x1080 reference layout in its object's local
/// space. The nodes are rescaled to the current canvas exactly once: when the component is created, or
/// earlier when other code reads them first (a formation preparing its offset path on the same object), so
/// whatever is added to the nodes after that read stays in the template's own units. While its object is
/// active the path is registered under its lower-cased name; the first one to register keeps the name.
/// </summary>
public class BirdPathPoints : Behaviour
{
    public string pathName = "";
    public Color pathColor = new(0, 1, 1, 1);
    public bool pathVisible = true;

    // The editing tool's state; nothing reads it at run time.
    public int nodeCount;
    public bool initialized;
    public string initialName = "";
    public bool _bUseTools;
    public Vector3 _posCenter;
    public float _fAngle = 30;
    public Vector3 _v3FirstPos = new(100, 0, 0);

    private List<Vector3> _nodes = new() { Vector3.Zero, Vector3.Zero };
    private bool _rescaled;

    /// <summary>The nodes in the object's local space, rescaled to the canvas on the first read.</summary>
    public List<Vector3> nodes
    {
        get
        {
            Rescale();
            return _nodes;
        }
        // Nodes handed over after the rescale are taken as they are (in canvas units).
        set => _nodes = value ?? new List<Vector3>();
    }

    /// <summary>The registry of active paths (lower-cased names).</summary>
    public static Dictionary<string, BirdPathPoints> paths => ClientState.Current.BattleEffects.Paths;

    protected override void Awake() => Rescale();

    protected override void OnEnable()
    {
        var key = Key;
        if (!paths.ContainsKey(key)) paths[key] = this;
    }

    protected override void OnDisable() => paths.Remove(Key);

    /// <summary>Every node in world space, with the z of the object's world position.</summary>
    public Vector3[] GetWorldPoints()
    {
        var list = nodes;
        var result = new Vector3[list.Count];
        float z = Transform.Position.Z;
        for (int i = 0; i < list.Count; i++)
        {
            var w = Transform.TransformPoint(list[i]);
            result[i] = new Vector3(w.X, w.Y, z);
        }
        return result;
    }

    private string Key => (pathName ?? "").ToLowerInvariant();

    private void Rescale()
    {
        if (_rescaled) return;
        _rescaled = true;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var scaled = Global.FormattingVector(_nodes[i]);
            _nodes[i] = new Vector3(scaled.X, scaled.Y, 0);
        }
    }

    // A copy takes the template's nodes as authored (or as far as the template got) and rescales on its own.
    protected override void CopyFrom(Component source, CloneContext context)
    {
        // Field by field: the settings copy would read the template's nodes and so rescale the template.
        var from = (BirdPathPoints)source;
        pathName = from.pathName;
        pathColor = from.pathColor;
        pathVisible = from.pathVisible;
        nodeCount = from.nodeCount;
        initialized = from.initialized;
        initialName = from.initialName;
        _bUseTools = from._bUseTools;
        _posCenter = from._posCenter;
        _fAngle = from._fAngle;
        _v3FirstPos = from._v3FirstPos;
        _nodes = new List<Vector3>(from._nodes);
        _rescaled = from._rescaled;
    }
}
