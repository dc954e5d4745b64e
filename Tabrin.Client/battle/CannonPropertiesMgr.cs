using System.Collections;
using System.Numerics;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// The special cannons' effects on birds. The server settles a special shot and replies per affected bird:
/// a freeze slows the bird for 2 s, a stop holds it for the reply's seconds, a kill shows a burst. Each
/// effect comes from the battle object pool, sits on the bird and goes back when its removal routine ends
/// (on the routine host, so a scene change does not stop it). A bird hit twice keeps its slow-down or pause
/// until the last effect of that kind on it ends, and while the table's ice pause runs it stays held.
/// The handlers are registered when the manager is first read; native code never removes them.
/// </summary>
public class CannonPropertiesMgr : ISingleton<CannonPropertiesMgr>
{
    public const string EFFECTS_PATH = "prefabs/Battle/Cannon/6/P_cannon06_hit02";
    public const string FreezeEffectPath = "prefabs/Battle/Cannon/2/P_BUFF_jiansu01";
    public const string StopEffectPath = "prefabs/Battle/Cannon/3/P_BUFF_dingshen01";
    public const string KillEffectPath = "prefabs/Battle/Cannon/5/P_cannon05_hit02";
    public const float FreezeSeconds = 2f;
    public const float FreezeSpeed = 0.8f;

    private const int KindSlow = 1;
    private const int KindPause = 2;

    private static readonly HashSet<uint> IgnoredTypes = [154, 451, 452, 501, 551, 552, 553, 601, 602, 603, 802];

    private readonly List<VortexEffects> mVortexActives = new();
    private readonly List<VortexEffects> mVortexIdles = new();
    // How many effects of a kind still hold each bird.
    private readonly Dictionary<(BirdBase bird, int kind), int> _holding = new();

    public Dictionary<uint, List<VortexEffects>> VortexActives { get; set; } = new();
    public Action<CatchBirdNTF>? OnDieEvent { get; set; }

    /// <summary>The removal routine started last.</summary>
    public Routine? mStopEffect { get; private set; }

    public CannonPropertiesMgr()
    {
        var net = MgrNetWork.Instance;
        net.Regist(CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_FREEZE, OnIceBird);
        net.Regist(CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_STOP, OnBirdStop);
        net.Regist(CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_KILL, OnBirdKill);
        net.Regist(CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_HOLE, OnVortex);
        net.Regist(CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_LIGHTNING, OnBirdLightning);
    }

    // ---------------------------------------------------------------- replies

    private void OnIceBird(stRecv recv)
    {
        if (!Target(recv, out var bird, out float scale, out _)) return;
        var effect = LoadEffects(FreezeEffectPath, bird);
        var scaler = effect?.GetComponent<ParticleScaler>();
        if (scaler != null) scaler.ScaleSize = scale;
        Hold(bird, effect, FreezeSeconds, KindSlow);
        bird.Slow(FreezeSpeed);
    }

    private void OnBirdStop(stRecv recv)
    {
        if (!Target(recv, out var bird, out float scale, out var ack)) return;
        var effect = LoadEffects(StopEffectPath, bird);
        var scaler = effect?.GetComponent<ParticleScaler>();
        if (scaler != null)
        {
            scaler.ScaleSize = scale;
            scaler.ResetSetting();
        }
        Hold(bird, effect, ack.param, KindPause);
        bird.Pause();
    }

    private void OnBirdKill(stRecv recv)
    {
        if (!Target(recv, out var bird, out _, out _)) return;
        LoadEffects(KillEffectPath, bird);
    }

    /// <summary>A special shot settled on the client (the practice table has no server): the same steps as
    /// the server's reply of that command for that bird.</summary>
    public void SettleLocally(uint cmdId, uint bird, int param)
    {
        var body = JsonCodec.ToJson(new CannonPropertiesAck { i = bird, param = param });
        var recv = new stRecv(new stNetHeader(cmdId, (uint)body.Length), System.Text.Encoding.UTF8.GetBytes(body));
        switch (cmdId)
        {
            case CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_FREEZE: OnIceBird(recv); break;
            case CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_STOP: OnBirdStop(recv); break;
            case CmdDefine.ID_ACK | CmdDefine.BIRD_MSG_WEAPON_KILL: OnBirdKill(recv); break;
            default: Log.Warning($"CannonPropertiesMgr.SettleLocally: 0x{cmdId:X} is no special-cannon reply"); break;
        }
    }

    // The vortex and the lightning have no client effect of their own.
    private void OnVortex(stRecv recv) { }

    private void OnBirdLightning(stRecv recv) { }

