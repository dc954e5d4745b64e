using System.Text.RegularExpressions;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The share window (65): shares the invitation page, with the player's invitation code in its address, to
/// one WeChat friend or to the moments, carrying the title, text and icon of share content row 1. The
/// channel's share success goes to the server through the platform layer; this window shows the server's
/// confirmation.
/// </summary>
public partial class UISendWelfare : UIFace
{
    public const int ShareContentRow = 1;
    public const int ShareDoneText = 119;
    public const string CodeKey = "PCode";
    public const string NoChannelRow = "Cur VoChannelConfig is null";

    public WXMgr.eShareType mCurType;

    private static LuaManager Host => LuaManager.Instance;

    private static uint ShareInfoReply => (uint)(CmdDefine.MSG_SYS_SHARE_INFO | CmdDefine.ID_ACK);
    private static uint ShareDoneReply => (uint)(CmdDefine.MSG_SYS_SHARE | CmdDefine.ID_ACK);

    // The buttons play no click sound.
    protected override void Awake()
    {
        Bind(Transform, "lanDi1/Button_Affirm", _ => Share(WXMgr.eShareType.E_FRIEND));
        Bind(Transform, "lanDi2/Button_Affirm", _ => Share(WXMgr.eShareType.E_ZONE));
        Bind(Transform, "Button_Back", _ => Hide(MgrResource.ResName.UIFuLi2, true));
    }

    // The confirmation is this window's while it is open (its reply scope empties when it closes).
    protected override void OnEnable() => Replies.Regist(ShareDoneReply, OnShareDone);

    /// <summary>Shares to the target; without an invitation code known here or in the preferences the code
    /// is asked of the server first, and the share goes on with its reply.</summary>
    public void Share(WXMgr.eShareType target)
    {
        mCurType = target;
        if (string.IsNullOrEmpty(UIWelfare.InviteCode)) UIWelfare.InviteCode = PlayerPrefs.GetString(UIWelfare.InviteCodeKey, "");
        if (string.IsNullOrEmpty(UIWelfare.InviteCode))
        {
            Replies.Regist(ShareInfoReply, onGetShareInfo);
            MgrNetWork.Instance.SendJson(new GetShareInfoReq());
            return;
        }
        ShareWithCode();
    }

    /// <summary>The share information: its code is kept (not in the preferences) and the share goes on. An
    /// error reply or one without a code shares nothing: a link without the code would credit nobody.</summary>
    public void onGetShareInfo(stRecv data)
    {
        Replies.Remove(ShareInfoReply);
        var text = data.Text;
        var code = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GetShareInfoAck>(text)?.invite_code;
        if (string.IsNullOrEmpty(code))
        {
            Log.Error("UISendWelfare: the share information holds no invitation code; nothing is shared");
            return;
        }
        UIWelfare.InviteCode = code;
        ShareWithCode();
    }

    private void ShareWithCode()
    {
        var page = ScriptContract.RedeemScripts.get_url_info(Host);
        if (page == null || page == "error")
        {
            Log.Error(NoChannelRow);
            return;
        }
        var row = MgrLanguage.GetShareContent(ShareContentRow);
        if (row == null)
        {
            Log.Error($"UISendWelfare: the share content table has no row {ShareContentRow}; nothing is shared");
            return;
        }
        var icon = IconFile(row.PrefabPath ?? "");
        WXMgr.Instance.ShareUrl(ShareAddress(page, UIWelfare.InviteCode ?? ""), row.Title ?? "", row.Desc ?? "", icon, mCurType);
    }

    /// <summary>The page address with the invitation code as its "PCode" parameter: URL-escaped, after "&amp;"
    /// when the address already has a query.</summary>
    public static string ShareAddress(string page, string code) =>
        page + (page.Contains('?') ? "&" : "?") + CodeKey + "=" + Uri.EscapeDataString(code);

    [GeneratedRegex("^[A-Za-z0-9_.-]+\\.png$")]
    private static partial Regex IconName();

    /// <summary>
    /// The share icon's file in the persistent data folder: written once from the icon's texture, then
    /// reused as it is. The texture's name comes from the scripts, so only its last path segment is used and
    /// it must be a plain ".png" name (not starting with a dot); otherwise, or without a texture, the share goes without an icon ("").
    /// </summary>
    public static string IconFile(string reference)
    {
        var named = ScriptContract.RedeemScripts.GetGetTextureName(Host, reference) ?? "";
        var name = named[(named.LastIndexOfAny(['/', '\\']) + 1)..];
        if (!IconName().IsMatch(name) || name.StartsWith('.'))
        {
            Log.Error($"UISendWelfare: the share icon's texture name '{LogText(named)}' is not a plain .png file name; shared without an icon");
            return "";
        }
        if (name != named) Log.Warning($"UISendWelfare: the share icon's texture name '{LogText(named)}' is cut to its file name {name}");
        var path = PlatformPath.persistentDataPath + "/" + name;
        if (File.Exists(path)) return path;
        var texture = ScriptContract.RedeemScripts.GetTexture2D(Host, reference);
        if (texture == null)
        {
            Log.Error($"UISendWelfare: no texture for the share icon {reference}; shared without an icon");
            return "";
        }
        try
        {
            AtomicFile.WriteAllBytes(path, texture.ToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UISendWelfare: the share icon could not be written: {e.Message}; shared without an icon");
            return "";
        }
        return path;
    }

    private static string LogText(string text) => text.Length > 80 ? text[..80] + "…" : text;

    /// <summary>The server's confirmation of a share: text 119, unless it is an error reply.</summary>
    public void OnShareDone(stRecv data)
    {
        if (ResponseError.IsErrorReply(data.Text)) return;
        ScriptContract.UIManagerLua.ShowMessageTipNotTween(Host, MgrLanguage.Instance.GetContent(ShareDoneText) ?? "");
    }
}
