using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client;

/// <summary>
/// Posts account and order requests to the web service and hands each reply text (or nothing, on failure)
/// to the caller's callback on the main thread, through the bus. Keeps the session cookie that the login
/// commands receive in the protected credentials store and sends it with every other command.
/// One request at a time: a new request takes the callback slot, and the reply of the one it replaced is
/// dropped rather than given to the new callback.
/// </summary>
public partial class MgrWebService : ISingleton<MgrWebService>
{
    /// <summary>Key of the session cookie in the credentials store.</summary>
    public const string CookieKey = "cookie";

    public const string ContentType = "application/x-www-form-urlencoded; charset=utf-8";

    /// <summary>The web service the client talks to unless the network manager names another.</summary>
    public const string DefaultWebUrl = "http://127.0.0.1:8080/";

    private static WebServiceValues S => ClientState.Current.Web;

    /// <summary>Setting: the built-in web-service address (ends in "/"), used when the network manager has none.</summary>
    public static string WebUrl { get => S.WebUrl; set => S.WebUrl = value; }

    /// <summary>Setting: how long one exchange may take before it ends as a failure.</summary>
    public static TimeSpan Timeout { get => S.Timeout; set => S.Timeout = value; }

    /// <summary>The cap on an HTTP reply body: the one place it is stated (the JSON reader's record limit
    /// follows it).</summary>
    public const int DefaultMaxReplyBytes = 8 << 20;

    /// <summary>Largest reply body read; a longer one ends the exchange as a failure.</summary>
    public static int MaxReplyBytes { get => S.MaxReplyBytes; set => S.MaxReplyBytes = value; }

    /// <summary>Where the session cookie is kept: the protected store the host passed in.</summary>
    public static ICredentialStore Credentials => ClientState.Current.Services.Credentials;

    /// <summary>Further commands that, like the four logins, send no cookie and store the reply's.</summary>
    public static List<uint> cookieCmdList { get => S.cookieCmdList; set => S.cookieCmdList = value; }

    private static readonly uint[] LoginCmds =
        [CmdDefine.MSG_LOGIN_MOBILE, CmdDefine.MSG_LOGIN_GUEST, CmdDefine.MSG_LOGIN_TOKEN, CmdDefine.MSG_LOGIN_SDK];

    /// <summary>The scripts' path for a base command (none or "" for the built-in table).</summary>
    internal static Func<uint, string?> ScriptUrl { get => S.ScriptUrl; set => S.ScriptUrl = value; }

