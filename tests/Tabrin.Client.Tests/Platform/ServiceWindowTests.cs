/*
 * Builds the customer-service window out of bare game objects and checks its text, its copy and
 * its back button, then the two kinds of share on the desktop. Scripts installs the Lua side,
 * which logs to Calls, and has to run before Window(), since the window gets its text from
 * get_kefu_info.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Platform;

/// <summary>The customer-service window and the desktop's link share.</summary>
public class ServiceWindowTests : LuaHostTest
{
    /// <summary>
    /// Braces are doubled because the string is interpolated. The text is pasted into a
    /// single-quoted Lua literal, so it must hold no quote, backslash or line break.
    /// </summary>
    private void Scripts(string kefu) => Host_.State!.DoString($@"
        Calls = {{}}
        MgrChannelConfig = {{ get_kefu_info = function() return '{kefu}' end }}
        MgrAudio = {{ PlayEffect = function(id) Calls[#Calls + 1] = 'sound ' .. id end }}
        LanguageLua = {{ GetContent = function(n) return 'text ' .. n end }}
        UIManagerLua = {{
            CopyAndroidShowHint = function(t) Calls[#Calls + 1] = 'copy [' .. t .. ']' end,
            Hide = function(id, destroy) Calls[#Calls + 1] = 'hide ' .. id .. ' ' .. tostring(destroy) end,
            ShowMessageTipNotTween = function(t) Calls[#Calls + 1] = 'tip ' .. t end }}");

    private string Calls() => (string)Host_.State!.DoString("return table.concat(Calls, ', ')")![0]!;

    /// <summary>
    /// UIKeFu is added last, when the children it finds by path, "Button_Back" and "BG/Text (2)",
    /// are already in place.
    /// </summary>
    private static UIKeFu Window()
    {
        var go = new GameObject("UIKeFu");
        go.AddComponent<RectTransform>();
        var back = new GameObject("Button_Back");
        back.Transform.SetParent(go.Transform, false);
        var bg = new GameObject("BG");
        bg.Transform.SetParent(go.Transform, false);
        var text = new GameObject("Text (2)");
        text.Transform.SetParent(bg.Transform, false);
        text.AddComponent<Text>();
        return go.AddComponent<UIKeFu>();
    }

    /// <summary>
    /// Four characters go, whatever they are: "微信号：" is exactly four and leaves "tabrin", while
    /// "QQ：" is three, so the digit 1 goes too and "234567" remains. A text shorter than four gives
    /// an empty copy instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("微信号：tabrin", "copy [tabrin]")]
    [InlineData("QQ：1234567", "copy [234567]")]
    [InlineData("客服：", "copy []")]
    [InlineData("abc", "copy []")]
    public void TheCopyLeavesOutTheFourCharacterLabel(string kefu, string copied)
    {
        Scripts(kefu);
        var window = Window();
        Assert.Equal(kefu, window.Transform.Find("BG/Text (2)")!.GameObject.GetComponent<Text>()!.Content);
        window.OnClickCopyKeFu();
        Assert.Equal("sound 2104, " + copied, Calls());
    }

    [Fact]
    public void TheBackButtonClosesWindow11ForGood()
    {
        Scripts("微信号：tabrin");
        var window = Window();
        // Calls the click handler directly, without a pointer event; the recorded true is Hide's
        // destroy argument.
        UIEventTriggerListener.Get(window.Transform.Find("Button_Back")!.GameObject).onClick!(window.GameObject);
        Assert.Equal("hide 11 true", Calls());
    }

    [Fact]
    public void ALinkShareOnTheDesktopSucceedsAtOnceAndAPictureShareDoesNothing()
    {
        Scripts("");
        App.UsePlatform(PlatformKind.Other);
        // The picture share goes first, so the empty log belongs to it alone. The link share then
        // shows text 119 without a frame being run, and the Java side is not asked.
        WXMgr.Instance.ShareImg("/tmp/a.png", WXMgr.eShareType.E_FRIEND);
        Assert.Equal("", Calls());
        WXMgr.Instance.ShareUrl("http://share.example/", "t", "d", "", WXMgr.eShareType.E_FRIEND);
        Assert.Equal("tip text 119", Calls());
        Assert.Empty(App.Java.CallsOf("ShareUrl"));
    }
}
