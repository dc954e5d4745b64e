using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// A particle burst at every press of the primary pointer button, placed at the pointer at depth
/// <see cref="normalizedZ"/>. Bursts are pooled: one in use is put aside <see cref="recycleTime"/> seconds
/// after its press and the next press takes the first put-aside one before copying the template.
/// </summary>
public class MgrScreenClickEffect : Behaviour
{
    public ParticleSystem? item;
    public float recycleTime = 0.5f;
    public bool isEnable = true;
    public float normalizedZ;

    private readonly List<ParticleSystem> _allInactivityItem = new();
    private readonly Dictionary<ParticleSystem, float> _allActivItem = new();
    private readonly List<ParticleSystem> _tempItemList = new();
    private Camera? _camera;

    public static MgrScreenClickEffect Instance
    {
        get
        {
            var slots = ClientState.Current.BattleEffects;
            if (!IsAlive(slots.ClickEffect)) slots.ClickEffect = new GameObject(nameof(MgrScreenClickEffect)).AddComponent<MgrScreenClickEffect>();
            return slots.ClickEffect!;
        }
    }

    /// <summary>Bursts in use and put aside (for the scripts and tests to look at).</summary>
    [NotSetting] public int ActiveCount => _allActivItem.Count;
    [NotSetting] public int InactiveCount => _allInactivityItem.Count;

    public void Init(GameObject? particleSystem, float recycleTime, float normalizedZ)
    {
        if (particleSystem != null) item = particleSystem.GetComponent<ParticleSystem>();
        this.recycleTime = recycleTime;
        this.normalizedZ = normalizedZ;
        isEnable = true;
    }

    public void SetEnable(bool isEnable) => this.isEnable = isEnable;

    /// <summary>The camera that places the bursts: the set one, else the main camera, else the first one.</summary>
    public Camera? CurrentCamera
    {
        get
        {
            if (IsAlive(_camera)) return _camera;
            _camera = Camera.Main ?? (Camera.AllCameras is { Length: > 0 } all ? all[0] : null);
            return _camera;
        }
        set => _camera = value;
    }

    protected override void Update()
    {
        float now = (float)Time.GameTime;
        if (_allActivItem.Count > 0)
        {
            _tempItemList.Clear();
            foreach (var (burst, until) in _allActivItem)
                if (until < now) _tempItemList.Add(burst);
            foreach (var burst in _tempItemList)
            {
                _allActivItem.Remove(burst);
                if (!IsAlive(burst)) continue;
                burst.GameObject.SetActive(false);
                _allInactivityItem.Add(burst);
            }
        }
        if (!isEnable || !Input.GetMouseButtonDown(0)) return;
        ParticleSystem? next = null;
        while (_allInactivityItem.Count > 0 && next == null)
        {
            var taken = _allInactivityItem[0];
            _allInactivityItem.RemoveAt(0);
            if (IsAlive(taken)) next = taken;
        }
        if (next == null && IsAlive(item))
        {
            var go = Instantiate(item!.GameObject);
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            next = go.GetComponent<ParticleSystem>();
        }
        if (next == null) return;
        var cam = CurrentCamera;
        var p = Input.MousePosition;
        var w = cam != null ? cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, normalizedZ)) : new Vector3(p.X, p.Y, 0);
        next.Transform.Position = new Vector3(w.X, w.Y, normalizedZ);
        next.GameObject.SetActive(true);
        next.Play();
        _allActivItem[next] = now + recycleTime;
    }
}
