/*
 * Checks what the share window hands to the channel SDK, which the simulated Java side records as
 * ShareUrl calls. The constructor sets up the shipped tables, a channel id and a local web
 * address, then wraps three script functions so that their calls leave marks. A share builds its
 * address from the channel's page and the invitation code, writes the icon to the data folder if
 * needed, and calls the SDK; without a code it first asks the server and goes on in
 * onGetShareInfo. The last test covers the way back, from the SDK's success callback to the tip
 * and the credited coins.
 */
using System.Text;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Storage;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The share window over the shipped tables and scripts (the channel's share page on the local web
/// service, the icon's texture): the address, the icon file, the code fetched when none is known, and the
/// server's confirmation of a share.</summary>
public class ShareWindowTests : GiftTest
{
    private const uint ShareInfoRequest = 0x1008096;

    public ShareWindowTests()
    {
        Resources.Folder = new ResourceFolder(Path.Combine(RepoFolders.Content, Resources.FolderName));
        var tables = MgrCoroutine.Instance.StartCoroutine(MgrCsvDict.Instance.CsvConfigInit());
        // The tables load in a coroutine that advances with the frames, so they are driven here
        // before any test opens the window. The bound of 100 keeps a stalled load from hanging the
        // run.
        for (int i = 0; i < 100 && !tables.IsDone; i++) Host.RunFrames(1);
        App.Java.Answer(ThirdPtfMgr.SDK_JAVA_CLASS, "GetChannelID", "1001_0");
        MgrWebService.WebUrl = "http://127.0.0.1:8080/";
        // The wrappers call the original functions, so the real texture is still used. While
        // textureName is nil the scripts' own name goes through; a test sets it to put another
        // name in its place.
        Host_.State!.DoString("""
            local name, texture, tip = MgrSpriteLua.GetGetTextureName, MgrSpriteLua.GetTexture2D, UIManagerLua.ShowMessageTipNotTween
            textureName = nil
            function MgrSpriteLua.GetGetTextureName(r) if textureName ~= nil then return textureName end; return name(r) end
            function MgrSpriteLua.GetTexture2D(r) mark('Texture:' .. tostring(r)); return texture(r) end
            function UIManagerLua.ShowMessageTipNotTween(t) mark('Tip:' .. tostring(t)); return tip(t) end
            """);
        // Comes last, so marks left during the setup don't count in a test.
        ClearCalls();
    }

    private UISendWelfare Open() => Assert.IsType<UISendWelfare>(ScriptContract.UIManagerLua.Show(Host_, 65));

    /// <summary>The last share handed to the channel SDK.</summary>
    private object?[] Shared() => Assert.IsType<JavaCall>(App.Java.CallsOf("ShareUrl").LastOrDefault()).Args;

    private static string IconPath => PlatformPath.persistentDataPath + "/ShareContent1.png";

    /// <summary>
    /// The separator depends on whether the page already has a query: '?' starts one and '&amp;'
    /// continues it. The code is escaped because a raw '&amp;' in "a&amp;b c" would end the
    /// parameter after "a". An empty page still yields the query part alone.
    /// </summary>
    public static TheoryData<string, string, string> Addresses => new()
    {
        { "http://h/share", "AB12CD", "http://h/share?PCode=AB12CD" },
        { "http://h/share?ch=1", "AB12CD", "http://h/share?ch=1&PCode=AB12CD" },
        { "http://h/share", "a&b c", "http://h/share?PCode=a%26b%20c" },
        { "", "X", "?PCode=X" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_code_joins_the_page_address_escaped_after_a_question_mark_or_an_ampersand(string page, string code, string address) =>
        Assert.Equal(address, UISendWelfare.ShareAddress(page, code));

    [Fact]
    public void A_known_code_shares_row_1_at_once_and_the_icon_is_written_once_then_reused()
    {
        // The code comes from the stored preferences here, while other tests set
        // UIWelfare.InviteCode directly. Either way it is known before the click, so no request is
        // needed.
        PlayerPrefs.SetString(UIWelfare.InviteCodeKey, "QW12ER");
        var window = Open();
        Click(At(window.GameObject, "lanDi2/Button_Affirm"));
        var args = Shared();
        var row = MgrLanguage.GetShareContent(1)!;
        // The SDK takes the address, title, description, icon path and share target in this order.
        // The target is 1 for the lanDi2 button, as for E_ZONE below, and 0 for the lanDi1 button.
        Assert.Equal(new object?[] { "http://127.0.0.1:8080/share?PCode=QW12ER", row.Title, row.Desc, IconPath, 1 }, args);
        Assert.Equal(0, Game_Sent(ShareInfoRequest));
        Assert.Equal(["Texture:share/ShareContent1"], CallsOf("Texture:"));
        Assert.Equal(0x89, File.ReadAllBytes(IconPath)[0]); // a PNG

        // Overwrites the icon with text that is no picture. If the second share rendered the icon
        // again, the text would be gone; an existing file must be reused as it is.
        File.WriteAllBytes(IconPath, Encoding.ASCII.GetBytes("kept"));
        ClearCalls();
        Click(At(window.GameObject, "lanDi1/Button_Affirm"));
        Assert.Equal(2, App.Java.CallsOf("ShareUrl").Count);
        Assert.Equal(0, Shared()[4]);
        Assert.Empty(CallsOf("Texture:"));
        Assert.Equal("kept", File.ReadAllText(IconPath));
        Assert.Empty(CallsOf("Sound"));
    }

    /// <summary>
    /// The name is cut after the last slash of either kind, and the rest must be a plain name
    /// ending in .png. So "../../outside.png" becomes "outside.png", while "/etc/passwd" leaves
    /// "passwd", which lacks the extension. A space, or nothing but dots before the extension, also
    /// rules a name out.
    /// </summary>
    public static TheoryData<string, string?> IconNames => new()
    {
        // the texture name the scripts give, the file the share carries (none: no icon)
        { "../../outside.png", "outside.png" },
        { "..\\..\\outside.png", "outside.png" },
        { "/etc/passwd", null },
        { "icon.jpg", null },
        { "bad name.png", null },
        { "..png", null },
        { ".png", null },
    };

    [Theory]
    [MemberData(nameof(IconNames))]
    public void The_icon_name_is_cut_to_a_plain_png_file_name_in_the_data_folder_or_the_share_goes_without_an_icon(string named, string? file)
    {
        UIWelfare.InviteCode = "QW12ER";
        // Lua's long brackets take the text literally, so the backslashes in the second row reach
        // the script unchanged. In a quoted string they would be read as escapes.
        Host_.State!.DoString($"textureName = [[{named}]]");
        Open().Share(WXMgr.eShareType.E_FRIEND);
        var icon = (string)Shared()[3]!;
        if (file == null)
        {
            Assert.Equal("", icon);
            Assert.True(Logged.Contains("shared without an icon"));
        }
        else Assert.Equal(PlatformPath.persistentDataPath + "/" + file, icon);
        // Looks one and two folders up, where the names with ".." would have led if they had been
        // used uncut.
        Assert.False(File.Exists(Path.Combine(PlatformPath.persistentDataPath, "..", "outside.png")));
        Assert.False(File.Exists(Path.Combine(PlatformPath.persistentDataPath, "..", "..", "outside.png")));
    }

    [Fact]
    public void Without_a_channel_row_nothing_is_shared_and_the_fault_is_logged()
    {
        UIWelfare.InviteCode = "QW12ER";
        // Replaces the constructor's answer with a channel that has no row in the tables, so there
        // is no page address to share.
        App.Java.Answer(ThirdPtfMgr.SDK_JAVA_CLASS, "GetChannelID", "9999_0");
        Open().Share(WXMgr.eShareType.E_FRIEND);
        Assert.Empty(App.Java.CallsOf("ShareUrl"));
        Assert.True(Logged.Contains(UISendWelfare.NoChannelRow));
    }

    /// <summary>
    /// An empty code, an error and an empty reply all count as no code. The share is then dropped
    /// and logged, not sent with an empty PCode.
    /// </summary>
    public static TheoryData<string, string?> ShareInfos => new()
    {
        { """{"day":1,"invitee":0,"invite_code":"ZX81QP","inviter":0}""", "ZX81QP" },
        { """{"day":1,"invitee":0,"invite_code":"","inviter":0}""", null },
        { """{"error":3,"desc":"x"}""", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(ShareInfos))]
    public void Without_a_code_it_is_asked_for_and_the_reply_shares_with_it_unless_it_holds_none(string reply, string? code)
    {
        StartServer();
        LogIn("share-no-code");
        var window = Open();
        window.Share(WXMgr.eShareType.E_ZONE);
        Assert.True(Pump(() => Game_Sent(ShareInfoRequest) == 1), "the share information is asked for");
        // The share has to wait for the reply. The reply is then handed to the window directly, so
        // the code in it is the row's own.
        Assert.Empty(App.Java.CallsOf("ShareUrl"));
        window.onGetShareInfo(Packet(reply));
        if (code == null)
        {
            Assert.Empty(App.Java.CallsOf("ShareUrl"));
            Assert.True(Logged.Contains("no invitation code"));
            return;
        }
        Assert.Equal(MgrWebService.WebUrl + $"share?PCode={code}", Shared()[0]);
        Assert.Equal(1, Shared()[4]);
        Assert.Equal(code, UIWelfare.InviteCode);
        Assert.False(PlayerPrefs.HasKey(UIWelfare.InviteCodeKey), "the reply's code is not stored in the preferences");
    }

    [Fact]
    public void A_reported_share_is_confirmed_with_text_119_and_credited_once_a_day()
    {
        StartServer();
        var login = LogIn("share-reward");
        Open();
        var before = World.Accounts.GetWallet(login.userId).Coins;
        PlatformCallback.Instance.WXShareSuccessCallback("{\"errCode\":0}");
        Assert.True(Pump(() => CallsOf("Tip:").Count == 1), "confirmed");
        Assert.Equal($"Tip:{MgrLanguage.Instance.GetContent(119)}", CallsOf("Tip:").Single());
        Assert.Equal(before + Tabrin.LocalServer.Data.ShareRewardStore.Reward.Coins, World.Accounts.GetWallet(login.userId).Coins);
        PlatformCallback.Instance.WXShareSuccessCallback("{\"errCode\":0}");
        Assert.True(Pump(() => CallsOf("Tip:").Count == 2), "confirmed again");
        // The second report is confirmed to the player like the first, but the wallet still stands
        // at one reward above its start, not two.
        Assert.Equal(before + Tabrin.LocalServer.Data.ShareRewardStore.Reward.Coins, World.Accounts.GetWallet(login.userId).Coins);

        ClearCalls();
        Assert.IsType<UISendWelfare>(ScriptContract.UIManagerLua.Get(Host_, 65)).OnShareDone(Packet("""{"error":9}"""));
        Assert.Empty(CallsOf("Tip:"));
    }

    /// <summary>
    /// Gives 0 when no server has been started, so a test that runs without one can ask for the
    /// count too.
    /// </summary>
    private int Game_Sent(uint cmd) => ServerStarted ? Game.Received.Count(p => p.Frame.CmdId == cmd) : 0;

    private bool ServerStarted
    {
        get
        {
            // The base class's Server property is used as the probe: its InvalidOperationException
            // is taken to mean that no server was started, and other exceptions pass through.
            try { _ = Server; return true; }
            catch (InvalidOperationException) { return false; }
        }
    }
}
