namespace Tabrin.Client;

// The login stage's windows without native behaviour: the scripts open them by their ids and drive them;
// the classes exist so that the scripts can open them and native code can find them in the scene.

/// <summary>The user agreement (window 3).</summary>
public class UIAgreement : UIFace
{
}

/// <summary>The mobile-number login (window 20); shown again after a password reset.</summary>
public class UILogin : UIFace
{
}

/// <summary>The account switch (window 21): while it is in the scene, a refused access token resets its script view.</summary>
public class UISwitchAccount : UIFace
{
}

/// <summary>The registration (window 22).</summary>
public class UIRegite : UIFace
{
}

/// <summary>The password reset (window 23): emptied and hidden once a reset succeeded.</summary>
public class UIResetPwd : UIFace
{
    /// <summary>The number, the code and the new password.</summary>
    public static readonly string[] InputPaths = ["Input_1", "Input_2", "Input_3"];
}
