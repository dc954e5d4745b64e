using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The lock skill's dotted guide line from its owner to the locked target: stretched to the target's
/// distance, its dots spaced evenly along it (a single dot sits at the start, no dots place nothing) and
/// turned toward the target about z. <see cref="OnFrameLater"/> is called once, soon after the line starts.
/// </summary>
public class LockSkillGuideEffect : Behaviour
{
    private GameObject? _owner;
    private GameObject? _target;
    private RectTransform[] _childs = Array.Empty<RectTransform>();
    private bool _live;
    private bool _firtShow;
    private int _frameIndex;
    private RectTransform? _rect;

    [NotSetting] public Action? OnFrameLater { get; set; }

    [NotSetting] public GameObject? Owner => _owner;
    [NotSetting] public GameObject? Target => _target;
    [NotSetting] public RectTransform? Rect => _rect ??= Transform as RectTransform;

    protected override void Awake()
    {
        _childs = ActiveParts.Below<EmptyScript>(this)
            .Select(e => e.Transform as RectTransform)
            .Where(r => r != null)
            .Cast<RectTransform>()
            .ToArray();
    }

    public static LockSkillGuideEffect Create(GameObject owner, GameObject? target)
    {
        var guide = owner.GetComponent<LockSkillGuideEffect>() ?? owner.AddComponent<LockSkillGuideEffect>();
        guide.SetTargetAndOwner(owner, target);
        guide.ResetPos();
        owner.SetActive(true);
        guide._live = true;
        guide._firtShow = false;
        return guide;
    }

    public static void Reset(GameObject? owner)
    {
        var guide = owner?.GetComponent<LockSkillGuideEffect>();
        if (guide == null) return;
        guide._owner = null;
        guide._target = null;
        guide._live = false;
    }

    public void SetTargetAndOwner(GameObject? owner, GameObject? target)
    {
        _owner = owner;
        _target = target;
    }

    /// <summary>Stretches the line to the target and spaces the dots along it.</summary>
    public void ResetPos()
    {
        var rect = Rect;
        if (rect == null || !IsAlive(_target)) return;
        var local = Transform.InverseTransformPoint(_target!.Transform.Position);
        var p = new Vector2(local.X, local.Y);
        float length = Vector2.Distance(p, rect.AnchoredPosition);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, length);
        int m = _childs.Length;
        for (int i = 0; i < m; i++)
        {
            var dot = _childs[i];
            if (!IsAlive(dot)) continue;
            float y = m > 1 ? length / (m - 1) * i : 0;
            dot.AnchoredPosition = new Vector2(dot.AnchoredPosition.X, y);
        }
    }

    protected override void Update()
    {
        if (!_live || !IsAlive(_owner) || !IsAlive(_target)) return;
        ResetPos();
        var d = _target!.Transform.Position - _owner!.Transform.Position;
        // The turn that brings "up" onto the direction to the target, about z only.
        float z = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
        Transform.EulerAngles = new Vector3(0, 0, z);
        if (!_firtShow && OnFrameLater != null && _frameIndex % 5 == 0)
        {
            OnFrameLater();
            _firtShow = true;
        }
        _frameIndex++;
    }
}
