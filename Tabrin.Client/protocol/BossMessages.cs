namespace Tabrin.Client;

// The world boss (arrival, health, drops, next arrival) and the scene boss (arrival, coin value, reward).
// Only the battle scripts read them, and no constructor sets a command: the like-named notice commands
// (0x10032 to 0x10035, 0x10060 to 0x10062) carry them when the server pushes them.

public class CallWorldBossNTF : NTFModel
{
    public string? t;
    public BirdInfo? bird;

    public string? State { get => t; set => t = value; }
    public BirdInfo? C_BirdInfo { get => bird; set => bird = value; }
}

public class WorldBossDropNTF : NTFModel
{
    public uint wb_u;
    public Reward? wb_w;
    public uint wb_e;
    public long wb_c = -1;
    public long wb_d = -1;
    public int wb_o = -1;
    public int[][]? wb_p;
    /// <summary>32 bits wide here, 64 in <see cref="WorldBossHPNTF"/>.</summary>
    public int wb_blood = -1;
    public int wb_post = -1;

    public uint UserId { get => wb_u; set => wb_u = value; }
    public Reward? C_Reward { get => wb_w; set => wb_w = value; }
    public uint Exp { get => wb_e; set => wb_e = value; }
    public long GoldNum { get => wb_c; set => wb_c = value; }
    public long Diamond { get => wb_d; set => wb_d = value; }
    public int Ticket { get => wb_o; set => wb_o = value; }
    public int[][]? Props { get => wb_p; set => wb_p = value; }
    public int WBBlood { get => wb_blood; set => wb_blood = value; }
    public int WBPost { get => wb_post; set => wb_post = value; }
}

public class WorldBossHPNTF : NTFModel
{
    public long wb_blood = -1;
    public long wb_post = -1;

    public long WBBlood { get => wb_blood; set => wb_blood = value; }
    public long WBPost { get => wb_post; set => wb_post = value; }
}

public class WorldBossRefreshTimeNTF : NTFModel
{
    public uint s;

    public uint RefreshTime { get => s; set => s = value; }
}

public class CallScenesBossNTF : NTFModel
{
    public string? t;
    public int score = CmdDefine.DEF_INT;
    public BirdInfo? bird;

    public string? State { get => t; set => t = value; }
    public int Score { get => score; set => score = value; }
    public BirdInfo? C_BirdInfo { get => bird; set => bird = value; }
}

public class ScenesBossInfo : NTFModel
{
    public long c = CmdDefine.DEF_INT;

    public long Chip { get => c; set => c = value; }
}

public class ScenesBossReward : NTFModel
{
    public uint userId;
    public Reward_ScenesBoss? reward;
    public bool play_effect;

    public uint UserId { get => userId; set => userId = value; }
    public Reward_ScenesBoss? Reward { get => reward; set => reward = value; }
    public bool IsPlayEffect { get => play_effect; set => play_effect = value; }

    /// <summary>A reward with one more reward inside: <c>w</c> first, then every key of <see cref="Client.Reward"/>.</summary>
    public class Reward_ScenesBoss : Client.Reward
    {
        public Client.Reward? w;

        public Client.Reward? Reward { get => w; set => w = value; }
    }
}
