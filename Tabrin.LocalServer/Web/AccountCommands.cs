/*
 * Handles the web commands that log a player in, create or change an account, and send
 * verification codes. Commands ties each command number and path to a handler, which checks the
 * body fields, calls the stores and returns either an error or a JSON reply. The four login
 * handlers differ in how they find the account and then share LoginReply, which issues the
 * credentials. Register, ResetPassword and UpgradeByMobile share CheckCodedPassword, which uses up
 * a code that GetVerifyCode stored earlier for the same number.
 */
using System.Globalization;
using System.Net;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Web;

/// <summary>Login, registration, verification code, password, account upgrade and profile commands.</summary>
internal sealed class AccountCommands(
    LocalServerSettings settings,
    AccountStore accounts,
    VerifyCodeStore codes,
    ProfileStore profiles,
    Func<IPEndPoint?> gameServer,
    Action<string, string> sendCode)
{
    private const int MaxPassword = 64;
    private const int MaxNick = 32;
    private const int MaxId = 128;
    private const int ServiceUnavailable = 11;
    /// <summary>
    /// Seconds between two codes for one number: 59 since the last is refused, 60 passes. A null
    /// from SecondsSinceSent does not match the "less than" pattern, so such a number passes too.
    /// </summary>
    private const int CodeInterval = 60;

    /// <summary>
    /// The two handlers that read ctx.UserId are the ones registered with true; the others identify
    /// the account from the body alone.
    /// </summary>
    public IEnumerable<WebCommand> Commands =>
    [
        new(0x8004, "v1/user/loginByGuest", false, LoginByGuest),
        new(0x8012, "v1/user/loginByAccessToken", false, LoginByAccessToken),
        new(0x8003, "v1/user/loginByMobile", false, LoginByMobile),
        new(0x801B, "v1/user/loginBySdk", false, LoginBySdk),
        new(0x801A, "v1/user/registerByMobile", false, Register),
        new(0x8006, "v1/user/resetPassword", false, ResetPassword),
        new(0x8005, "v1/mobile/getVerifyCode", false, GetVerifyCode),
        new(0x8002, "v1/user/upgradeByMobile", true, UpgradeByMobile),
        new(0x800C, "v1/user/modifyUserInfo", true, ModifyUserInfo),
    ];

    private CommandReply LoginByGuest(CommandContext ctx)
    {
        var deviceId = ctx.Body.Text("deviceId");
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > MaxId) return Error(WebError.BadParameter, "缺少设备标识");
        // The created flag only reaches the log and "new_user" in the reply; a known device and a
        // new one otherwise take the same path.
        var (account, created) = accounts.GuestAccount(deviceId);
        Log.Info($"web: guest login, user {account.UserId}{(created ? " (new account)" : "")}");
        return LoginReply(account, created);
    }

    private CommandReply LoginByAccessToken(CommandContext ctx)
    {
        var token = ctx.Body.Text("accessToken");
        // An empty or missing token is not looked up and gets the same TokenInvalid answer as an
        // unknown one.
        var account = string.IsNullOrEmpty(token) ? null : accounts.FindByAccessToken(token);
        if (account == null)
        {
            Log.Info("web: access-token login refused: unknown token");
            return Error(WebError.TokenInvalid);
        }
        Log.Info($"web: access-token login, user {account.UserId}");
        return LoginReply(account, false);
    }

    private CommandReply LoginByMobile(CommandContext ctx)
    {
        var mobile = ctx.Body.Text("mobile");
        if (!IsMobile(mobile)) return Error(WebError.BadMobile);
        var password = ctx.Body.Text("passwd");
        if (string.IsNullOrEmpty(password)) return Error(WebError.WrongPassword);
        // A null account has two causes, and known tells them apart: true means the number exists
        // and the password was wrong, false means there is no such account.
        var account = accounts.CheckMobilePassword(mobile, password, out var known);
        if (account == null)
        {
            Log.Info($"web: mobile login refused for {Mask(mobile)}: {(known ? "wrong password" : "no such account")}");
            return Error(known ? WebError.WrongPassword : WebError.NoSuchAccount);
        }
        Log.Info($"web: mobile login, user {account.UserId}");
        return LoginReply(account, false);
    }

    private CommandReply LoginBySdk(CommandContext ctx)
    {
        var uid = ctx.Body.Text("uid");
        if (string.IsNullOrEmpty(uid) || uid.Length > MaxId) return Error(WebError.BadParameter, "缺少渠道用户标识");
        // The fallback to "channelid" happens on null only, so a "chanelID" that is present but
        // empty is kept as the empty channel.
        var channel = ctx.Body.Text("chanelID") ?? ctx.Body.Text("channelid") ?? "";
        if (channel.Length > MaxId) return Error(WebError.BadParameter);
        // A long nick is cut to 32 characters here, not refused as in ModifyUserInfo, so it cannot
        // block the login.
        var nick = Clip(ctx.Body.Text("nick") ?? "", MaxNick);
        // The channel's word that this is its user: a credential it signed for this user and channel.
        if (ChannelCredentialCheck.Check(settings.ChannelCredentialKey, ctx.Body.Text("accessToken"), uid, channel, DateTimeOffset.UtcNow) is { } refusal)
        {
            // The exact reason stays in the log; the client is told only that the token is
            // invalid.
            Log.Info($"web: SDK login refused: {refusal}");
            return Error(WebError.TokenInvalid);
        }
        // Runs after the credential check, because this call can create an account and a refused
        // login must not leave one behind.
        var (account, created) = accounts.SdkAccount(channel, uid, nick);
        Log.Info($"web: SDK login, user {account.UserId}{(created ? " (new account)" : "")}");
        return LoginReply(account, created);
    }

    private CommandReply Register(CommandContext ctx)
    {
        // A non-null result is the finished error reply, to be returned as it is; on null, mobile
        // and password are checked and ready to use.
        if (CheckCodedPassword(ctx, mustExist: false, out var mobile, out var password) is { } refused) return refused;
        // A missing or empty nick is replaced by the mobile number, whose 11 digits fit the limit
        // of 32.
        var nick = Clip(ctx.Body.Text("nick") is { Length: > 0 } n ? n : mobile, MaxNick);
        // The check that the number is free was a separate call, so creation can still find it
        // taken and return null.
        var account = accounts.CreateMobileAccount(mobile, password, nick);
        if (account == null) return Error(WebError.MobileTaken);
        Log.Info($"web: registered {Mask(mobile)} as user {account.UserId}");
        return new CommandReply(ReplyJson.Write(0, w =>
        {
            w.WriteNumber("userId", account.UserId);
            w.WriteString("nick", account.Nick);
        }));
    }

    private CommandReply ResetPassword(CommandContext ctx)
    {
        if (CheckCodedPassword(ctx, mustExist: true, out var mobile, out var password) is { } refused) return refused;
        if (!accounts.ResetPassword(mobile, password)) return Error(WebError.NoSuchAccount);
        Log.Info($"web: password reset for {Mask(mobile)}; its sessions were ended");
        return new CommandReply(ReplyJson.Write(0, _ => { }));
    }

    private CommandReply GetVerifyCode(CommandContext ctx)
    {
        var mobile = ctx.Body.Text("mobile");
        if (!IsMobile(mobile)) return Error(WebError.BadMobile);
        // One code a minute per number: the sender's countdown is the client's, this is the server's word.
        if (codes.SecondsSinceSent(mobile) is < CodeInterval) return Error(WebError.CodeTooSoon);
        // A configured fixed code replaces the random six digits; the interval check and the
        // storing apply to both.
        var code = settings.FixedVerifyCode ?? Secrets.NewDigits(6);
        // Stored before it is sent, so the code can already be checked when the player receives
        // it.
        codes.Store(mobile, code);
        Log.Info($"web: verification code sent to {Mask(mobile)}");
        sendCode(mobile, code);
        return new CommandReply(ReplyJson.Write(0, _ => { }));
    }

    private CommandReply UpgradeByMobile(CommandContext ctx)
    {
        if (CheckCodedPassword(ctx, mustExist: false, out var mobile, out var password) is { } refused) return refused;
        // Fails for either of two reasons, a number already registered or an account already bound
        // to one, so the message names both.
        if (!accounts.BindMobile(ctx.UserId, mobile, password)) return Error(WebError.MobileTaken, "该手机号码已注册或账号已绑定手机");
        var account = accounts.Get(ctx.UserId)!;
        Log.Info($"web: user {account.UserId} bound {Mask(mobile)}");
        return new CommandReply(ReplyJson.Write(0, w => w.WriteString("nick", account.Nick)));
    }

    /// <summary>The built-in avatars a player may pick.</summary>
    public const int MinAvatar = 1, MaxAvatar = 6;

    /// <summary>
    /// One profile change: a nick (its price by the number of changes made comes off the diamonds; too few
    /// diamonds, and nothing changes) or one of the six built-in avatars.
    /// </summary>
    private CommandReply ModifyUserInfo(CommandContext ctx)
    {
        var nick = ctx.Body.Text("nick");
        var avatarText = ctx.Body.Text("avatar");
        // The nick comes first: when the body has both a nick and an avatar, only the nick is
        // handled and the avatar is ignored.
        if (!string.IsNullOrEmpty(nick))
        {
            // Trim serves only to refuse a nick of nothing but white space; the length is measured
            // on, and the store receives, the untrimmed text.
            if (nick.Trim().Length == 0 || nick.Length > MaxNick) return Error(WebError.BadParameter, "昵称不能为空，且最长32个字符");
            var change = profiles.ChangeNick(ctx.UserId, nick);
            if (!change.Done)
            {
                Log.Info($"web: user {ctx.UserId}'s nick change refused: {change.Price} diamonds needed");
                return Error(WebError.BadParameter, $"红钻不足，本次修改昵称需要{change.Price}红钻");
            }
            Log.Info($"web: user {ctx.UserId} changed the nick for {change.Price} diamonds");
            // Reads the account again after the change, so that the reply is built from the stored
            // state.
            return ProfileReply(accounts.Get(ctx.UserId)!);
        }
        if (!string.IsNullOrEmpty(avatarText))
        {
            // NumberStyles.None admits digits only, so "+3", "-1" and " 3" fail to parse, while
            // "7" parses and then fails the range.
            if (!int.TryParse(avatarText, NumberStyles.None, CultureInfo.InvariantCulture, out var avatar) || avatar is < MinAvatar or > MaxAvatar)
                return Error(WebError.BadParameter, "头像取值不正确");
            var account = accounts.UpdateProfile(ctx.UserId, null, avatar)!;
            Log.Info($"web: user {account.UserId} picked avatar {avatar}");
            return ProfileReply(account);
        }
        return Error(WebError.BadParameter, "昵称或头像不正确");
    }

    /// <summary>
    /// Avatars are stored as text but this reply sends a number, so a text that is not an integer
    /// becomes 0. LoginReply sends the text itself.
    /// </summary>
    private static CommandReply ProfileReply(Account account) => new(ReplyJson.Write(0x800C, w =>
    {
        w.WriteString("nick", account.Nick);
        w.WriteNumber("sex", account.Sex);
        w.WriteNumber("avatar", int.TryParse(account.Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : 0);
    }));

    /// <summary>
    /// The checks of a command that sets a password for a mobile number proven by a code: the number, the
    /// password, whether the number must already have an account, then the code (used up only when all else holds).
    /// </summary>
    private CommandReply? CheckCodedPassword(CommandContext ctx, bool mustExist, out string mobile, out string password)
    {
        mobile = ctx.Body.Text("mobile") ?? "";
        // CheckPassword gives null for a missing, empty or over-long password; turning that into
        // "" lets the single length test below catch all three.
        password = CheckPassword(ctx.Body.Text("passwd")) ?? "";
        if (!IsMobile(mobile)) return Error(WebError.BadMobile);
        if (password.Length == 0) return Error(WebError.BadParameter, "密码长度应为1到64个字符");
        // Register and upgrade pass false, so a taken number is refused as MobileTaken; a reset
        // passes true, so a free number is refused as NoSuchAccount.
        if (accounts.IsMobileTaken(mobile) != mustExist) return Error(mustExist ? WebError.NoSuchAccount : WebError.MobileTaken);
        if (!codes.Consume(mobile, ctx.Body.Text("verifyCode") ?? "")) return Error(WebError.WrongVerifyCode);
        return null;
    }

    private CommandReply LoginReply(Account account, bool created)
    {
        // The address is asked for at each login and before IssueLogin, so no credentials are
        // issued for a login that cannot name a server.
        if (gameServer() is not IPEndPoint game)
        {
            Log.Error("web: no game server address is set; the login cannot name one");
            return Error(ServiceUnavailable, "游戏服务器未启动");
        }
        var creds = accounts.IssueLogin(account.UserId);
        var json = ReplyJson.Write(0, w =>
        {
            w.WriteString("session", creds.SessionKey);
            w.WriteString("accessToken", creds.AccessToken);
            w.WriteString("host", game.Address.ToString());
            w.WriteNumber("port", game.Port);
            w.WriteNumber("userId", account.UserId);
            w.WriteNumber("sex", account.Sex);
            w.WriteString("nick", account.Nick);
            w.WriteString("avatar", account.Avatar);
            w.WriteNumber("isSigned", 0);
            w.WriteNumber("firstPurchaseStatus", account.FirstPurchase);
            w.WriteNumber("openid", 0);
            w.WriteString("open_token", "");
            w.WriteNumber("new_user", created ? 1 : 0);
            w.WriteNumber("exp", account.Exp);
        });
        // The cookie travels beside the JSON, not in it, unlike the session key and access token.
        return new CommandReply(json, creds.Cookie);
    }

    private static CommandReply Error(int code, string? desc = null) => new(WebError.Reply(code, desc));

    /// <summary>
    /// Accepts exactly 11 ASCII digits, so a "+86" prefix, spaces or full-width digits fail. The
    /// attribute lets callers treat the number as non-null once this returned true.
    /// </summary>
    private static bool IsMobile([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? mobile) =>
        mobile is { Length: 11 } && mobile.All(char.IsAsciiDigit);

    /// <summary>
    /// Returns the password unchanged when it has 1 to 64 characters, otherwise null.
    /// </summary>
    private static string? CheckPassword(string? password) => password is { Length: > 0 and <= MaxPassword } ? password : null;

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>A mobile number as it may appear in the log.</summary>
    internal static string Mask(string mobile) => mobile.Length >= 8 ? mobile[..3] + "****" + mobile[^4..] : "****";
}
