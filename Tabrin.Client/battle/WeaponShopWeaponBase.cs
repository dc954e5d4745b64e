/*
 * Builds a display cannon with its flash and bullets, then plays shots on it. AddCannon must come
 * first: it fills the cannon, muzzle, flash and bullet fields that the shooting methods use, and
 * leaves flash and bullets inactive. ShootBulletAni restarts the animation and starts two routines
 * side by side, one blinking the flash, the other moving the bullets and ending in boomEffect.
 * ShootLaserBulletAni shows a still picture without routines. Since objects can be destroyed while
 * a routine waits, the flight loops test that their bullets are alive before each step.
 */
using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// A cannon shown in a window, firing for the player to see: its shot animation, the muzzle flash, one bullet
/// (three for the three-bullet cannon) flying up and the hit bursts at the end of the flight. The cannon,
/// flash, bullet and burst objects come from the script builders ("CannonUnits"); this component places
/// them under its "Cannon" and "Bullet" nodes, orders their drawing and times the shot on its own routines.
/// </summary>
public class WeaponShopWeaponBase : Behaviour
{
    /// <summary>
    /// Compared with the full CannonID, not with the simple type kept in m_nType.
    /// </summary>
    public const int ThreeBulletCannon = 20008000;
    public const int FirstCannon = 20000;
    private const float StepSeconds = 0.05f, FlashSeconds = 0.5f;
    /// <summary>
    /// The side bullets fly the centre's path turned by 20 degrees: 150 × sin 20° = 51.30 and 150 ×
    /// cos 20° = 140.95 for the start, 50 × sin 20° = 17.10 and 50 × cos 20° = 46.98 for a step.
    /// Change start, step and top of all three together or the volley falls out of line.
    /// </summary>
    private static readonly Vector3 Start = new(0, 150, 0), Step = new(0, 50, 0);
    private static readonly Vector3 LeftStart = new(-51.303024f, 140.95389f, 0), RightStart = new(51.303024f, 140.95389f, 0);
    private static readonly Vector3 LeftStep = new(-17.101007f, 46.98463f, 0), RightStep = new(17.101007f, 46.98463f, 0);
    /// <summary>
    /// SideTop is 400 × cos 20°, the height at which a side bullet has flown as far as the centre
    /// one at 400.
    /// </summary>
    private const float CentreTop = 400, SideTop = 375.87704f;

    /// <summary>
    /// One order for each effect node, P_cannon10_lz01 to lz08. The in-game values are the window
    /// values plus 200, so the nodes keep their order among themselves in both.
    /// </summary>
    private static readonly int[] CannonNineOrdersInGame = [215, 215, 215, 213, 213, 209, 206, 208];
    private static readonly int[] CannonNineOrders = [15, 15, 15, 13, 13, 9, 6, 8];

    /// <summary>
    /// The entry for 20000 serves only when the barrel count is outside 1 to 3; GetBulletID answers
    /// the other cases itself.
    /// </summary>
    private static readonly Dictionary<int, int> BulletOfType = new()
    {
        [20000] = 601, [20001] = 604, [20002] = 605, [20003] = 606, [20004] = 607, [20005] = 608,
        [20006] = 609, [20007] = 610, [20008] = 612, [20009] = 613, [20010] = 613,
    };

    public Transform? _transCache;
    public Transform? _transCannon;
    public Transform? _transEffect;
    public Animator? _anim;
    public GameObject? _goAckEffect;
    public GameObject? goBullet, goBullet1, goBullet2;
    public int m_nType;
    public int m_nGunNum;
    public int CannonID;
    public GameObject? bulletEffect1, bulletEffect2, bulletEffect3;

    public Transform? TransCannon => _transCannon;
    public int Type { get => m_nType; set => m_nType = value; }
    public int GunNum { get => m_nGunNum; set => m_nGunNum = value; }

    protected override void Awake() => _transCache = Transform;

    /// <summary>
    /// Falls back to Transform so that lookups also work before Awake has filled the cache.
    /// </summary>
    private Transform? Node(string name) => (_transCache ?? Transform).Find(name);

    private static bool InGame => MgrGameData.Instance.IsInGame;

