namespace Tabrin.Client;

/// <summary>The native bridge to the battle data script "MgrBattleDataLua".</summary>
public class MgrBattleData : ISingleton<MgrBattleData>
{
    private readonly Dictionary<uint, BirdBase> _birds = new();

    /// <summary>A callback the scripts may keep here; native code never calls it.</summary>
    public Action? BattleSelRoom;

    /// <summary>Called at the first step of every battle entry.</summary>
    public void Init() => ScriptContract.MgrBattleDataLua.Init(this);

    public bool IsBossComming => ScriptContract.MgrBattleDataLua.IsBossComming();

    /// <summary>The active birds with a unique id, by that id; the bird components keep it.</summary>
    public Dictionary<uint, BirdBase> DictCurBirds => _birds;

    /// <summary>Tells the battle scripts of new totals; −1 stands for an amount the caller does not report.</summary>
    public void RefreshUserInfo(uint user_id, long gold, long diamond, long coupon, long phoneCardDebris, long silverChip, long blueDiamond, bool check) =>
        ScriptContract.MgrBattleDataLua.RefreshUserInfo(user_id, gold, diamond, coupon, phoneCardDebris, silverChip, blueDiamond, check);

    internal void Track(uint uid, BirdBase bird) => _birds[uid] = bird;

    internal void Untrack(uint uid, BirdBase bird)
    {
        if (_birds.TryGetValue(uid, out var held) && ReferenceEquals(held, bird)) _birds.Remove(uid);
    }
}
