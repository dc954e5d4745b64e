namespace Tabrin.Engine.Platform;

/// <summary>Which device family the program behaves as. On desktop this comes from a setting, so the
/// phone code paths can run here against stand-ins.</summary>
public enum PlatformKind
{
    Other = 0,
    Android = 1,
    IPhonePlayer = 2,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public static class PlatformKinds
{
    /// <summary>Reads the platform setting: "android", "ios"/"iphone", or "desktop"/"other"/"pc"
    /// (case-insensitive). Unknown text gives false.</summary>
    public static bool TryParse(string? text, out PlatformKind kind)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "android": kind = PlatformKind.Android; return true;
            case "ios" or "iphone" or "iphoneplayer": kind = PlatformKind.IPhonePlayer; return true;
            case "desktop" or "other" or "pc": kind = PlatformKind.Other; return true;
            default: kind = PlatformKind.Other; return false;
        }
    }
}
