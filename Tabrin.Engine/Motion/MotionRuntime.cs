using Tabrin.Engine.Loop;

namespace Tabrin.Engine.Motion;

/// <summary>The motion of one engine: delayed calls, tweens and animators, run by the frame loop in that
/// order after the frame routines and before LateUpdate.</summary>
internal sealed class MotionRuntime
{
    public DelayedCalls Calls { get; } = new();
    public TweenRunner Tweens { get; } = new();
    public AnimatorRunner Animators { get; } = new();

    /// <summary>Animation sets read from the content folder, by name.</summary>
    public Dictionary<string, AnimationSet> AnimationSets { get; } = new(StringComparer.Ordinal);

    public void RunCalls(EngineTime time) => Calls.Run(time.GameTime);
    public void RunTweens(EngineTime time) => Tweens.Run(time.DeltaTime, time.FrameCount);
    public void RunAnimators(EngineTime time) => Animators.Run(time.DeltaTime, time.FrameCount);
}

/// <summary>The enabled animators in the order they were enabled; one leaving during the phase leaves a
/// hole that is squeezed out afterwards.</summary>
internal sealed class AnimatorRunner
{
    private readonly List<Animator?> _items = new();
    private int _holes;
    private bool _running;

    public int Count => _items.Count - _holes;

    public void Add(Animator a)
    {
        if (a.RunnerSlot >= 0) return;
        a.RunnerSlot = _items.Count;
        _items.Add(a);
    }

    public void Remove(Animator a)
    {
        if (a.RunnerSlot < 0) return;
        _items[a.RunnerSlot] = null;
        a.RunnerSlot = -1;
        _holes++;
        if (!_running) Compact();
    }

    public void Run(float deltaTime, int frame)
    {
        _running = true;
        try
        {
            for (int i = 0, n = _items.Count; i < n; i++) _items[i]?.Step(deltaTime, frame);
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var a = _items[r];
            if (a is null) continue;
            a.RunnerSlot = w;
            _items[w++] = a;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
