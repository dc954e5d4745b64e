using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>Creates a copy of the object template the scripts give for a resource id.</summary>
public static class MgrResourceExtension
{
    /// <summary>A copy of the template of <paramref name="resName"/> as a child of <paramref name="parent"/>,
    /// or none (logged) when the scripts have no template for it.</summary>
    public static GameObject? InstantiateRes(this Transform parent, ResName resName)
    {
        var template = ScriptContract.MgrResource.GetPrefab(LuaManager.Instance, (int)resName);
        if (template == null)
        {
            Log.Error($"MgrResourceExtension.InstantiateRes: no template for {resName} ({(int)resName})");
            return null;
        }
        return parent.AddChildFromPrefab(template, null);
    }

    /// <summary>As above, giving the copy's component of type <typeparamref name="T"/>.</summary>
    public static T? InstantiateRes<T>(this Transform parent, ResName resName) where T : Component =>
        InstantiateRes(parent, resName)?.GetComponent<T>();
}
