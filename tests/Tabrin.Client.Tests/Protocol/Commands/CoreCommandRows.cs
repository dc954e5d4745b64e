/*
 * Lists the commands expected of the login, account and order records, for the command table tests
 * to compare with freshly built ones. It names no shared sets, so the two guest login records are
 * allowed their common command only because their rows name each other.
 */
using static Tabrin.Client.Tests.Protocol.Commands.CommandRow;

namespace Tabrin.Client.Tests.Protocol.Commands;

/// <summary>The web service's login, account and order records, and the shared replies that set no command.</summary>
public sealed class CoreCommandRows : ICommandRows
{
    /// <summary>
    /// A request and its reply share a base but not a wire command, so they need no SharesWith.
    /// TestPay shows the sum with a large base: 15457313 is 0xEBDC21, and with the request
    /// direction 0x1EBDC21.
    /// </summary>
    public IEnumerable<CommandRow> Rows =>
    [
        Of<AccountUpgradeReq>("MSG_UPGRADE_MOBILE", 0x1008002),
        Of<LogInBase>("MSG_LOGIN_GUEST", 0x1008004, typeof(LoginByGuestReq)),
        Of<LoginByMobileReq>("MSG_LOGIN_MOBILE", 0x1008003),
        Of<LoginByGuestReq>("MSG_LOGIN_GUEST", 0x1008004, typeof(LogInBase)),
        Of<LoginByAccessTokenReq>("MSG_LOGIN_TOKEN", 0x1008012),
        Of<LoginBySdkReq>("MSG_LOGIN_SDK", 0x100801B),
        Of<GetVerifyCodeReq>("MSG_GETVERIFYCODE", 0x1008005),
        Of<ResetPasswordReq>("MSG_RESETPWD", 0x1008006),
        Of<ModifyUserInfoReq>("MSG_UDPATE_PROFILE", 0x100800C),
        Of<ModifyUserInfoAck>("MSG_UDPATE_PROFILE", 0x200800C),
        Of<RegisterReq>("MSG_REGISTER_ByMobile", 0x100801A),
        Of<QueryOrderReq>("MSG_QUERY_ORDERS", 0x1010065),
        Of<QueryOrderAck>("MSG_QUERY_ORDERS", 0x2010065),
        Of<UnifiedOrderPayReq>("MSG_UNIFIED_ORDER", 0x1010067),
        Of<UnifiedOrderPayResp>("MSG_UNIFIED_ORDER", 0x2010067),
        Of<TestPay>("TEST_PAY", 0x1EBDC21),
    ];

    public IEnumerable<Type> WithoutCommand =>
    [
        typeof(AccountUpgradeAck), typeof(LoginBaseAck),
        typeof(HoldResp), typeof(ResponseError), typeof(GameInfoAck), typeof(ConfigAck), typeof(Reward),
    ];
}
