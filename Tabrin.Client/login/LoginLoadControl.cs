using System.Collections;

namespace Tabrin.Client;

/// <summary>The post-login loader's requests.</summary>
public class LoginLoadControl : ISingleton<LoginLoadControl>
{
    /// <summary>The loader's own progress value.</summary>
    public float progress;

    /// <summary>A new step routine for the loading screen after a login's socket connected. For now it only
    /// asks for the user info and lets the loading screen finish; the lobby requests come with the hall.</summary>
    public IEnumerator loginLoad()
    {
        var loading = MgrLoading.Instance;
        loading.Degree = 0;
        RequestGetUserInfo();
        yield return null;
        loading.Degree = 1;
    }

    /// <summary>Asks for the user info with the stored session, then for the module switches; registers no
    /// handler (the caller has).</summary>
    public static void RequestGetUserInfo()
    {
        var data = MgrGameData.Instance;
        var net = MgrNetWork.Instance;
        net.SendJson(new GetUserInfoReq { userId = data.UserId, session = data.SessionKey });
        Instance.progress = 0.3f;
        net.SendJson(new ModulesStatusReq());
    }
}
