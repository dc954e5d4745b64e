using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>A uniform scale breathing between <see cref="minScale"/> and <see cref="maxScale"/>.</summary>
public class ZoomLoop : Behaviour
{
    public float minScale = 1f;
    public float maxScale = 1f;
    public float begScale = 1f;
    public float speed = 0.5f;
    public float curScale;

    protected override void Start()
    {
        Transform.LocalScale = new Vector3(begScale);
        curScale = begScale;
    }

    protected override void Update()
    {
        curScale += speed * Time.DeltaTime;
        if (curScale > maxScale)
        {
            curScale = maxScale;
            speed = -speed;
        }
        else if (curScale < minScale)
        {
            curScale = minScale;
            speed = -speed;
        }
        Transform.LocalScale = new Vector3(curScale);
    }
}

/// <summary>Shows <see cref="go"/> for <see cref="appearT"/> and hides it for <see cref="disaT"/>, for
/// <see cref="switchCount"/> toggles (-1: without end). Blink another object: a hidden object of its own
/// gets no per-frame call, so blinking itself stops at the first hide.</summary>
public class ActiveSwitch : Behaviour
{
    public GameObject? go;
    public float appearT = 1f;
    public float disaT = 0.2f;
    public int switchCount = -1;
    public float t;
    public bool dFlg = true;

    public void SetSwitchCount(int num) => switchCount = num;

    public void SetDFlg(bool flg)
    {
        go ??= GameObject;
        dFlg = flg;
        t = (float)Time.GameTime + (flg ? appearT : disaT);
        go.SetActive(flg);
    }

    protected override void Update()
    {
        if (go == null || !EngineObject.IsAlive(go) || (float)Time.GameTime <= t || switchCount == 0) return;
        dFlg = !dFlg;
        t = (float)Time.GameTime + (dFlg ? appearT : disaT);
        go.SetActive(dFlg);
        if (switchCount > 0) switchCount--;
    }
}

/// <summary>A rotation about the screen axis at <see cref="speed"/> degrees per second that wraps around
/// (<see cref="jumpFlg"/>) or swings back between <see cref="minAn"/> and <see cref="maxAn"/>.</summary>
public class RotateZ : Behaviour
{
    public float speed = 0.2f;
    public float minAn;
    public float maxAn = 360f;
    public float initAn;
    public bool jumpFlg = true;
    public float curZ;

    protected override void Start()
    {
        curZ = initAn;
        Apply();
    }

    protected override void Update()
    {
        curZ += Time.DeltaTime * speed;
        if (curZ < minAn)
        {
            if (jumpFlg) curZ = maxAn - (minAn - curZ);
            else
            {
                curZ = minAn + (minAn - curZ);
                speed = -speed;
            }
        }
        else if (curZ > maxAn)
        {
            if (jumpFlg) curZ = minAn + (curZ - maxAn);
            else
            {
                curZ = maxAn - (curZ - maxAn);
                speed = -speed;
            }
        }
        Apply();
    }

    private void Apply()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, curZ);
    }
}
