namespace Tabrin.Client;

/// <summary>
/// The welfare window (64). Only the player's invitation code is here so far, which the share window reads:
/// the code as last received from the server, backed by the preference "InviteCode".
/// </summary>
public class UIWelfare : UIFace
{
    public const string InviteCodePreference = "InviteCode";

    private sealed class Values : ISingleton<Values>
    {
        public string InviteCode = "";
    }

    public static string InviteCode
    {
        get => ISingleton<Values>.Instance.InviteCode;
        set => ISingleton<Values>.Instance.InviteCode = value ?? "";
    }
}
