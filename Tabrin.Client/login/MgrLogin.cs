using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Storage;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client;

/// <summary>
/// Every login: guest, stored access token, mobile number and password, the channel SDK's login; also
/// registration, verification codes and password reset. Each is one request to the account web service; a
/// successful login is stored in the game-data store, the game socket is opened to the server the reply names,
/// and once it connects the post-login loading starts toward the hall or the first novice battle.
/// Main thread only.
/// </summary>
public class MgrLogin : ISingleton<MgrLogin>
{
    /// <summary>Where the access token lives: the protected credentials store under this key, never the plain
    /// preferences (an earlier run's plain value is moved there and deleted).</summary>
    public const string AccessTokenKey = "accessToken";

    public const string NewUserKey = EnterBattleControl.NewUserKey;
    public const string FirstEnterGameKey = "ISFIRSTENTERGAME";

    /// <summary>The one channel whose guest and SDK logins carry the device's IMEI and OAID.</summary>
    public const string DeviceIdChannel = "1001_3";

    /// <summary>An access-token login keeps the busy indicator up at least this long.</summary>
    public const float AutoLoginFloorSeconds = 1.5f;

    public const string HallSceneName = "main";

    /// <summary>The description by which the web service also says that a token is no longer valid.</summary>
    public const string TokenInvalidDesc = "param token invalid";

    public const int TokenInvalidError = 3;

    private const int TextNetworkError = 3;
    private const int TextTokenInvalid = 51;

    /// <summary>The mobile number of the last mobile login or registration.</summary>
    public string mobile = "";

    /// <summary>The password of the last mobile login or registration, in memory only; emptied once the mobile
    /// login's reply is handled and once a registration's login has used it.</summary>
    public string password = "";

    /// <summary>A value for the scripts; no native code reads it.</summary>
    public string AccessToken = "";

    private float _fTimeAutoLoginBegin;
    private bool _isLoginBySdkIng;
    private readonly Action<object?> _onConnect;

    public MgrLogin() => _onConnect = _ => OnConnectSuc();

    /// <summary>True from an SDK login request until the next guest, token or SDK reply is handled.</summary>
    public bool IsLoginBySdkIng => _isLoginBySdkIng;

    /// <summary>The engine clock when the last access-token login began; 0 before the first.</summary>
    public float TimeAutoLoginBegin => _fTimeAutoLoginBegin;

    private static LuaManager Lua => LuaManager.Instance;

    // ------------------------------------------------------------------ the stored access token

    private static ICredentialStore Credentials => ClientState.Current.Services.Credentials;

    /// <summary>The stored access token, or the empty text. A plain preference value left by an earlier run is
    /// moved into the credentials store first.</summary>
    public static string StoredAccessToken
    {
        get
        {
            MovePlainAccessToken();
            return Credentials.Get(AccessTokenKey) ?? "";
        }
    }

    /// <summary>Stores the token (the empty text forgets it).</summary>
    internal static void StoreAccessToken(string token)
    {
        MovePlainAccessToken();
        if (token.Length == 0) Credentials.Delete(AccessTokenKey);
        else Credentials.Set(AccessTokenKey, token);
    }

    /// <summary>Moves an access token kept in the plain preferences into the credentials store and deletes the
    /// preference, so that a bearer credential no longer lies in a readable file.</summary>
    internal static void MovePlainAccessToken()
    {
        if (!PlayerPrefs.HasKey(AccessTokenKey)) return;
        var plain = PlayerPrefs.GetString(AccessTokenKey);
        if (plain.Length > 0 && string.IsNullOrEmpty(Credentials.Get(AccessTokenKey))) Credentials.Set(AccessTokenKey, plain);
        PlayerPrefs.DeleteKey(AccessTokenKey);
        PlayerPrefs.Save();
        Log.Info("MgrLogin: the access token moved from the preferences to the credentials store");
    }

    // ------------------------------------------------------------------ login roads