    /// <summary>The reply's bird when the scripts hold it, with the effect scale for its width.</summary>
    private static bool Target(stRecv recv, out BirdBase bird, out float scale, out CannonPropertiesAck ack)
    {
        bird = null!;
        scale = 1;
        ack = null!;
        if (!JsonCodec.TryFromJson(recv.Text, typeof(CannonPropertiesAck), out var value, out var failure) || value is not CannonPropertiesAck decoded)
        {
            Log.Error($"CannonPropertiesMgr: a reply 0x{recv.header.cmdID:X} is not a cannon properties record ({failure ?? "empty"})");
            return false;
        }
        ack = decoded;
        if (!ScriptContract.MgrBattleDataLua.GetIsBirdCreate(ack.i)) return false;
        var found = ScriptContract.MgrBattleDataLua.GetBirdBaseId(ack.i);
        if (found == null) return false;
        bird = found;
        scale = EffectScale(bird.SizeDelta.X);
        return true;
    }

    /// <summary>The effect scale for a bird of this width: one per 100 units, never below 1.</summary>
    public static float EffectScale(float width) => MathF.Max(width / 100f, 1f);

    /// <summary>An effect from the battle object pool, placed on the bird.</summary>
    public GameObject? LoadEffects(string path, BirdBase parent)
    {
        var go = ScriptContract.BattleResMgrLua.GetBattleObj(path, ABResMgr.eABType.E_CANNON);
        if (go == null) return null;
        go.Transform.SetParent(parent.Transform, true);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        return go;
    }

    private void Hold(BirdBase bird, GameObject? effect, float seconds, int kind)
    {
        var key = (bird, kind);
        _holding[key] = _holding.GetValueOrDefault(key) + 1;
        mStopEffect = MgrCoroutine.Instance.StartBattleCoroutine(DelayRemoveEffects(seconds, bird, effect, kind));
    }

    private IEnumerator DelayRemoveEffects(float delay, BirdBase bird, GameObject? effect, int kind)
    {
        yield return new WaitForSeconds(delay);
        var key = (bird, kind);
        int left = _holding.GetValueOrDefault(key) - 1;
        if (left > 0) _holding[key] = left;
        else _holding.Remove(key);
        if (left <= 0 && ScriptContract.BattleManagerLua.GetIcePauseTime() <= 0 && EngineObject.IsAlive(bird))
        {
            if (kind == KindPause) bird.Resume();
            else bird.StopSlow();
        }
        // A scene change may have destroyed the effect meanwhile.
        if (EngineObject.IsAlive(effect)) ScriptContract.BattleResMgrLua.DestroyBattleObj(effect!);
    }

    // ---------------------------------------------------------------- script queries

    /// <summary>The bird types whose special-cannon hits the scripts leave alone.</summary>
    public bool IsIgnore(uint bird) => IgnoredTypes.Contains(bird);

    public bool InVortexTime(uint userID) => VortexActives.TryGetValue(userID, out var list) && list.Count > 0;

    /// <summary>Whether a catch lies in one of the catcher's vortices (noted there when it does).</summary>
    public bool ChangeEnterVortex(CatchBirdNTF ntf)
    {
        if (!MgrBattleData.Instance.DictCurBirds.TryGetValue(ntf.i, out var bird) || !VortexActives.TryGetValue(ntf.u, out var list))
            return false;
        var node = ClientState.Current.BattleRoot?.Transform.Find(GlobalDefine.NODE_BATTLE_BIRD_COM);
        foreach (var vortex in list)
        {
            if (!EngineObject.IsAlive(vortex)) continue;
            var world = vortex.Transform.Position;
            var local = node != null ? node.InverseTransformPoint(world) : world;
            if (bird.IntersectsCircle(new Vector2(local.X, local.Y), 300))
            {
                vortex.AddDieBird(ntf);
                return true;
            }
        }
        return false;
    }

    // ---------------------------------------------------------------- vortex bookkeeping

    /// <summary>A new vortex effect from the battle object pool under <paramref name="parent"/>, in use.</summary>
    public VortexEffects? CreateVortexEffects(Transform parent)
    {
        var template = ScriptContract.BattleResMgrLua.GetBattleObj(EFFECTS_PATH, ABResMgr.eABType.E_CANNON);
        if (template == null) return null;
        var go = EngineObject.Instantiate(template, parent);
        var vortex = go.GetComponent<VortexEffects>() ?? go.AddComponent<VortexEffects>();
        mVortexActives.Add(vortex);
        return vortex;
    }

    /// <summary>The first put-aside vortex effect back in use; none when there is none.</summary>
    public VortexEffects? ReuseVortexEffects()
    {
        if (mVortexIdles.Count == 0) return null;
        var vortex = mVortexIdles[0];
        mVortexIdles.RemoveAt(0);
        if (!EngineObject.IsAlive(vortex)) return null;
        vortex.GameObject.SetActive(true);
        mVortexActives.Add(vortex);
        return vortex;
    }

    public void RecycleVortexEffects(VortexEffects vortex)
    {
        if (!mVortexActives.Remove(vortex)) return;
        mVortexIdles.Add(vortex);
        vortex.Stop();
        if (EngineObject.IsAlive(vortex)) vortex.GameObject.SetActive(false);
    }

    public void Clear()
    {
        mVortexActives.Clear();
        mVortexIdles.Clear();
        VortexActives.Clear();
        // Whoever clears also stops the removal routines: their holds are forgotten with them.
        _holding.Clear();
    }
}