    // Redirects are not followed: a redirected POST would carry the session cookie to another address.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each exchange has its own
    };

    private readonly Action<object?> _onSetCookie;
    private readonly Action<object?> _onReply;
    private readonly Action<object?> _onError;
    private readonly List<Completion> _raised = new(); // lock: itself
    private MgrMessage? _bus;
    private Exchange? _current;
    private int _lastId;

    public MgrWebService()
    {
        _onSetCookie = p => Deliver(AsyncEventType.E_HTTP_SETCOOK, p);
        _onReply = p => Deliver(AsyncEventType.E_HTTP_RESP_SUC, p);
        _onError = p => Deliver(AsyncEventType.E_HTTP_ERROR, p);
    }

    /// <summary>Posts a request record whole (its base fields last, <c>responseMask</c> set to the request bit).</summary>
    public void Request(RequestModel requestModel, Action<string?> act)
    {
        ArgumentNullException.ThrowIfNull(requestModel);
        NewRequest(JsonCodec.ToHttpBody(requestModel), act);
    }

    /// <summary>Posts a JSON text that holds its <c>baseCmd</c>. Main thread; returns at once.</summary>
    public void NewRequest(string json, Action<string?> act)
    {
        var bus = RegisterListeners();
        var exchange = new Exchange(++_lastId, act, bus);
        var replaced = _current;
        _current = exchange;
        if (replaced is { Answered: false })
            Log.Info($"MgrWebService: request {replaced.Id} (0x{replaced.BaseCmd:X}) replaced before its reply; that reply will be dropped");
        try
        {
            var model = JsonCodec.FromJson<RequestModel>(json) ?? throw new FormatException("the request text is not a JSON object");
            exchange.BaseCmd = model.baseCmd;
            var url = getUrl(model.baseCmd, out var setting);
            Log.Info("HttpWebRequest:" + url);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new FormatException($"\"{url}\" is not an http or https address (setting {setting})");
            WarnOfPlainSecrets(uri, json, setting);

            string? cookie = null;
            if (TakesCookie(model.baseCmd))
            {
                exchange.TakesCookie = true;
                StoreCookie("");
            }
            else
            {
                cookie = Credentials.Get(CookieKey);
                if (string.IsNullOrEmpty(cookie)) cookie = null;
                else if (cookie.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                    throw new FormatException("the stored session cookie holds a line break; not sent");
            }
            var body = ToAsciiBytes(json);
            _ = Task.Run(() => RunExchangeAsync(exchange, uri, body, cookie));
        }
        catch (Exception e)
        {
            Log.Error($"MgrWebService: request {exchange.Id} (0x{exchange.BaseCmd:X}) not sent: {e.Message}");
            Raise(exchange, AsyncEventType.E_HTTP_ERROR, null);
        }
    }

    /// <summary>Whether a posted request has not yet been answered (its reply, or its failure, is still to
    /// come to its callback). A request posted now would take that request's slot.</summary>
    public bool HasRequestOutstanding => _current is { Answered: false };

    /// <summary>Adds a command to those that take the login road for the cookie.</summary>
    public static void AddCookieCmdList(uint cmd)
    {
        if (!cookieCmdList.Contains(cmd)) cookieCmdList.Add(cmd);
    }

    private static bool TakesCookie(uint baseCmd) => Array.IndexOf(LoginCmds, baseCmd) >= 0 || cookieCmdList.Contains(baseCmd);

    /// <summary>The address of a command: the base address, then the scripts' path or the built-in one.</summary>
    internal static string getUrl(uint baseCmd, out string setting)
    {
        var network = MgrNetWork.HttpUrl;
        string baseUrl;
        if (!string.IsNullOrEmpty(network))
        {
            baseUrl = network;
            setting = "MgrNetWork.HttpUrl";
        }
        else
        {
            baseUrl = WebUrl;
            setting = "MgrWebService.WebUrl";
        }
        var path = ScriptUrl(baseCmd);
        if (string.IsNullOrEmpty(path)) path = BuiltInPath(baseCmd);
        return baseUrl + path;
    }

    /// <summary>The built-in path of a command; "" (the base address alone) for any other.</summary>
    public static string BuiltInPath(uint baseCmd) => baseCmd switch
    {
        CmdDefine.MSG_REGISTER_USERNAME => "v1/user/registerByUserName",
        CmdDefine.MSG_UPGRADE_MOBILE => "v1/user/upgradeByMobile",
        CmdDefine.MSG_LOGIN_MOBILE => "v1/user/loginByMobile",
        CmdDefine.MSG_LOGIN_GUEST => "v1/user/loginByGuest",
        CmdDefine.MSG_GETVERIFYCODE => "v1/mobile/getVerifyCode",
        CmdDefine.MSG_RESETPWD => "v1/user/resetPassword",
        CmdDefine.MSG_UDPATE_PROFILE => "v1/user/modifyUserInfo",
        CmdDefine.MSG_LOGIN_TOKEN => "v1/user/loginByAccessToken",
        CmdDefine.MSG_LOGIN_USERNAME => "v1/user/loginByUserName",
        CmdDefine.MSG_REGISTER_ByMobile => "v1/user/registerByMobile",
        CmdDefine.MSG_LOGIN_SDK => "v1/user/loginBySdk",
        CmdDefine.MSG_PAY_ORDER => "v1/order/create",
        CmdDefine.MSG_QUERY_ORDERS => "v1/order/deliver",
        CmdDefine.MSG_CHECK_UPDATE => "v1/upgrade/check",
        CmdDefine.MSG_UNIFIED_ORDER => "v2/order/unifiedOrderPay",
        _ => "",
    };

    internal static string? LuaScriptUrl(uint baseCmd)
    {
        var lua = LuaManager.GetInstanceRef();
        if (!Tabrin.Engine.Objects.EngineObject.IsAlive(lua) || lua!.State == null) return null;
        return ScriptContract.MgrGameDataLua.GetUrl(lua, baseCmd);
    }

    /// <summary>The session cookie as the credentials store holds it (empty when there is none).</summary>
    public static string StoredCookie => Credentials.Get(CookieKey) ?? "";

    private static void StoreCookie(string value)
    {
        if (!Credentials.Set(CookieKey, value)) Log.Error("MgrWebService: the session cookie could not be saved");
    }
}

/// <summary>The values behind <see cref="MgrWebService"/>'s settings.</summary>
[Tabrin.Lua.LuaHide]
public sealed class WebServiceValues
{
    public string WebUrl = MgrWebService.DefaultWebUrl;
    public TimeSpan Timeout = TimeSpan.FromSeconds(15);
    public int MaxReplyBytes = MgrWebService.DefaultMaxReplyBytes;
    public List<uint> cookieCmdList = [CmdDefine.MSG_LOGIN_USERNAME];
    internal Func<uint, string?> ScriptUrl = MgrWebService.LuaScriptUrl;
}