    /// <summary>Guest login, unless the channel logs in through its SDK or an access-token login starts.</summary>
    public void QuickPlay()
    {
        var sdk = ThirdPtfMgr.Instance;
        if (sdk.GetIsSDKLogin())
        {
            Log.Info("MgrLogin.QuickPlay: the channel logs in through its SDK");
            return;
        }
        if (AutoLogin()) return;
        ScriptContract.UIManagerLua.StartMum(Lua);
        var channel = sdk.GetChannelId();
        var req = new LoginByGuestReq { devName = DeviceName(), channelid = channel };
        if (TakesDeviceIds(channel)) (req.imei, req.oaid) = DeviceIds(req.imei, req.oaid);
        Post(req, OnLoginResult);
    }

    /// <summary>Access-token login with the stored token; false and nothing sent when none is stored.</summary>
    public bool AutoLogin()
    {
        var token = StoredAccessToken;
        if (token.Length == 0) return false;
        _fTimeAutoLoginBegin = (float)Time.GameTime;
        ScriptContract.UIManagerLua.StartMum(Lua, true);
        Post(new LoginByAccessTokenReq { accessToken = token }, OnLoginResult);
        return true;
    }

    /// <summary>Mobile login; no busy indicator.</summary>
    public void Login(string mobile, string password)
    {
        this.mobile = mobile ?? "";
        this.password = password ?? "";
        Post(new LoginByMobileReq { mobile = this.mobile, passwd = this.password, channelid = ThirdPtfMgr.Instance.GetChannelId() }, OnLoginByMobile);
    }

    /// <summary>SDK login with the channel's login message as JSON text.</summary>
    public void LoginBySdk(string json)
    {
        var info = JsonCodec.FromJson<PlatformCallback.LoginSucCallbackInfo>(json);
        if (info == null)
        {
            Log.Error("MgrLogin.LoginBySdk: the channel's login message is not a JSON object");
            return;
        }
        LoginBySdk(info);
    }

    /// <summary>SDK login with the decoded login message.</summary>
    public void LoginBySdk(PlatformCallback.LoginSucCallbackInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        _isLoginBySdkIng = true;
        var req = new LoginBySdkReq { nick = info.nick ?? "", uid = info.id ?? "", accessToken = info.access, chanelID = info.chanelID };
        if (TakesDeviceIds(ThirdPtfMgr.Instance.GetChannelId())) (req.imei, req.oaid) = DeviceIds(req.imei, req.oaid);
        Post(req, OnLoginResult);
    }

    /// <summary>Hands the configured test login reply (setting <c>login.testReply</c>) to the login reply
    /// handler as if the web service had sent it; without the setting nothing happens.</summary>
    public void WXLoginTest()
    {
        var reply = ClientState.Current.Settings.LoginTestReply;
        if (string.IsNullOrEmpty(reply)) return;
        OnLoginResult(reply);
    }

    public void SetAccessToken(string token) => AccessToken = token ?? "";

    private static void Post(LogInBase req, Action<string?> handler)
    {
        // The scripts fill the device fields in place; the record is posted as they leave it.
        ScriptContract.MgrLoginLua.SetRequestBase(Lua, req);
        MgrWebService.Instance.Request(req, handler);
    }

    private static bool TakesDeviceIds(string channel) => channel == DeviceIdChannel && PlayerPrefs.GetInt(FirstEnterGameKey, 0) == 0;

    private static (string Imei, string Oaid) DeviceIds(string imei, string oaid)
    {
        var data = MgrGameData.Instance;
        return (string.IsNullOrEmpty(data.dev_imei) ? imei : data.dev_imei!, string.IsNullOrEmpty(data.dev_oaid) ? oaid : data.dev_oaid!);
    }

    private static string DeviceName()
    {
        var model = AppPlatform.Current.DeviceModel;
        return string.IsNullOrEmpty(model) ? "devName" : model;
    }

    // ------------------------------------------------------------------ replies

