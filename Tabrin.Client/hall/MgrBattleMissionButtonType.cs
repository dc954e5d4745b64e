using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The table's daily and weekly missions: fetched once the battle scene has loaded and handed to the mission
/// script, then counted on the client as the player catches birds, gains or spends coins and diamonds, uses
/// skills and shares. The script keeps the very record counted here, so it reads the new done counts.
/// </summary>
public class MgrBattleMissionButtonType : ISingleton<MgrBattleMissionButtonType>
{
    public const uint MissionListReply = CmdDefine.MSG_SYS_NEW_TASK_LIST | CmdDefine.ID_ACK;

    private MissionInfoAck? _mission;
    private int _missionNum;
    public bool IsFirstJoin;

    private readonly ReplyScope _replies = new();

    public MissionInfoAck? Mission { get => _mission; set => _mission = value; }
    public int MissionNum { get => _missionNum; set => _missionNum = value; }

    /// <summary>Whether the mission list handler is registered (diagnostics and tests).</summary>
    public bool IsListening => _replies.Contains(MissionListReply);

    /// <summary>Asks for the battle's mission list.</summary>
    public void SetMission()
    {
        _replies.Regist(MissionListReply, OnMissionInfo);
        MgrNetWork.Instance.SendJson(new MissionInfoReq());
    }

    public void AnalysisMission()
    {
        if (_mission?.task is not { } task) return;
        _missionNum = MissionCount.Count(task);
    }

    public void RefreshMissionCatch(int birdId) => Advance(m => m.tp == 0 || (m.tp == 1 && m.idx == birdId), 1);

    public void RefreshMissionCoin(int coin) => Advance(m => m.tp == 2, coin);

    public void RefreshMissionDiamond(int diamond) => Advance(m => m.tp == 3, diamond);

    public void RefreshMissionUseSkill(int skillId)
    {
        int type = (SkillCom)skillId switch
        {
            SkillCom.SKILL_COM_CLICK_BIRD => 4,
            SkillCom.SKILL_COM_SUPER_WEAPON => 5,
            SkillCom.SKILL_COM_STOP_BIRD => 6,
            SkillCom.SKILL_COM_BLOODLUST => 7,
            _ => -1,
        };
        Advance(m => m.tp == type, 1);
    }

    public void RefreshMissionShare() => Advance(m => m.tp == 9, 1);

    public void RefreshMissionUseDiamond(int diamond) => Advance(m => m.tp == 10, diamond);

    /// <summary>Adds the amount to every open mission that matches, daily before weekly, and recounts. No done
    /// count is capped at its need.</summary>
    private void Advance(Func<MissionBase, bool> matches, int amount)
    {
        if (_mission?.task is not { } task) return;
        int advanced = 0;
        foreach (var list in new[] { task.td, task.tw })
            foreach (var m in list ?? [])
                if (m != null && refreshFiltration(m) && matches(m))
                {
                    m.cp += amount;
                    advanced++;
                }
        AnalysisMission();
        if (advanced > 0) Log.Info($"battle missions: {advanced} advanced by {amount}; {_missionNum} to claim");
    }

    private static bool refreshFiltration(MissionBase mBase) => MissionCount.IsOpen(mBase);

    private void OnMissionInfo(stRecv data)
    {
        var text = data.Text;
        Scripts(ScriptContract.UIManagerLua.StopMum);
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<MissionInfoAck>(text);
        if (ack?.task == null)
        {
            Log.Error("battle missions: the mission list was refused or holds no task record: " + text);
        }
        else
        {
            _mission = ack;
            Scripts(h => ScriptContract.MgrMissionLua.set_pub_mission(h, ack.task));
            AnalysisMission();
            IsFirstJoin = true;
        }
        _replies.Remove(MissionListReply);
    }

    private static void Scripts(Action<LuaManager> call)
    {
        var host = LuaManager.GetInstanceRef();
        if (!EngineObject.IsAlive(host) || host!.IsDestroyLuaState()) return;
        call(host);
    }
}
