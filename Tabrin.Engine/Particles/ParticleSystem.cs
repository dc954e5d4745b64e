using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;

namespace Tabrin.Engine.Particles;

/// <summary>
/// Emits and moves particles. Each frame, after LateUpdate, every playing system on an active object
/// advances by the scaled frame time; <see cref="Simulate"/> advances by an explicit time, also while the
/// game clock stands still. Emission: <see cref="RateOverTime"/> per second and <see cref="Bursts"/>, over
/// cycles of <see cref="Duration"/> seconds (repeated when <see cref="Looping"/>), after
/// <see cref="StartDelay"/>. A fixed <see cref="RandomSeed"/> gives the same particles for the same steps.
/// Disabling or deactivating empties the system, so a pooled effect starts empty when it comes back.
/// A <see cref="ParticleRenderer"/> on the same object draws it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const int DefaultMaxParticles = 1000;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private Random _random = new(0);
    private double _time;          // seconds since play, the delay included
    private double _emitCarry;
    private int _cycle;
    private bool _playing, _paused, _emitting, _fresh;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public float StartDelay { get; set; }
    /// <summary>Starts playing whenever it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public MinMax StartLifetime { get; set; } = new(5f);
    public MinMax StartSpeed { get; set; } = new(5f);
    public MinMax StartSize { get; set; } = new(1f);
    /// <summary>Multiplies every start size (what effect scalers change).</summary>
    public float StartSizeMultiplier { get; set; } = 1f;
    /// <summary>Degrees, about the view axis.</summary>
    public MinMax StartRotation { get; set; } = new(0f);
    public ColorRange StartColor { get; set; } = new(Color.White);

    /// <summary>Times the world's gravity (9.81 units per second², downwards).</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Hierarchy;

    private int _maxParticles = DefaultMaxParticles;
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public float RateOverTime { get; set; } = 10f;
    public Burst[] Bursts { get; set; } = Array.Empty<Burst>();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;

    /// <summary>When set, colours are multiplied from the first to the second over each particle's life.</summary>
    public bool ColorOverLifetime { get; set; }
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>When set, sizes are multiplied from the first factor to the second over each particle's life.</summary>
    public bool SizeOverLifetime { get; set; }
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>The seed of this system's random numbers, used again at every restart.</summary>
    public int RandomSeed { get; set; }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting && _playing;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle (0 during the delay).</summary>
    public float Time => (float)Math.Max(0, _time - StartDelay - _cycle * (double)Duration);

    /// <summary>The live particles (positions in the simulation space).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s => s.PlayOne());
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles go too, else they live out their lives.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, s =>
        {
            s._playing = false;
            s._emitting = false;
            s._paused = false;
            if (clear) s.ClearOne();
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static s => { if (s._playing) s._paused = true; });

    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.ClearOne());

    /// <summary>Advances by <paramref name="t"/> seconds now, whatever the time scale, and leaves the system
    /// paused (<see cref="Play"/> resumes it). With <paramref name="restart"/> it first starts again empty.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        ForEach(withChildren, s =>
        {
            if (restart || !s._playing) s.Restart();
            s._playing = true;
            s._emitting = true;
            s._paused = true;
            s.Advance(Math.Max(0f, float.IsFinite(t) ? t : 0f));
        });
    }

    /// <summary>Emits particles at once, outside the emission schedule.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    protected override void OnEnable()
    {
        WorldState.Current.ParticleSystems.Add(this);
        if (PlayOnAwake) PlayOne();
    }

    protected override void OnDisable()
    {
        WorldState.Current.ParticleSystems.Remove(this);
        _playing = _paused = _emitting = false;
        ClearOne();
        _time = 0;
        _cycle = 0;
    }

    /// <summary>The frame step: playing systems advance by the scaled frame time.</summary>
    internal void FrameStep(float dt)
    {
        if (_paused) return;
        if (_playing || _count > 0) Advance(dt);
        // A finished one-shot system stops once its last particle is gone.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void PlayOne()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        Restart();
        _playing = true;
        _emitting = true;
    }

    private void Restart()
    {
        ClearOne();
        _time = 0;
        _cycle = 0;
        _emitCarry = 0;
        _fresh = true;
        _random = new Random(RandomSeed);
    }

    private void ClearOne() => _count = 0;

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren) return;
        foreach (var s in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (!ReferenceEquals(s, this)) action(s);
    }

    // Long steps are cut into pieces so that emission times and motion stay close to a frame-by-frame run.
    private void Advance(float dt)
    {
        const float MaxStep = 1f / 20f;
        while (dt > 1e-7f)
        {
            float step = Math.Min(dt, MaxStep);
            AdvanceStep(step);
            dt -= step;
        }
    }

    private void AdvanceStep(float dt)
    {
        // Age and move first, so particles emitted in this step start at their start point.
        float gravity = -9.81f * GravityModifier * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y += gravity;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = SizeOverLifetime ? p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t) : p.StartSize;
            p.Color = ColorOverLifetime ? p.StartColor.Multiply(Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, t)) : p.StartColor;
            i++;
        }
        if (!_playing || !_emitting) return;

        double before = _time - StartDelay;
        _time += dt;
        double after = _time - StartDelay;
        if (after < 0) return;
        // This step covers emission times (lo, after]; the first step of a play also covers 0.
        double lo = _fresh ? double.NegativeInfinity : before;
        _fresh = false;
        double from = Math.Max(0, before);
        float duration = Math.Max(0.0001f, Duration);
        while (true)
        {
            double cycleStart = _cycle * (double)duration, cycleEnd = cycleStart + duration;
            foreach (var burst in Bursts)
            {
                if (burst.Time < 0 || burst.Time >= duration) continue;
                double at = cycleStart + burst.Time;
                if (at > lo && at <= after) Emit(burst.Count);
            }
            double span = Math.Min(after, cycleEnd) - Math.Max(from, cycleStart);
            if (span > 0)
            {
                _emitCarry += RateOverTime * span;
                int n = (int)Math.Floor(_emitCarry + 1e-6);
                if (n > 0) { _emitCarry -= n; Emit(n); }
            }
            if (after < cycleEnd) break;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
            _cycle++;
        }
    }

    private float ScaleFactor()
    {
        if (ScalingMode == ParticleScalingMode.Shape) return 1f;
        var s = ScalingMode == ParticleScalingMode.Local ? Transform.LocalScale : Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private void EmitOne()
    {
        if (_count >= _maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_maxParticles, _particles.Length * 2));
        var r = _random;
        Vector2 start, direction;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float angle = (float)(r.NextDouble() * Math.PI * 2);
                float dist = ShapeRadius * MathF.Sqrt((float)r.NextDouble());
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                start = direction * dist;
                break;
            }
            case ParticleShape.Cone:
            {
                float spread = (float)((r.NextDouble() * 2 - 1) * ShapeAngle * Math.PI / 180);
                direction = new Vector2(-MathF.Sin(spread), MathF.Cos(spread));
                start = new Vector2((float)((r.NextDouble() * 2 - 1) * ShapeRadius), 0);
                break;
            }
            case ParticleShape.Box:
                start = new Vector2((float)((r.NextDouble() - 0.5) * ShapeBox.X), (float)((r.NextDouble() - 0.5) * ShapeBox.Y));
                direction = Vector2.UnitY;
                break;
            default:
            {
                float angle = (float)(r.NextDouble() * Math.PI * 2);
                start = Vector2.Zero;
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                break;
            }
        }
        float speed = StartSpeed.Pick(r);
        float size = StartSize.Pick(r) * StartSizeMultiplier * ScaleFactor();
        var color = (Color32)StartColor.Pick(r);
        var p = new Particle
        {
            StartSize = size,
            Size = size,
            Rotation = StartRotation.Pick(r),
            StartColor = color,
            Color = color,
            Lifetime = Math.Max(0.0001f, StartLifetime.Pick(r)),
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            p.Position = Vector3.Transform(new Vector3(start, 0), m);
            p.Velocity = Vector3.TransformNormal(new Vector3(direction, 0), m);
            float len = p.Velocity.Length();
            p.Velocity = len > 0 ? p.Velocity / len * speed : Vector3.Zero;
        }
        else
        {
            // Local positions are drawn through the transform, which scales them already.
            p.Position = new Vector3(start, 0);
            p.Velocity = new Vector3(direction * speed, 0);
        }
        _particles[_count++] = p;
    }
}