    /// <summary>The reply of a guest, access-token or SDK login.</summary>
    public void OnLoginResult(string? text)
    {
        _isLoginBySdkIng = false;
        if (text == null) return;
        var lua = Lua;
        if (ResponseError.IsErrorReply(text))
        {
            ScriptContract.UIManagerLua.StopMum(lua);
            if (JsonCodec.FromJson<ResponseError>(text) is not { } error) return;
            if (error.error == TokenInvalidError || error.desc == TokenInvalidDesc)
            {
                Log.Info("MgrLogin: the web service refused the token; the stored access token is forgotten");
                Hint(TextTokenInvalid);
                ScriptContract.MgrAccount.RemoveAccount(lua, StoredAccessToken);
                StoreAccessToken("");
                if (EngineObject.FindObjectOfType<UISwitchAccount>() != null)
                {
                    ScriptContract.UISwitchAccountView.set_AccessToken_Init(lua);
                    ScriptContract.UISwitchAccountView.LoginError(lua);
                }
            }
            else
            {
                ScriptContract.UIManagerLua.HintShow(lua, error.desc ?? "");
            }
            return;
        }

        ScriptContract.MgrLoginLua.quickPlayCallBack(lua, text);
        if (JsonCodec.FromJson<LoginBaseAck>(text) is { exp: > 0 } ack) ScriptContract.NewNoviceGuide.setNewGuideCompleteValue(lua, ack.userId);
        var elapsed = (float)Time.GameTime - _fTimeAutoLoginBegin;
        if (elapsed < AutoLoginFloorSeconds) MgrCoroutine.Instance.StartCoroutine(ProcessLater(AutoLoginFloorSeconds - elapsed, text));
        else processLoginAck(text);
    }

    private IEnumerator ProcessLater(float seconds, string text)
    {
        // The busy indicator stays up meanwhile, so an access-token login shows it for at least the floor.
        yield return new WaitForSeconds(seconds);
        processLoginAck(text);
    }

    /// <summary>Stores a successful login reply and opens the game socket.</summary>
    public void processLoginAck(string text)
    {
        if (StoreLogin(text) is not { } ack) return;
        ScriptContract.UIManagerLua.StartMum(Lua, true);
        MgrNetWork.Instance.Connect(ack.host!, ack.port);
    }

