/*
 * Passes skill-effect calls from native code straight to the script contract and keeps no effects
 * itself. Requests that make something return the script's object, which may be null, while those
 * that close, clear or reset first consult one shared switch. The overloads taking a plain number
 * only convert it and call their typed twins.
 */
using Tabrin.Engine.Objects;
using ResName = Tabrin.Client.MgrResource.ResName;

namespace Tabrin.Client;

/// <summary>Forwards skill-effect requests to "SkillStructDataLua". While <see cref="useLuaFlg"/> is false
/// the closing and clearing requests are skipped; creating effects always reaches the scripts.</summary>
public class SkillStructData : ISingleton<SkillStructData>
{
    /// <summary>
    /// Lives in the current client state, not in this singleton, so replacing that state also
    /// replaces the switch.
    /// </summary>
    public static bool useLuaFlg
    {
        get => ClientState.Current.SkillUseLua;
        set => ClientState.Current.SkillUseLua = value;
    }

    public GameObject? CreateEffects(uint uid, ResName resName, Transform? parent) => ScriptContract.SkillStructDataLua.CreateEffects(uid, resName, parent);

    /// <summary>
    /// The cast does not check the number, so a value without a named ResName member is passed on
    /// unchanged.
    /// </summary>
    public GameObject? CreateEffects(uint uid, int resName, Transform? parent) => CreateEffects(uid, (ResName)resName, parent);

    public void CloseEffects(uint uid, ResName resName)
    {
        if (useLuaFlg) ScriptContract.SkillStructDataLua.CloseEffects(uid, resName);
    }

    public void CloseEffects(uint uid, int resName) => CloseEffects(uid, (ResName)resName);

    public void ClearAll()
    {
        if (useLuaFlg) ScriptContract.SkillStructDataLua.ClearAll();
    }

    public void ClearAll(uint uid)
    {
        if (useLuaFlg) ScriptContract.SkillStructDataLua.ClearAll(uid);
    }

    public void ResetSkillTarget(uint uid)
    {
        if (useLuaFlg) ScriptContract.SkillStructDataLua.ResetSkillTarget(uid);
    }

    /// <summary>
    /// Not subject to useLuaFlg, like CreateEffects.
    /// </summary>
    public GameObject? ExecuteBloodSkill(uint UserID, float cdTime) => ScriptContract.SkillStructDataLua.ExecuteBloodSkill(UserID, cdTime);
}

/// <summary>Marks the objects of skill effects.</summary>
public class SkillEffect : Behaviour { }
