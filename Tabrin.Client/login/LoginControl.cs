using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Two more entries for the scripts into the connection and the post-login loading. The account of the last
/// login is kept; the password is not (nothing here sends it).
/// </summary>
public class LoginControl : Behaviour
{
    public string _strAccount = "";

    /// <summary>Connects to the known server, or first asks for the server address; nothing when connected.</summary>
    public void Login(string account, string password)
    {
        _strAccount = account ?? "";
        var net = MgrNetWork.Instance;
        if (net.IsConnected()) return;
        if (string.IsNullOrEmpty(MgrNetWork.SerIP)) net.RequestIp();
        else net.Connect(MgrNetWork.SerIP, MgrNetWork.SerPort);
    }

    /// <summary>The post-login loading toward the hall.</summary>
    public void LoginSuc() => MgrLoading.Instance.LoadingStart(LoginLoadControl.Instance.loginLoad(), MgrLogin.HallSceneName);

    public void LoginGuest() { }
}