    /// <summary>
    /// Replaces the shown cannon and prepares its flash and bullets. nGunNum only goes to the
    /// builder and is not stored in m_nGunNum; initData and SwitchToLevel keep that field. Returns
    /// null when the builder yields no cannon, and an unplaced cannon without flash or bullets when
    /// the Cannon node is missing.
    /// </summary>
    public GameObject? AddCannon(int nCannonID, int nGunNum)
    {
        CannonID = nCannonID;
        m_nType = ScriptContract.CannonUnits.GetCannonSimpleID(nCannonID);
        var cannon = ScriptContract.CannonUnits.CreateCannon(m_nType, nGunNum);
        if (cannon == null) return null;
        if (cannon.Name == "P_cannon09_03")
        {
            var orders = InGame ? CannonNineOrdersInGame : CannonNineOrders;
            for (int i = 0; i < orders.Length; i++)
            {
                var renderer = Global.FindChild<Renderer>(cannon.Transform, $"P_cannon09_03_all/Effect/P_cannon10_lz0{i + 1}");
                if (renderer == null) continue;
                renderer.SortingOrder = orders[i];
                if (InGame) renderer.SortingLayerName = GlobalDefine.NODE_BATTLE_UI_PRE;
            }
        }
        var cannonNode = Node(GlobalDefine.NODE_BATTLE_CANNON);
        if (cannonNode == null)
        {
            Log.Error("WeaponShopWeaponBase: no Cannon node");
            return cannon;
        }
        // The old cannon must go before the new one is attached, or the new one would be destroyed
        // with it.
        cannonNode.DestroyChildren();
        cannon.Transform.SetParent(cannonNode, false);
        cannon.Transform.LocalPosition = Vector3.Zero;
        cannon.Transform.LocalScale = Vector3.One;
        cannon.Transform.LocalRotation = Quaternion.Identity;
        _transCannon = cannon.Transform;
        // Dropping the cached animator makes Anim look it up in the new cannon at the next shot.
        _anim = null;

        // This node is the parent of the flash and, later, of the hit bursts; without it
        // boomEffect shows nothing.
        _transEffect = cannon.Transform.Find("Muzzle");
        if (_transEffect != null)
        {
            _transEffect.DestroyChildren();
            _goAckEffect = ScriptContract.CannonUnits.CreateMuzzleEffects2(_transEffect, m_nType);
            if (_goAckEffect != null)
            {
                Order(_goAckEffect, InGame ? GlobalDefine.NODE_BATTLE_UI_PRE : "UI", InGame ? 211 : 11, withCanvas: true);
                _goAckEffect.SetActive(false);
            }
        }
        var bullets = Node(GlobalDefine.NODE_BATTLE_BULLET);
        goBullet = goBullet1 = goBullet2 = null;
        if (bullets != null)
        {
            // The centre bullet's second child gets 212 and so draws above the side bullets, whose
            // renderers all stay at 211.
            goBullet = MakeBullet(bullets, secondOrder: 212);
            if (CannonID == ThreeBulletCannon)
            {
                goBullet1 = MakeBullet(bullets, secondOrder: 211);
                goBullet2 = MakeBullet(bullets, secondOrder: 211);
            }
        }
        return cannon;
    }

    private GameObject? MakeBullet(Transform node, int secondOrder)
    {
        var bullet = ScriptContract.CannonUnits.CreateButtle2(node, m_nType);
        if (bullet == null) return null;
        // The index counts all direct children, including those without a renderer, so the child
        // order in the bullet object decides which one gets secondOrder.
        for (int i = 0; i < bullet.Transform.ChildCount; i++)
            if (bullet.Transform.GetChild(i).GameObject.GetComponent<Renderer>() is { } r)
            {
                r.SortingLayerName = GlobalDefine.NODE_BATTLE_UI_PRE;
                r.SortingOrder = i == 1 ? secondOrder : 211;
            }
        bullet.SetActive(false);
        return bullet;
    }

