namespace Tabrin.LocalServer.Web;

/// <summary>The error numbers of the web service, one table for every command; each reply also carries a description.</summary>
public static class WebError
{
    public const int BadMobile = 1;
    public const int MobileTaken = 2;
    public const int TokenInvalid = 3;
    public const int WrongVerifyCode = 4;
    public const int NoSuchAccount = 5;
    public const int WrongPassword = 6;
    public const int BadParameter = 7;
    public const int NotLoggedIn = 8;
    public const int UnknownCommand = 9;
    public const int BadBody = 10;

    /// <summary>The body is not the whole request record of the path's command (its base fields disagree).</summary>
    public const int WrongRecord = 12;

    /// <summary>A verification code for the mobile number was sent less than a minute ago.</summary>
    public const int CodeTooSoon = 13;

    /// <summary>The request mask every request record carries over HTTP.</summary>
    public const uint RequestMask = 0x1000000;

    /// <summary>The description the client matches for a rejected access token.</summary>
    public const string TokenInvalidDesc = "param token invalid";

    internal static byte[] Reply(int code, string? desc = null) => ReplyJson.Error(code, desc ?? Describe(code));

    internal static string Describe(int code) => code switch
    {
        BadMobile => "手机号码格式不正确",
        MobileTaken => "该手机号码已注册",
        TokenInvalid => TokenInvalidDesc,
        WrongVerifyCode => "验证码不正确或已过期",
        NoSuchAccount => "账号不存在",
        WrongPassword => "密码不正确",
        BadParameter => "参数不正确",
        NotLoggedIn => "请先登录",
        UnknownCommand => "未知的请求",
        BadBody => "请求内容无法解析",
        WrongRecord => "请求记录与路径不符",
        CodeTooSoon => "验证码已发送，请一分钟后再试",
        _ => "请求失败",
    };
}
