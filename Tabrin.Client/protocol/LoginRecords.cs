using System.Net;
using System.Net.Sockets;

namespace Tabrin.Client;

/// <summary>
/// What the four login requests share: the device fields, which the login script fills before posting
/// (a field it leaves alone travels with its placeholder), and the game and channel numbers.
/// </summary>
public class LogInBase : RequestModel
{
    public string deviceId = "deviceId";
    public string deviceId2 = "deviceId2";
    public string mac = "mac";
    public string imsi = "imsi";
    public string ip = "ip";
    public string releaseVer = "1.0.1";
    public string phoneType = "phoneType";
    public string versionName = "versionName";
    public string umengToken = "umengToken";
    public string channel = "channel";
    public string location = "location";
    public string resolution = "resolution";
    public string platform = "platform";
    public string model = "model";
    public string networkType = "networkType";
    public int gameId = 2;
    public string channelid = "1000_0";
    public string ipv6 = "ipv6";
    public string operators = "";
    public string devicename = "";

    public LogInBase() => setBaseCmd(CmdDefine.MSG_LOGIN_GUEST);

    public string Ddevicename { get => devicename; set => devicename = value; }
}

public class LoginByMobileReq : LogInBase
{
    public string mobile = "mobile";
    /// <summary>Always replaced by the sender with what the player typed.</summary>
    public string passwd = "passwd";

    public LoginByMobileReq() => setBaseCmd(CmdDefine.MSG_LOGIN_MOBILE);
}

public class LoginByGuestReq : LogInBase
{
    public string devName = "devName";
    public string oaid = "";
    public string imei = "";

    public LoginByGuestReq() => setBaseCmd(CmdDefine.MSG_LOGIN_GUEST);
}

/// <summary>The automatic login with the access token of the last login.</summary>
public class LoginByAccessTokenReq : LogInBase
{
    public string? accessToken;

    public LoginByAccessTokenReq() => setBaseCmd(CmdDefine.MSG_LOGIN_TOKEN);
}

/// <summary>A login with the channel SDK's result.</summary>
public class LoginBySdkReq : LogInBase
{
    public string uid = "";
    public string nick = "";
    public string? accessToken;
    public string? chanelID;
    public string oaid = "";
    public string imei = "";

    public LoginBySdkReq() => setBaseCmd(CmdDefine.MSG_LOGIN_SDK);

    public string? ChanelID { get => chanelID; set => chanelID = value; }
}

/// <summary>The reply to every login: the session for the game connection and where that server is.</summary>
public class LoginBaseAck : ResponseModel
{
    public string? session;
    public string? accessToken;
    public string? host;
    public int port;
    public uint userId;
    public int sex;
    public string? nick;
    public string? avatar;
    public int isSigned;
    public int firstPurchaseStatus;
    public int openid;
    public string? open_token;
    public int new_user;
    public long exp;

    public string? SessionKey { get => session; set => session = value; }
    public int OpenId { get => openid; set => openid = value; }
    public string? OpenToken { get => open_token; set => open_token = value; }
    public int NewUser { get => new_user; set => new_user = value; }
    public long Exp { get => exp; set => exp = value; }

    /// <summary>Error number of the reply made up for a login reply that names no usable game server.</summary>
    public const int InvalidServerError = -1;

    /// <summary>
    /// Reads a login reply. An error reply comes back as its <see cref="ResponseError"/>; so does a reply whose
    /// game server is not a literal address with a port of 1 to 65535, since nobody may connect there.
    /// </summary>
    public static ResponseModel Decode(string? text)
    {
        if (ResponseError.IsErrorReply(text))
            return JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError { error = InvalidServerError, desc = "empty or unreadable reply" };
        var ack = JsonCodec.FromJson<LoginBaseAck>(text);
        if (ack == null) return new ResponseError { error = InvalidServerError, desc = "unreadable login reply" };
        if (!IsLiteralEndpoint(ack.host, ack.port))
        {
            Tabrin.Engine.Diagnostics.Log.Error($"login reply names an invalid game server \"{ack.host}\" port {ack.port}; refused");
            return new ResponseError { error = InvalidServerError, desc = "invalid game server address" };
        }
        return ack;
    }

    /// <summary>
    /// A literal IPv4 (four dotted parts) or IPv6 address and a port of 1 to 65535: the socket makes no name
    /// lookup, and the shortened IPv4 forms ("127.1") are not taken for addresses.
    /// </summary>
    public static bool IsLiteralEndpoint(string? host, int port)
    {
        if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort || string.IsNullOrEmpty(host)) return false;
        if (!IPAddress.TryParse(host, out var address)) return false;
        return address.AddressFamily == AddressFamily.InterNetworkV6 || host.Count(c => c == '.') == 3 && host.All(c => c == '.' || char.IsAsciiDigit(c));
    }
}

/// <summary>The login section of the server configuration.</summary>
public class LoginConfigInfo
{
    public int lock_prop_is_charge;

    public bool LockPropIsCharge => lock_prop_is_charge != 0;
}
