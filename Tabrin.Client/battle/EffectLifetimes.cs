using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;

namespace Tabrin.Client;

/// <summary>Ends its object <see cref="m_fDelay"/> seconds of game time after every activation: destroyed,
/// or handed back to the battle object pool with <see cref="m_bToPool"/> (so a reused copy is timed again).</summary>
public class AutoDestroy : Behaviour
{
    public float m_fDelay = 0.5f;
    public bool m_bToPool;

    protected override void OnEnable() => Invoke(nameof(End), m_fDelay);

    private void End()
    {
        if (!m_bToPool) Destroy(GameObject);
        else ScriptContract.BattleResMgrLua.DestroyBattleObj(GameObject);
    }
}

/// <summary>Ends its object when the watched animation has run to its end (normalized time 1, the first
/// pass of a looping one). With <see cref="Cache"/> the world-boss banner is hidden instead and the object
/// stays. Without an enabled animator it never ends by itself.</summary>
public class AutoDestroyEndAnim : Behaviour
{
    public bool Cache;
    public Animator? _anim;

    protected override void Start() => Init();

    /// <summary>Watches the first enabled animator of the object and its children.</summary>
    public void Init()
    {
        foreach (var animator in GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (!animator.Enabled) continue;
            _anim = animator;
            return;
        }
    }

    protected override void Update()
    {
        if (!IsAlive(_anim) || _anim!.GetCurrentStateInfo(0).NormalizedTime < 1) return;
        if (Cache) UIBossControl.Instance.HideGo();
        else Destroy(GameObject);
    }
}

/// <summary>Hands its object back to the hit-effect pool <see cref="m_fDelay"/> seconds of game time after
/// the component starts; once per component, a reused object is not timed again.</summary>
public class AutoHide : Behaviour
{
    public float m_fDelay = 0.5f;

    protected override void Start() => Invoke(nameof(Hide), m_fDelay);

    private void Hide() => ScriptContract.BulletFactoryLua.RecycleHitEffects(GameObject);
}

/// <summary>A duration and a list of objects for the effect templates; nothing reads them at run time.</summary>
public class EffectsTime : Behaviour
{
    public float duration = 2;
    public List<GameObject> Items = new();
}

/// <summary>Keeps its particle system moving on real time while the game clock is stopped (time scale 0).</summary>
public class UnpauseParticleSystem : Behaviour
{
    public ParticleSystem? _particleSystem;
    public float _timeAtLastFrame;
    public float _deltaTime;

    protected override void Awake()
    {
        _timeAtLastFrame = (float)Time.RealtimeSinceStartup;
        _particleSystem = GetComponent<ParticleSystem>();
    }

    protected override void Update()
    {
        float now = (float)Time.RealtimeSinceStartup;
        _deltaTime = now - _timeAtLastFrame;
        _timeAtLastFrame = now;
        if (Time.TimeScale != 0 || !IsAlive(_particleSystem)) return;
        _particleSystem!.Simulate(_deltaTime, withChildren: false, restart: false);
        _particleSystem.Play(withChildren: false);
    }
}
