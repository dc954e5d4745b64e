namespace Tabrin.Client;

public static partial class ScriptContract
{
    public static partial class MgrLoginLua
    {
        /// <summary>Fills the device fields of a login request in place; the record is posted after the call.</summary>
        public static void SetRequestBase(LuaManager host, LogInBase request) => host.CallMethod(Module, nameof(SetRequestBase), request);

        /// <summary>A successful guest, token or SDK login reply, before it is processed.</summary>
        public static void quickPlayCallBack(LuaManager host, string text) => host.CallMethod(Module, nameof(quickPlayCallBack), text);
    }

    /// <summary>The first-battle state of the novice guide's script.</summary>
    public static class NewNoviceGuide
    {
        public const string Module = nameof(NewNoviceGuide);

        /// <summary>1 when the first battle is done (an ordinary login goes to the hall). The scripts guarantee it.</summary>
        public static int getNewGuideFE(LuaManager host) => host.CallMethodInt(Module, nameof(getNewGuideFE));

        public static void setNewGuideCompleteValue(LuaManager host, uint userId) => host.CallMethod(Module, nameof(setNewGuideCompleteValue), userId);
    }

    /// <summary>The saved-account list of the switch-account window.</summary>
    public static class MgrAccount
    {
        public const string Module = nameof(MgrAccount);

        public static void SaveAccount(LuaManager host, string token, string nick, string userId) =>
            host.CallMethod(Module, nameof(SaveAccount), token, nick, userId);

        public static void RemoveAccount(LuaManager host, string token) => host.CallMethod(Module, nameof(RemoveAccount), token);
    }

    /// <summary>The switch-account window's script, told when its account's token was refused.</summary>
    public static class UISwitchAccountView
    {
        public const string Module = nameof(UISwitchAccountView);

        public static void set_AccessToken_Init(LuaManager host) => host.CallMethod(Module, nameof(set_AccessToken_Init));

        public static void LoginError(LuaManager host) => host.CallMethod(Module, nameof(LoginError));
    }

    private static IReadOnlyList<ScriptFunction> LoginFunctions =>
    [
        new(MgrLoginLua.Module, nameof(MgrLoginLua.SetRequestBase)),
        new(MgrLoginLua.Module, nameof(MgrLoginLua.quickPlayCallBack)),
        new(NewNoviceGuide.Module, nameof(NewNoviceGuide.getNewGuideFE)),
        new(NewNoviceGuide.Module, nameof(NewNoviceGuide.setNewGuideCompleteValue)),
        new(MgrAccount.Module, nameof(MgrAccount.SaveAccount)),
        new(MgrAccount.Module, nameof(MgrAccount.RemoveAccount)),
        new(UISwitchAccountView.Module, nameof(UISwitchAccountView.set_AccessToken_Init)),
        new(UISwitchAccountView.Module, nameof(UISwitchAccountView.LoginError)),
    ];
}
