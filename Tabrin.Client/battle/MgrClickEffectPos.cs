using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Hands its transform to "MgrClickEffectPosLua", which places the click effects under it.</summary>
public class MgrClickEffectPos : Behaviour
{
    protected override void Awake() => ScriptContract.MgrClickEffectPosLua.Init(Transform);

    protected override void OnDestroy()
    {
        if (LuaManager.GetRunning() != null) ScriptContract.MgrClickEffectPosLua.OnDestroy();
    }
}
