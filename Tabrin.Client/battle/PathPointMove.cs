using System.Collections;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Plays a list of point paths one after another on its object: each as a linear Catmull-Rom path tween
/// (flat, 10 samples per segment) with its own time, number of passes and optional delay. A fast start
/// plays at <see cref="_fTimeScale"/> for <see cref="_fSpeedUpTime"/> seconds of game time, then at normal
/// speed. The lists are references: the birds of one column share their formation's lists.
/// </summary>
public class PathPointMove : Behaviour
{
    public int PathCount;
    public List<BirdPathPoints> ListTweenPath = new();
    public List<int> ListLoopTimes = new();
    public List<float> ListTime = new();
    public List<float> ListFDelay = new();
    public float _fTimeScale;
    public float _fSpeedUpTime = 0.97f;

    private Tween? _curTween;
    private int _nCurIdx;
    private float _fTimeBeg;
    private Routine? _resume;

    /// <summary>The path tween being played; none before the first path.</summary>
    [NotSetting] public Tween? CurrentTween => _curTween;

    protected override void Start()
    {
        _fTimeBeg = (float)Time.GameTime;
        onCompleteMove();
    }

    /// <summary>Starts the next path; past the last one the object stays where it is.</summary>
    public void onCompleteMove()
    {
        if (ListTweenPath == null || _nCurIdx >= ListTweenPath.Count) return;
        var path = ListTweenPath[_nCurIdx];
        if (!IsAlive(path))
        {
            Tabrin.Engine.Diagnostics.Log.Error($"PathPointMove on '{GameObject.Path}': path {_nCurIdx} is missing");
            _nCurIdx = ListTweenPath.Count;
            return;
        }
        var points = path.GetWorldPoints();
        if (points.Length > 0) Transform.Position = points[0];
        var tween = Tweens.AlongPath(Transform, points, At(ListTime, _nCurIdx, 0f), PathShape.CatmullRom, PathPlane.Flat2D, 10)
            .Easing(Ease.Linear)
            .Repeat(At(ListLoopTimes, _nCurIdx, 1));
        if (ListFDelay is { Count: > 0 })
        {
            float delay = At(ListFDelay, _nCurIdx, 0f);
            if (delay != 0) tween.Delay(delay);
        }
        tween.WhenDone(onCompleteMove);
        _curTween = tween;

        if (_fTimeScale > 1)
        {
            tween.Speed(_fTimeScale);
            float s = _fSpeedUpTime;
            if (_nCurIdx != 0)
            {
                s -= (float)Time.GameTime - _fTimeBeg;
                _fSpeedUpTime = s;
            }
            if (s > 0)
            {
                if (_resume != null) StopCoroutine(_resume);
                _resume = StartCoroutine(delayResumeTimeScale());
            }
        }
        _nCurIdx++;
    }

    private IEnumerator delayResumeTimeScale()
    {
        yield return new WaitForSeconds(_fSpeedUpTime);
        _curTween?.Speed(1);
        _fTimeScale = 1;
        _resume = null;
    }

    public void StopMove() => _curTween?.Pause();

    public void StartMove() => _curTween?.Resume();

    protected override void OnDestroy()
    {
        _curTween?.Stop();
        _curTween = null;
    }

    private static T At<T>(List<T>? list, int index, T fallback) =>
        list != null && index < list.Count ? list[index] : fallback;
}
