/*
 * Checks the SDK's panels, from the templates on disk to the message that a press sends to the
 * game. The constructor points the content root at the repository and registers the component
 * types before a template is loaded, and Dispose puts the root back. AskingSdk installs an SDK
 * that waits for a press, together with a Listener on the carrier object; messages reach that
 * listener when a frame is run.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Platform;

/// <summary>The stand-in SDK's panels: each template builds, a press answers with its message a frame later.</summary>
public class StandInSdkPanelTests : LuaHostTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the change.
    /// </summary>
    private readonly string _oldRoot = ContentLibrary.ContentRoot;

    public StandInSdkPanelTests()
    {
        ContentLibrary.ContentRoot = RepoFolders.Content;
        ClientStartup.RegisterComponents();
    }

    public override void Dispose()
    {
        // The root is static and would otherwise carry over into later tests.
        ContentLibrary.ContentRoot = _oldRoot;
        base.Dispose();
    }

    /// <summary>
    /// For the SDK panels the flag is checked both ways: false demands that no cancel button
    /// exists. The UIKeFu row returns before that check, so its flag has no effect.
    /// </summary>
    [Theory]
    [InlineData("StandInSdkLogin", true)]
    [InlineData("StandInSdkPay", true)]
    [InlineData("StandInSdkShare", true)]
    [InlineData("StandInSdkExit", true)]
    [InlineData("StandInWebView", false)]
    [InlineData("UIKeFu", false)]
    public void EachTemplateBuildsWithTheButtonsItsCodeLooksFor(string name, bool hasCancel)
    {
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        var template = ContentLibrary.TryLoadTemplate("ui/" + name);
        // The captured log lines become the failure message, which tells why a template did not
        // load.
        Assert.True(template != null, string.Join("\n", log.Lines));
        if (name == "UIKeFu")
        {
            Assert.NotNull(template!.Transform.Find("Button_Back"));
            Assert.NotNull(template.Transform.Find("BG/Text (2)")!.GameObject.GetComponent<Text>());
            return;
        }
        Assert.NotNull(template!.Transform.Find("Panel/ConfirmButton")!.GameObject.GetComponent<Button>());
        Assert.Equal(hasCancel, template.Transform.Find("Panel/CancelButton") != null);
    }

    private (StandInChannelSdk Sdk, List<string> Heard) AskingSdk()
    {
        // Answer is left at its default, with which a panel stays open until Press; the login test
        // sets Confirm instead.
        var sdk = new StandInChannelSdk(new ChannelSdkSettings { CredentialKey = new byte[32] });
        TestServices.Install(java: sdk, credentials: App.Credentials);
        var heard = new List<string>();
        // The object must bear the carrier's name, because the SDK addresses its messages to that
        // name.
        var listener = new GameObject(Siginteon.CarrierName).AddComponent<Listener>();
        // The listener and the caller share this list, so the test sees new entries without asking
        // again.
        listener.Heard = heard;
        return (sdk, heard);
    }

    [Theory]
    [InlineData(true, "PaySuccessCallback")]
    [InlineData(false, "PayFailedCallback")]
    public void APaymentPanelShowsTheOrderAndItsPressAnswersAtTheNextFrame(bool confirm, string answer)
    {
        var (sdk, heard) = AskingSdk();
        using (var c = sdk.FindClass(StandInChannelSdk.SdkClass))
            c.CallStatic("Pay", "{\"prepay_id\":\"tok\",\"orderid\":\"T1\",\"pid\":\"102001\"}");
        Assert.Equal("StandInSdkPay", sdk.OpenPanel);
        var canvas = GameObject.Find(StandInSdkPanels.CanvasName)!;
        Assert.Equal(30000, canvas.GetComponent<Canvas>()!.SortingOrder);
        var body = canvas.Transform.Find("StandInSdkPay/Panel/Body")!.GameObject.GetComponent<Text>()!.Content;
        // The body lists pid first and orderid second, the reverse of their order in the JSON.
        Assert.Equal("商品：102001\n订单：T1", body);

        Assert.True(sdk.Press(confirm));
        // The panel closes within Press, but the answer waits: nothing is heard until the next
        // frame has run.
        Assert.Null(sdk.OpenPanel);
        Assert.Empty(heard);
        Host.RunFrames(1);
        Assert.Equal(new[] { answer }, heard);
    }

    [Fact]
    public void TheWebViewPanelShowsTheAddressWithoutItsQueryAndTheCloseTakesItAway()
    {
        var (sdk, heard) = AskingSdk();
        using var c = sdk.FindClass(StandInChannelSdk.SdkClass);
        c.CallStatic("OpenWebView", "https://cards.example/index.html?token=SECRET");
        var text = GameObject.Find(StandInSdkPanels.CanvasName)!.Transform.Find("StandInWebView/Panel/Address/Text")!.GameObject.GetComponent<Text>()!;
        // The text ends before the question mark, which keeps the token off the screen.
        Assert.Equal("https://cards.example/index.html", text.Content);
        c.CallStatic("CloseWebView");
        Assert.Null(sdk.OpenPanel);
        Host.RunFrames(1);
        // Closing by call is silent: a frame later not even OnH5BackGame has come, though the
        // listener would record it.
        Assert.Empty(heard);
    }

    [Fact]
    public void ALoginAnswersWithASignedCredentialForItsUserAndChannel()
    {
        // With Confirm the SDK answers by itself, so no panel is open after the call and no press
        // is needed.
        var sdk = new StandInChannelSdk(new ChannelSdkSettings { Answer = StandInAnswer.Confirm, CredentialKey = new byte[32] });
        TestServices.Install(java: sdk, credentials: App.Credentials);
        var heard = new List<string>();
        new GameObject(Siginteon.CarrierName).AddComponent<Listener>().Heard = heard;
        using (var c = sdk.FindClass(StandInChannelSdk.SdkClass)) c.CallStatic("ShowLoginView", 0);
        Assert.Null(sdk.OpenPanel);
        Host.RunFrames(1);
        // The listener stores the message name, a space and the text; cutting off that prefix
        // leaves the JSON to parse.
        var info = JsonCodec.FromJson<PlatformCallback.LoginSucCallbackInfo>(Assert.Single(heard)["LoginSuccessCallback ".Length..])!;
        Assert.Equal(("kv_player_1", "1001_0", "渠道玩家"), (info.id, info.chanelID, info.nick));
        Assert.StartsWith("v1.", info.access);
    }

    /// <summary>Hears the messages addressed to the carrier.</summary>
    public sealed class Listener : Behaviour
    {
        public List<string> Heard = new();

        /// <summary>
        /// Messages find these methods by name, so the names must match exactly. Login alone keeps
        /// its text, since that test reads the content.
        /// </summary>
        public void PaySuccessCallback(string text) => Heard.Add("PaySuccessCallback");
        public void PayFailedCallback(string text) => Heard.Add("PayFailedCallback");
        public void OnH5BackGame(string text) => Heard.Add("OnH5BackGame");
        public void LoginSuccessCallback(string text) => Heard.Add("LoginSuccessCallback " + text);
    }
}