    /// <summary>Gives each direct child's renderer (or, without one, its own canvas) a layer and order.</summary>
    private static void Order(GameObject go, string layer, int order, bool withCanvas)
    {
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            if (child.GetComponent<Renderer>() is { } r)
            {
                r.SortingLayerName = layer;
                r.SortingOrder = order;
            }
            else if (withCanvas && child.GetComponent<Canvas>() is { } c)
            {
                c.SortingLayerName = layer;
                c.SortingOrder = order;
            }
        }
    }

    /// <summary>
    /// Types from 20001 up have three barrels at any level. Type 20000 has one up to level 13, two
    /// from 14 to 26 and three from 27. The cannon is rebuilt only when the count changes, so going
    /// from level 14 to 20 does nothing.
    /// </summary>
    public void SwitchToLevel(int level)
    {
        int barrels = m_nType >= 20001 ? 3 : level <= 13 ? 1 : level <= 26 ? 2 : 3;
        if (barrels == m_nGunNum) return;
        m_nGunNum = barrels;
        AddCannon(m_nType, barrels);
    }

    /// <summary>
    /// Only records type and barrel count; no object is built and CannonID stays as it was. A type
    /// above 20000 gets three barrels whatever num says.
    /// </summary>
    public void initData(int cannonId, int num)
    {
        m_nType = ScriptContract.CannonUnits.GetCannonSimpleID(cannonId);
        m_nGunNum = m_nType > FirstCannon ? 3 : num;
    }

    /// <summary>The current cannon's bullet id; a type below the first cannon is raised to it for good.</summary>
    public int GetBulletID()
    {
        if (m_nType < FirstCannon) m_nType = FirstCannon;
        // The first cannon has a bullet for each barrel count: 1 gives 601, 2 gives 602, 3 gives
        // 603.
        if (m_nType == FirstCannon && m_nGunNum is >= 1 and <= 3) return 600 + m_nGunNum;
        if (BulletOfType.TryGetValue(m_nType, out var id)) return id;
        Log.Warning($"WeaponShopWeaponBase: no bullet id for cannon type {m_nType}; the first cannon's is used");
        return 601;
    }

    /// <summary>
    /// The animator sits on the first child of the cannon, which is itself the first child of the
    /// Cannon node; that is why AddCannon empties the node beforehand.
    /// </summary>
    private Animator? Anim()
    {
        if (_anim != null && IsAlive(_anim)) return _anim;
        var cannonNode = Node(GlobalDefine.NODE_BATTLE_CANNON);
        if (cannonNode is { ChildCount: > 0 } && cannonNode.GetChild(0) is { ChildCount: > 0 } cannon)
            _anim = cannon.GetChild(0).GameObject.GetComponent<Animator>();
        return _anim;
    }

    /// <summary>
    /// Needs both an animator and a living flash. Without the flash the animation still plays, but
    /// no bullet flies, because the method returns before either routine starts.
    /// </summary>
    public void ShootBulletAni()
    {
        var anim = Anim();
        if (anim == null)
        {
            Log.Error("ShootBulletAni error");
            return;
        }
        // Start time 0 restarts the animation even when the last shot is still playing.
        anim.Play("Ack", 0, 0f);
        if (_goAckEffect == null || !IsAlive(_goAckEffect))
        {
            Log.Error("playEffectAck fail!");
            return;
        }
        StartCoroutine(delayPlayEffectAck());
        StartCoroutine(delayPlayEffectBulletAck());
    }

    private IEnumerator delayPlayEffectAck()
    {
        var flash = _goAckEffect!;
        // A flash still lit from the last shot is switched off for one frame, so that switching it
        // on again is a real activation and its effect starts over.
        if (flash.ActiveSelf)
        {
            flash.SetActive(false);
            yield return null;
        }
        flash.SetActive(true);
        yield return null;
        yield return new WaitForSeconds(FlashSeconds);
        if (IsAlive(flash)) flash.SetActive(false);
    }

    private static bool Alive(GameObject? go) => go != null && IsAlive(go);

    private static void ShowAt(GameObject go, Vector3 local, float degrees)
    {
        go.SetActive(true);
        go.Transform.LocalPosition = local;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
    }

    /// <summary>
    /// Flies the bullets up and sets off the bursts. A missing or destroyed bullet ends the routine
    /// quietly, without a burst.
    /// </summary>
    private IEnumerator delayPlayEffectBulletAck()
    {
        var centre = goBullet;
        if (!Alive(centre)) yield break;
        if (CannonID != ThreeBulletCannon)
        {
            if (centre!.ActiveSelf)
            {
                centre.SetActive(false);
                yield return null;
            }
            ShowAt(centre, Start, 0);
            yield return null;
            // From 150 in steps of 50 the bullet reaches 400 after five steps, at least 0.25
            // seconds. It is tested before each step because it may be destroyed during the wait.
            while (Alive(centre) && centre.Transform.LocalPosition.Y < CentreTop)
            {
                centre.Transform.LocalPosition += Step;
                yield return new WaitForSeconds(StepSeconds);
            }
            if (!Alive(centre)) yield break;
            centre.SetActive(false);
            boomEffect(1);
            yield break;
        }
        GameObject? left = goBullet1, right = goBullet2;
        // The three bullets are shown and hidden together, so the centre one stands for the whole
        // volley here.
        if (centre!.ActiveSelf)
        {
            foreach (var b in new[] { centre, left, right }) if (Alive(b)) b!.SetActive(false);
            yield return null;
        }
        if (!Alive(left) || !Alive(right)) yield break;
        ShowAt(centre, Start, 0);
        ShowAt(left!, LeftStart, 20);
        ShowAt(right!, RightStart, -20);
        yield return null;
        // The flight ends for all as soon as one bullet arrives or is lost; the centre one reaches
        // exactly 400 after five steps.
        while (Alive(centre) && Alive(left) && Alive(right) && centre.Transform.LocalPosition.Y < CentreTop
               && left!.Transform.LocalPosition.Y < SideTop && right!.Transform.LocalPosition.Y < SideTop)
        {
            centre.Transform.LocalPosition += Step;
            left.Transform.LocalPosition += LeftStep;
            right.Transform.LocalPosition += RightStep;
            yield return new WaitForSeconds(StepSeconds);
        }
        if (!Alive(centre) || !Alive(left) || !Alive(right)) yield break;
        centre.SetActive(false);
        left!.SetActive(false);
        right!.SetActive(false);
        boomEffect(3);
    }

    /// <summary>
    /// With n = 1 the burst is in the centre. With n = 3 the first moves to the right, the second
    /// appears on the left and the third takes the centre. The side places are the centre's 325
    /// turned by 20 degrees: 325 × sin 20° = 111.16 and 325 × cos 20° = 305.40.
    /// </summary>
    private void boomEffect(int n)
    {
        if (n <= 0 || _transEffect == null || !IsAlive(_transEffect)) return;
        bulletEffect1 = Burst(new Vector3(0, 325, -50));
        if (n >= 2)
        {
            bulletEffect2 = Burst(new Vector3(-111.15655f, 305.4001f, -50));
            if (bulletEffect1 != null) bulletEffect1.Transform.LocalPosition = new Vector3(111.15655f, 305.4001f, -50);
        }
        if (n >= 3) bulletEffect3 = Burst(new Vector3(0, 325, -50));
    }

    private GameObject? Burst(Vector3 local)
    {
        var burst = ScriptContract.CannonUnits.CreateHitEffects2(_transEffect!, m_nType);
        if (burst == null) return null;
        // Passing true includes inactive children, so parts that the effect switches on later are
        // on the right layer too.
        foreach (var r in burst.GetComponentsInChildren<Renderer>(true)) r.SortingLayerName = InGame ? "UI_Max" : GlobalDefine.NODE_BATTLE_UI_PRE;
        burst.Transform.LocalPosition = local;
        burst.Transform.LocalScale = Vector3.One;
        burst.Transform.LocalRotation = Quaternion.Identity;
        // The burst goes again after a moment: the preview keeps no trail of them.
        Destroy(burst, 0.6f);
        return burst;
    }

    /// <summary>
    /// Each part is optional here, unlike in ShootBulletAni. No routine is started, so flash and
    /// bullet stay visible until something else hides or destroys them.
    /// </summary>
    public void ShootLaserBulletAni()
    {
        if (Anim() is { } anim) anim.Play("Ack", 0, 0f);
        if (Alive(_goAckEffect)) _goAckEffect!.SetActive(true);
        if (!Alive(goBullet)) return;
        goBullet!.SetActive(true);
        goBullet.Transform.LocalPosition = new Vector3(0, 160, 0);
        for (int i = 0; i < goBullet.Transform.ChildCount; i++)
            if (goBullet.Transform.GetChild(i) is RectTransform rect) rect.SizeDelta = new Vector2(290, 180);
    }

    /// <summary>
    /// Empties the node that holds the cannon, then what is left under the muzzle, then the
    /// bullets. The fields keep their references, so later uses depend on the IsAlive tests; a
    /// flight still running stops at its loop's next test.
    /// </summary>
    public void ClearAll()
    {
        if (_transCannon != null && IsAlive(_transCannon) && _transCannon.Parent != null) _transCannon.Parent.DestroyChildren();
        if (_transEffect != null && IsAlive(_transEffect)) _transEffect.DestroyChildren();
        Node(GlobalDefine.NODE_BATTLE_BULLET)?.DestroyChildren();
    }
}
