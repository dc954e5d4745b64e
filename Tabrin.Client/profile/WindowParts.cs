using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>The child look-ups the profile and rank windows share: a missing child is skipped.</summary>
internal static class WindowParts
{
    public static GameObject? Child(Transform root, string path) => root.Find(path)?.GameObject;

    public static void SetText(Transform root, string path, string text)
    {
        if (Global.FindChild<Text>(root, path) is { } label) label.Content = text;
    }

    public static void SetActive(Transform root, string path, bool active) => Child(root, path)?.SetActive(active);

    public static Image? ImageAt(Transform root, string path) => Global.FindChild<Image>(root, path);

    /// <summary>Binds a click; a second binding of the same child replaces the first.</summary>
    public static void Bind(Transform root, string path, UIEventTriggerListener.VoidDelegate? handler)
    {
        if (Child(root, path) is { } go) UIEventTriggerListener.Get(go).onClick = handler;
    }

    public static void PlayButton() => ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);

    /// <summary>The avatar picture of an avatar text on an image, through the script sprite module.</summary>
    public static void SetAvatar(Image? image, string? avatar)
    {
        if (image == null) return;
        var sprite = ScriptContract.HallScripts.GetUserIconSprite(LuaManager.Instance, avatar ?? "", image);
        if (sprite != null) image.Sprite = sprite;
    }

    /// <summary>The VIP badge: hidden below level 1, else its number picture.</summary>
    public static void SetVip(Transform root, string badgePath, int level)
    {
        var badge = Child(root, badgePath);
        if (badge == null) return;
        badge.SetActive(level >= 1);
        if (level < 1) return;
        if (ImageAt(root, badgePath + "/Number") is { } number)
            number.Sprite = ScriptContract.ProfileScripts.GetCurrentSprite(LuaManager.Instance, level);
        SetText(root, badgePath + "/Text", "VIP" + level);
    }
}
