namespace Tabrin.Client;

/// <summary>The post-login loader's requests.</summary>
public class LoginLoadControl : ISingleton<LoginLoadControl>
{
    /// <summary>The loader's own progress value.</summary>
    public float progress;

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
