namespace Tabrin.Client;

/// <summary>Names of fixed scene nodes and resource paths, and the automatic-login preference key.</summary>
public static class GlobalDefine
{
    public const string NODE_BATTLE_CANNON = "Cannon";
    public const string NODE_BATTLE_EFFECT = "Effect";
    public const string NODE_BATTLE_EFFECT_LUNPAN = "Effect_Lunpan";
    public const string NODE_BATTLE_BULLET = "Bullet";
    public const string NODE_BATTLE_CANNON_UI = "Cannon_Pre";
    public const string NODE_BATTLE_UI_PRE = "UI_Pre";
    public const string NODE_BATTLE_UI_MAX = "UI_Max";
    public const string NODE_BATTLE_BIRD_COM = "Node_Bg/Bird_Pos/common";
    public const string PATH_GROUP_BIRDS_COMMING = "prefabs/UI/UIbirdscoming";
    public const string PATH_BOSS_COMMING = "prefabs/UI/UIBoss";
    public const float DATA_MOVE_LENGTH = 48.0f;
    public const float DATA_GOLD_EFFECT_NUM = 200.0f;

    /// <summary>Preference key of the automatic-login switch (0 = off).</summary>
    public const string DATA_KEY_AUTOLOGIN = "DATA_AUTO_LOGIN";
}
