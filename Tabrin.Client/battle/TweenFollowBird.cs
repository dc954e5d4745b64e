using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// A formation of <see cref="_BirdCount"/> birds made <see cref="_Delay"/> seconds apart, with the ids
/// "first id + k". In column mode (<see cref="_TransTarget"/> set) every bird starts at the target's point
/// and flies the target's paths (the lists are shared), so the birds fly in single file; a freeze of the
/// column holds the next bird until it ends and then lets it wait what was left of its gap. In offset mode
/// the template itself flies its path and the birds sit at fixed offsets inside it; the path is lengthened
/// at creation by the column's length at the same speed. A time scale above 1 shortens the gaps (and
/// speeds up the birds' paths) for the first second of game time.
/// </summary>
public class TweenFollowBird : Behaviour
{
    public uint _BirdType = 101;
    public uint _BirdSkinID = 101;
    public uint _beginUID;
    public uint _BirdCount = 5;
    public float _DelayPosX;
    public float _DelayPosY;
    public Transform? _TransTarget;
    public float _Delay = 0.1f;
    public bool _BUseFollow;
    public float _fTimeScale;
    public Vector3 _v3PosInit;
    public bool _iceFrozen;
    public float _fTimeBeginFrozen;
    public float _fBeginDelayTime;
    public float _fLastDelayTime;

    public void SetBirdInfo(uint nBirdType, uint nBirdSkinId)
    {
        _BirdType = nBirdType;
        _BirdSkinID = nBirdSkinId;
    }

    public void SetBirdBeginUID(uint nBeginUID) => _beginUID = nBeginUID;

    public void StopMove()
    {
        _iceFrozen = true;
        _fTimeBeginFrozen = Now;
    }

    public void StartMove() => _iceFrozen = false;

    private static float Now => (float)Time.GameTime;

    protected override void Awake()
    {
        if (_BirdCount == 0 || _TransTarget != null) return;
        PrepareOffsetPath();
    }

    // The template's first path grows by the column's length, its time in proportion along the chosen axis.
    private void PrepareOffsetPath()
    {
        var move = GetComponent<PathPointMove>();
        var path = move?.ListTweenPath is { Count: > 0 } list ? list[0] : null;
        if (move == null || !IsAlive(path) || move.ListTime is not { Count: > 0 })
        {
            Log.Error($"TweenFollowBird on '{GameObject.Path}': offset mode needs a path and a time on its own PathPointMove");
            return;
        }
        var nodes = path!.nodes;
        if (nodes.Count < 2)
        {
            Log.Error($"TweenFollowBird on '{GameObject.Path}': the offset path has fewer than two nodes");
            return;
        }
        var first = nodes[0];
        var last = nodes[^1];
        float t = move.ListTime[0];
        bool onX = _DelayPosX != 0;
        float d = onX ? _DelayPosX : _DelayPosY;
        float span = onX ? last.X - first.X : last.Y - first.Y;
        if (span == 0)
        {
            Log.Error($"TweenFollowBird on '{GameObject.Path}': the offset path does not move along {(onX ? "x" : "y")}");
            return;
        }
        uint more = _BirdCount - 1;
        move.ListTime[0] = t + MathF.Abs(d * t / span) * more;
        nodes[^1] = last - new Vector3(_DelayPosX * more, _DelayPosY * more, 0);
    }

    protected override void Start()
    {
        if (_TransTarget != null) _v3PosInit = _TransTarget.Position;
        StartCoroutine(updateCreateBird());
    }

    private IEnumerator updateCreateBird()
    {
        float fCreateDelay = _Delay;
        uint nCount = _BirdCount;
        float fTimeBeg = Now;
        float fSpeedSpaceTime = _Delay / _fTimeScale;
        float fLeftSpeedTime = 1;
        while (nCount != 0)
        {
            if (_fTimeScale > 1 && Now - fTimeBeg < 1)
            {
                fLeftSpeedTime -= _fLastDelayTime;
                fCreateDelay = fLeftSpeedTime * _fTimeScale >= _Delay ? fSpeedSpaceTime : fLeftSpeedTime + (_Delay - fLeftSpeedTime * _fTimeScale);
            }
            else if (_fTimeScale > 1)
            {
                fLeftSpeedTime = 0;
                fCreateDelay = _Delay;
                _fTimeScale = 1;
            }
            else
            {
                fLeftSpeedTime = 0;
                fCreateDelay = _Delay;
            }

            GameObject? goBird = null;
            uint nUID = _beginUID + _BirdCount - nCount;
            if (FormationBirds.Wanted(nUID))
            {
                goBird = FormationBirds.Take(_BirdSkinID, Transform);
                if (goBird == null) yield break;
                FormationBirds.Make(goBird, _BirdType, _BirdSkinID, nUID, turnBody: false);
            }

            if (_TransTarget == null)
            {
                if (goBird != null && FormationBirds.Wanted(nUID) && (_DelayPosX != 0 || _DelayPosY != 0))
                {
                    uint k = _BirdCount - nCount;
                    var local = goBird.Transform.LocalPosition;
                    goBird.Transform.LocalPosition = new Vector3(k * _DelayPosX, k * _DelayPosY, local.Z);
                }
            }
            else
            {
                while (_iceFrozen) yield return null;
                if (_fTimeBeginFrozen != 0)
                {
                    float fAlreadyDelay = MathF.Max(_fTimeBeginFrozen - _fBeginDelayTime, 0);
                    float fNeedDelay = _fLastDelayTime - fAlreadyDelay;
                    if (fNeedDelay > 0) yield return new WaitForSeconds(fNeedDelay);
                    _fTimeBeginFrozen = 0;
                }
                if (goBird != null && IsAlive(goBird) && FormationBirds.Wanted(nUID)) StartOnColumnPath(goBird, fLeftSpeedTime);
            }

            nCount--;
            _fBeginDelayTime = Now;
            _fLastDelayTime = fCreateDelay;
            yield return new WaitForSeconds(fCreateDelay);
        }
    }

    private void StartOnColumnPath(GameObject goBird, float fLeftSpeedTime)
    {
        var lead = _TransTarget!.GetComponent<PathPointMove>();
        if (lead == null)
        {
            Log.Error($"TweenFollowBird on '{GameObject.Path}': the column's target '{_TransTarget.GameObject.Path}' has no PathPointMove");
            return;
        }
        goBird.Transform.Position = _v3PosInit;
        var move = goBird.AddComponent<PathPointMove>();
        move.ListTweenPath = lead.ListTweenPath;
        move.ListLoopTimes = lead.ListLoopTimes;
        move.ListTime = lead.ListTime;
        move.ListFDelay = lead.ListFDelay;
        if (_iceFrozen)
        {
            move.StopMove();
            lead.StopMove();
        }
        if (fLeftSpeedTime > 0)
        {
            move._fTimeScale = _fTimeScale;
            move._fSpeedUpTime = fLeftSpeedTime;
        }
    }
}
