namespace Tabrin.Client;

/// <summary>Binds a mobile number (proven by a verification code) and a password to the account.</summary>
public class AccountUpgradeReq : RequestModel
{
    public int gameId = 2;
    public string mobile = "";
    public string verifyCode = "";
    public string passwd = "";
    public string userName = "";
    public string channelid = "1000_0";

    public AccountUpgradeReq() => setBaseCmd(CmdDefine.MSG_UPGRADE_MOBILE);
}

public class AccountUpgradeAck : ResponseModel
{
    public string nick = "";
}

/// <summary>Asks the service to send a verification code to a mobile number.</summary>
public class GetVerifyCodeReq : RequestModel
{
    public int gameId = 2;
    public string mobile = "";
    public bool isCheck;
    public string channelid = "1000_0";

    public GetVerifyCodeReq() => setBaseCmd(CmdDefine.MSG_GETVERIFYCODE);
}

public class ResetPasswordReq : RequestModel
{
    public int gameId = 2;
    public string mobile = "";
    public string verifyCode = "";
    public string passwd = "";
    public string channelid = "1000_0";

    public ResetPasswordReq() => setBaseCmd(CmdDefine.MSG_RESETPWD);

    public string NewPwd { get => passwd; set => passwd = value; }
}

/// <summary>One profile change: a nickname change fills <c>nick</c>, a sex change <c>avatar</c>.</summary>
public class ModifyUserInfoReq : RequestModel
{
    public int gameId = 2;
    public string? avatar;
    public string? nick;

    public ModifyUserInfoReq() => setBaseCmd(CmdDefine.MSG_UDPATE_PROFILE);

    public string? NewSex { get => avatar; set => avatar = value; }
    public string? NewNickname { get => nick; set => nick = value; }
}

public class ModifyUserInfoAck : ResponseModel
{
    public string? nick;
    public int sex;
    public int avatar;

    public ModifyUserInfoAck() => setBaseCmd(CmdDefine.MSG_UDPATE_PROFILE);

    public string? NewNickname { get => nick; set => nick = value; }
    public int NewSex { get => sex; set => sex = value; }
}

public class RegisterReq : RequestModel
{
    public int gameId = 2;
    public string mobile = "";
    public string verifyCode = "";
    public string passwd = "";
    public string nick = "";
    public string channelid = "1000_0";

    public RegisterReq() => setBaseCmd(CmdDefine.MSG_REGISTER_ByMobile);
}
