using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// One card of the flip-card game: turns over with a half-turn that swaps the face when the card is
/// edge-on, moves out and back for the shuffle, and shows or hides its highlight. It decides nothing about
/// the game; the flip-card window's scripts call it.
/// </summary>
public class CardBase : Behaviour
{
    public const int FaceDown = 100;
    public const float TurnSeconds = 0.5f;
    public const float WashSeconds = 0.3f;
    public const float WashStagger = 0.05f;

    public int CardKey = FaceDown;
    public bool _isOpen;
    public TweenRotation? _tweenRotation;
    public Routine? _RotationAction;

    private static LuaManager Lua => LuaManager.Instance;

    private GameObject? Face => Global.FindChild(Transform, "img_di");

    /// <summary>The turn's ease: a gentle start and end through the engine's keyframed curve.</summary>
    public static Curve TurnCurve() => new(new CurveKey(0, 0, 0.25f, 0.75f), new CurveKey(1, 1, 0.75f, 0.25f));

    public void PlayRotationAction(int card)
    {
        if (card != FaceDown) ScriptContract.MgrAudio.PlayEffect(Lua, (int)MgrResource.ResName.Audio_FanFanLe_RollCard);
        if (_RotationAction != null) StopCoroutine(_RotationAction);
        CardKey = card;
        _RotationAction = StartCoroutine(RotationAction(card));
    }

    public IEnumerator RotationAction(int card)
    {
        var face = Face;
        if (face == null)
        {
            Log.Error("CardBase: the card has no img_di");
            yield break;
        }
        if (_tweenRotation != null)
        {
            var old = face.GetComponent<TweenRotation>();
            if (old != null) DestroyImmediate(old);
        }
        var from = face.Transform.LocalEulerAngles;
        _tweenRotation = TweenRotation.Begin(face, TurnSeconds, from, from + new Vector3(0, 180, 0),
            UITweener.Style.Once, UITweener.Method.Linear, TurnCurve(), false);
        yield return new WaitForSeconds(TurnSeconds / 2);
        SetFace(card, face);
        yield return new WaitForSeconds(TurnSeconds / 2);
    }

    private void SetFace(int card, GameObject face)
    {
        var res = card switch
        {
            FaceDown => MgrResource.ResName.FanFanLe_BG,
            1 => MgrResource.ResName.FanFanLe_1,
            2 => MgrResource.ResName.FanFanLe_2,
            3 => MgrResource.ResName.FanFanLe_3,
            _ => MgrResource.ResName.None,
        };
        if (res == MgrResource.ResName.None) return; // another value turns the card and keeps its face
        if (face.GetComponent<Image>() is { } image) image.Sprite = ScriptContract.MgrSpriteLua.GetSprite(Lua, (int)res);
        _isOpen = card != FaceDown;
    }

    /// <summary>An open card turns face down; the highlight comes a second later either way.</summary>
    public void Reloading()
    {
        if (_isOpen) PlayRotationAction(FaceDown);
        StartCoroutine(wait(1));
    }

    public IEnumerator wait(float time)
    {
        yield return new WaitForSeconds(time);
        OpenLight();
    }

    public bool IsChangeCard(int cardKey) => CardKey != FaceDown && CardKey != cardKey;

    /// <summary>One shuffle move: out along the direction (0 up, 1 down, 2 left, else right) by the
    /// coefficient after count × 0.05 s, then straight back to the parent's origin.</summary>
    public void WashCard(int num, int count, int coefficient) => StartCoroutine(washCard(num, count, coefficient));

    public IEnumerator washCard(int num, int count, int coefficient)
    {
        var direction = num switch { 0 => Vector3.UnitY, 1 => -Vector3.UnitY, 2 => -Vector3.UnitX, _ => Vector3.UnitX };
        TweenPosition.Begin(GameObject, WashSeconds, direction * coefficient, count * WashStagger);
        yield return new WaitForSeconds(count * WashStagger + WashSeconds);
        TweenPosition.Begin(GameObject, WashSeconds, Vector3.Zero);
    }

    public void OpenLight() => Global.FindChild(Transform, "img_xuanZhong")?.SetActive(true);

    public void CloseLight() => Global.FindChild(Transform, "img_xuanZhong")?.SetActive(false);
}