    /// <summary>The shared part of every successful login: automatic login on, the reply in the game-data
    /// store, the token kept, the novice guide told. Null when the reply does not decode to a usable login.</summary>
    private static LoginBaseAck? StoreLogin(string text)
    {
        if (LoginBaseAck.Decode(text) is not LoginBaseAck ack)
        {
            // Nobody could connect: do not leave the busy indicator up for ever.
            Log.Error("MgrLogin: the login reply is not usable; nothing stored");
            ScriptContract.UIManagerLua.StopMum(Lua);
            return null;
        }
        PlayerPrefs.SetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, 1);
        var data = MgrGameData.Instance;
        data.SessionKey = ack.session;
        data.AccessToken = ack.accessToken;
        data.Host = ack.host;
        data.Port = ack.port;
        data.UserId = ack.userId;
        data.Sex = ack.sex;
        data.Nick = ack.nick;
        data.Avatar = ack.avatar;
        data.IsSigned = ack.isSigned;
        data.FirstPurchaseStatus = ack.firstPurchaseStatus;
        data.OpenId = ack.openid;
        data.OpenToken = ack.open_token;
        if (!string.IsNullOrEmpty(ack.accessToken))
        {
            StoreAccessToken(ack.accessToken);
            ScriptContract.MgrAccount.SaveAccount(Lua, ack.accessToken, ack.nick ?? "", ack.userId.ToString(CultureInfo.InvariantCulture));
        }
        Log.Info($"MgrLogin: logged in as user {ack.userId} ({ack.nick})");
        UpdateNewGuide();
        return ack;
    }

    /// <summary>The novice guide, when it is already up, reloads its stored flags for the user now logged in.</summary>
    private static void UpdateNewGuide()
    {
        var type = typeof(MgrLogin).Assembly.GetType(typeof(MgrLogin).Namespace + ".NoviceGuide");
        if (type == null) return;
        foreach (var guide in EngineObject.FindObjectsOfType(type, includeInactive: true))
            type.GetMethod("LoadData", Type.EmptyTypes)?.Invoke(guide, null);
    }

    /// <summary>The mobile login's reply; also callable by the scripts with a reply text.</summary>
    public void OnLoginByMobile(string? text)
    {
        try
        {
            if (text == null) return;
            var lua = Lua;
            if (ResponseError.IsErrorReply(text))
            {
                if (JsonCodec.FromJson<ResponseError>(text) is not { } error) return;
                switch (error.error)
                {
                    case -1: Hint(TextNetworkError); break;
                    case 4: Hint(10); break;
                    case 5: Hint(1); break;
                    default: ScriptContract.UIManagerLua.HintShow(lua, error.desc ?? ""); break;
                }
                return;
            }
            if (StoreLogin(text) is not { } ack) return;
            MgrNetWork.Instance.Connect(ack.host!, ack.port);
        }
        finally
        {
            password = "";
        }
    }

    // ------------------------------------------------------------------ registration, reset, code

    public void Regist(string mobile, string verifyCode, string password)
    {
        this.mobile = mobile ?? "";
        this.password = password ?? "";
        MgrWebService.Instance.Request(new RegisterReq
        {
            mobile = this.mobile, verifyCode = verifyCode ?? "", passwd = this.password, nick = this.mobile,
            channelid = ThirdPtfMgr.Instance.GetChannelId(),
        }, OnRegist);
    }

    private void OnRegist(string? text)
    {
        if (text == null) return;
        if (ResponseError.IsErrorReply(text))
        {
            if (JsonCodec.FromJson<ResponseError>(text) is not { } error) return;
            HintBy(error, error.error switch { -1 => TextNetworkError, 1 => 2, 2 => 7, 3 => 2, 4 => 4, 5 => 6, 6 => 4, _ => 0 });
            return;
        }
        Hint(8);
        AddToHintButtons(RegistSuc);
    }

    /// <summary>Logs the newly registered account in with the kept number and password.</summary>
    public void RegistSuc()
    {
        var kept = password;
        password = "";
        Login(mobile, kept);
    }

    public void ForgetPassword(string mobile, string verifyCode, string newPassword) =>
        MgrWebService.Instance.Request(new ResetPasswordReq
        {
            mobile = mobile ?? "", verifyCode = verifyCode ?? "", passwd = newPassword ?? "", channelid = ThirdPtfMgr.Instance.GetChannelId(),
        }, OnResetPassword);

    private void OnResetPassword(string? text)
    {
        if (text == null) return;
        if (ResponseError.IsErrorReply(text))
        {
            if (JsonCodec.FromJson<ResponseError>(text) is not { } error) return;
            HintBy(error, error.error switch { -1 => TextNetworkError, 1 => 6, 2 => 10, _ => 0 });
            return;
        }
        Hint(9);
        AddToHintButtons(ResetPasswordSuc);
    }

    /// <summary>After a reset: the code wait ends, the reset window is emptied and hidden, the mobile login shown.</summary>
    public void ResetPasswordSuc()
    {
        UIManager.Instance.CountDown = 0;
        if (EngineObject.FindObjectOfType<UIResetPwd>() is { } window)
        {
            foreach (var path in UIResetPwd.InputPaths)
                if (window.Transform.Find(path)?.GameObject.GetComponent<Tabrin.Engine.UI.InputField>() is { } input) input.Text = "";
        }
        ScriptContract.UIManagerLua.Hide(Lua, (int)MgrResource.ResName.UIResetPwd, false);
        ScriptContract.UIManagerLua.Show(Lua, (int)MgrResource.ResName.UILogin);
    }

    /// <summary>Asks the web service to send a verification code to the number.</summary>
    public void GetCode(string mobile, bool isCheck) =>
        MgrWebService.Instance.Request(new GetVerifyCodeReq { mobile = mobile ?? "", isCheck = isCheck, channelid = ThirdPtfMgr.Instance.GetChannelId() }, OnCodeResult);

    private void OnCodeResult(string? text)
    {
        var lua = Lua;
        if (string.IsNullOrEmpty(text) || ResponseError.IsErrorReply(text))
        {
            if (JsonCodec.FromJson<ResponseError>(text) is { } error)
            {
                UIManager.Instance.CountDown = 0; // a new code may be asked for at once
                HintBy(error, error.error switch { -1 => TextNetworkError, 1 => 106, 2 => 4, 3 => 106, _ => 0 });
            }
        }
        else
        {
            Hint(5);
        }
        ScriptContract.UIManagerLua.StopMum(lua);
    }

    private static void Hint(int text) => ScriptContract.UIManagerLua.HintShow(Lua, MgrLanguage.Instance.GetContent(text) ?? "");

    /// <summary>The numbered text, or the server's description where the number maps to none (0).</summary>
    private static void HintBy(ResponseError error, int text)
    {
        if (text == 0) ScriptContract.UIManagerLua.HintShow(Lua, error.desc ?? "");
        else Hint(text);
    }

    /// <summary>Adds the step to the click handlers of the open hint's affirm and back buttons.</summary>
    private static void AddToHintButtons(Action step)
    {
        foreach (var kind in new[] { UIHint.PromptType.Affirm, UIHint.PromptType.Back })
        {
            if (ScriptContract.UIManagerLua.ReturnAddButton(Lua, (int)kind) is not { } button) continue;
            UIEventTriggerListener.Get(button).onClick += _ => step();
        }
    }

    // ------------------------------------------------------------------ the connection

    /// <summary>Lets the next game-socket connect start the post-login loading. Adding twice keeps one listener.</summary>
    public void AddConnectListener()
    {
        var bus = MgrMessage.Instance;
        bus.RemoveEventListener(AsyncEventType.E_ConnectSuc, _onConnect);
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, _onConnect);
    }

    public void RemoveConnectListener()
    {
        var bus = MgrMessage.GetInstanceRef();
        if (!EngineObject.IsAlive(bus)) return;
        bus!.RemoveEventListener(AsyncEventType.E_ConnectSuc, _onConnect);
    }

    /// <summary>The socket connected: the post-login loading toward the hall, or toward the first novice
    /// battle for a player who has not played it.</summary>
    public void OnConnectSuc()
    {
        var lua = Lua;
        ScriptContract.UIManagerLua.StopMum(lua);
        var guideDone = ScriptContract.NewNoviceGuide.getNewGuideFE(lua);
        var newUser = PlayerPrefs.GetInt(NewUserKey, 0);
        if (newUser != 1 && guideDone == 1)
        {
            MgrLoading.Instance.LoadingStart(LoginLoadControl.Instance.loginLoad(), HallSceneName);
            return;
        }
        if (newUser != 1) PlayerPrefs.SetInt(NewUserKey, 1);
        MgrLoading.Instance.LoadingStart(LoginLoadControl.Instance.loginLoad(), MgrLoading.BattleSceneName);
    }

    // ------------------------------------------------------------------ device facts

    /// <summary>The physical address of the first network interface whose address text is longer than 8
    /// characters, else the empty text.</summary>
    public string getMac()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var text = nic.GetPhysicalAddress().ToString();
                if (text.Length > 8) return text;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"MgrLogin.getMac: {e.Message}");
        }
        return "";
    }

    /// <summary>The first IPv6 link-local address of the local interfaces, else the empty text. Read from the
    /// interfaces themselves: no name query leaves the machine.</summary>
    public string getIPV6()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetworkV6 && unicast.Address.IsIPv6LinkLocal)
                        return unicast.Address.ToString();
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"MgrLogin.getIPV6: {e.Message}");
        }
        return "";
    }
}
