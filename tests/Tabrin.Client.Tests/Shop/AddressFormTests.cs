/*
 * Drives the delivery address window, id 39, by typed text and clicks and checks both what it
 * shows and what it leaves behind. A test calls Enter first, opens the form through Open, and then
 * works on child paths: lan1 holds the name and the two sex buttons, lan2 the province and city,
 * lan3 the street, lan4 the mobile number, lan5 the code and lan6 the mail. Replies from the
 * server arrive while Pump or Host runs frames, so their effects are awaited there. Hints are read
 * from CallList, which is cleared before a step whose hint could already stand in it.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The delivery address form against the local server: the saved values, the pickers, the code's
/// countdown and the web service's code, the submission and what is kept where.</summary>
public class AddressFormTests : ShopTest
{
    /// <summary>
    /// Newest code by mobile number. The web service's event fills it under a lock, and a second
    /// code for the same number replaces the first.
    /// </summary>
    private readonly Dictionary<string, string> _codes = new();

    /// <summary>
    /// Subscribes to the codes and loads the province table before a form can be opened. The header
    /// line is skipped and a row is split at its commas into id, province and city list, so a
    /// quoted comma would shift the columns, and a repeated id makes ToDictionary throw.
    /// </summary>
    public AddressFormTests()
    {
        Server.Web.VerifyCodeSent += (mobile, code) => { lock (_codes) _codes[mobile] = code; };
        // The shipped province table.
        MgrCsvDict.Instance.m_dTableData["Voadress"] = File.ReadAllLines(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Content, "Resources/config/adress.csv"))
            .Skip(1).Select(l => l.Split(',')).ToDictionary(c => int.Parse(c[0]), c => (IVoBase)new Assets.VoCsvBase.Voadress { nId = int.Parse(c[0]), sProvince = c[1], sCity = c[2] });
    }

    /// <summary>
    /// Goes through the script side's Show, as a script would, and runs one frame before handing
    /// the form out. IsType wants exactly UIAddress, so a null or a derived type fails here and not
    /// later in a test.
    /// </summary>
    private UIAddress Open()
    {
        var form = Assert.IsType<UIAddress>(ScriptContract.UIManagerLua.Show(Host_, 39));
        Host.RunFrames(1);
        return form;
    }

    /// <summary>
    /// Used between two steps that both raise a hint: it closes the one on screen through the
    /// script's own function and lets a frame pass before the next click.
    /// </summary>
    private void CloseHint()
    {
        Host_.State!.DoString("UIManagerLua.CloseHint()");
        Host.RunFrames(1);
    }

    private static string Caption(UIAddress f, string path) => Global.FindChild<Text>(f.Transform, path)!.Content;

    /// <summary>
    /// Sets the field's text in one go, without key events.
    /// </summary>
    private static void Type(UIAddress f, string lan, string text) => Global.FindChild<InputField>(f.Transform, lan + "/InputField")!.Text = text;

    /// <summary>
    /// Reads the object's own active flag; it does not tell whether a parent is hidden.
    /// </summary>
    private static bool Shown(UIAddress f, string path) => Global.FindChild(f.Transform, path)!.ActiveSelf;

    private static RectTransform Rect(UIAddress f, string path) => (RectTransform)Global.FindChild(f.Transform, path)!.Transform;

    /// <summary>
    /// Counts active children, so rows kept inactive under Content are left out.
    /// </summary>
    private int VisibleRows(UIAddress f, string range) =>
        Rect(f, range + "/Scroll View/Viewport/Content").Children.Count(c => c.GameObject.ActiveSelf);

    /// <summary>
    /// Looks among the active rows and takes the first with that name; First throws when there is
    /// none, which fails the test at the click.
    /// </summary>
    private void ClickRow(UIAddress f, string range, string name) =>
        Click(Rect(f, range + "/Scroll View/Viewport/Content").Children.First(c => c.GameObject.ActiveSelf
            && Global.FindChild<Text>(c, "Text")!.Content == name).GameObject);

    /// <summary>
    /// Sex 0 puts the tick on btn1 and sex 1 on btn2. The second half stores an address under
    /// another user id and switches Data.UserId before reopening, which shows that the values are
    /// looked up by account.
    /// </summary>
    [Fact]
    public void A_new_player_sees_the_defaults_and_each_account_its_own_address()
    {
        Enter();
        var f = Open();
        Assert.Equal(("", "北京市", "北京"), (Global.FindChild<InputField>(f.Transform, "lan1/InputField")!.Text, Caption(f, "lan2/field1/Text"), Caption(f, "lan2/field2/Text")));
        Assert.Equal((true, false), (Shown(f, "lan1/btn1/gou"), Shown(f, "lan1/btn2/gou")));
        Assert.False(Shown(f, "ProvinceRange") || Shown(f, "CityRange") || Shown(f, "lan5/Text_second"));
        ScriptContract.UIManagerLua.Hide(Host_, 39);

        DeliveryAddressStore.Write(777, new DeliveryAddress("王五", 1, "广东省", "深圳", "深南大道1号", "13700000000", "w@x.cn"));
        Data.UserId = 777;
        f = Open();
        Assert.Equal(("王五", "广东省", "深圳"), (Global.FindChild<InputField>(f.Transform, "lan1/InputField")!.Text, Caption(f, "lan2/field1/Text"), Caption(f, "lan2/field2/Text")));
        Assert.Equal((false, true), (Shown(f, "lan1/btn1/gou"), Shown(f, "lan1/btn2/gou")));
    }

    [Fact]
    public void The_pickers_size_to_their_names_and_a_province_brings_its_first_city()
    {
        Enter();
        var f = Open();
        Click(Global.FindChild(f.Transform, "lan2/field1")!);
        Assert.True(Shown(f, "ProvinceRange"));
        // A row is 63 high. The 34 provinces need 34 × 63 = 2142, so the view stops at 300 and the
        // content keeps the full height to scroll through; the four cities further down need 4 ×
        // 63 = 252 and the view shrinks to that.
        Assert.Equal(new Vector2(236, 300), Rect(f, "ProvinceRange/Scroll View").SizeDelta);
        Assert.Equal((34, 34 * 63f), (VisibleRows(f, "ProvinceRange"), Rect(f, "ProvinceRange/Scroll View/Viewport/Content").SizeDelta.Y));
        // The arrow is turned half round while the picker is open; the angle is compared to one
        // decimal place.
        Assert.Equal(180, Global.FindChild(f.Transform, "lan2/field1/btn")!.Transform.LocalEulerAngles.Z, 1);
        ClickRow(f, "ProvinceRange", "天津市");
        Assert.Equal(("天津市", "天津"), (Caption(f, "lan2/field1/Text"), Caption(f, "lan2/field2/Text")));
        // A row further down (scrolled to), chosen through its click action.
        Click(Global.FindChild(f.Transform, "lan2/field1")!);
        var far = Rect(f, "ProvinceRange/Scroll View/Viewport/Content").Children.First(c => Global.FindChild<Text>(c, "Text")!.Content == "山西省").GameObject;
        UIEventTriggerListener.Get(far).onClick!(far);
        Assert.Equal(("山西省", "太原"), (Caption(f, "lan2/field1/Text"), Caption(f, "lan2/field2/Text")));
        Assert.False(Shown(f, "ProvinceRange"));
        Click(Global.FindChild(f.Transform, "lan2/field2")!);
        Assert.Equal((new Vector2(236, 252), 4), (Rect(f, "CityRange/Scroll View").SizeDelta, VisibleRows(f, "CityRange")));
        // Choosing a city changes the second caption alone, whereas choosing a province replaced
        // both.
        ClickRow(f, "CityRange", "大同");
        Assert.Equal(("山西省", "大同"), (Caption(f, "lan2/field1/Text"), Caption(f, "lan2/field2/Text")));
        // A second click on an open picker closes it.
        Click(Global.FindChild(f.Transform, "lan2/field1")!);
        Click(Global.FindChild(f.Transform, "lan2/field1")!);
        Assert.False(Shown(f, "ProvinceRange"));
    }

    /// <summary>
    /// The stored province matches no row of the table, so no city list is ever filled: the picker
    /// opens with 0 rows and a height of 0 × 63 = 0. The address is written before Open so that the
    /// form starts from it.
    /// </summary>
    [Fact]
    public void A_province_that_is_no_row_keeps_the_cities_and_before_any_match_the_city_picker_is_empty()
    {
        Enter();
        DeliveryAddressStore.Write(User, new DeliveryAddress("张三", 0, "火星", "基地", "一号", "13800000000", ""));
        var f = Open();
        Assert.Empty(f.cityContent);
        Click(Global.FindChild(f.Transform, "lan2/field2")!);
        Assert.Equal((0, 0f), (VisibleRows(f, "CityRange"), Rect(f, "CityRange/Scroll View").SizeDelta.Y));
    }

    /// <summary>
    /// The cases are ten digits, ten digits with a letter as the eleventh character, and full-width
    /// digits, which char.IsDigit would accept but the form has to turn down.
    /// </summary>
    [Theory]
    [InlineData("1380000000")]
    [InlineData("1380000000a")]
    [InlineData("１３８００００００００")]
    public void A_code_is_asked_only_for_eleven_digits(string mobile)
    {
        Enter();
        var f = Open();
        Type(f, "lan4", mobile);
        Click(Global.FindChild(f.Transform, "lan4/Button_GetCode")!);
        Assert.Contains("Hint:" + Text(2), CallList());
        Assert.Equal(0f, UIManager.Instance.CountDown);
        // Half a second of frames gives a wrongly sent request time to reach the web service;
        // without it the empty dictionary would prove nothing.
        Host.RunSeconds(0.5);
        Assert.Empty(_codes);
    }

    /// <summary>
    /// Follows one countdown through its life. The first request shows 59 at once and hides the
    /// button, and later checks move UIManager's CountDown by hand to avoid waiting out the minute.
    /// </summary>
    [Fact]
    public void The_countdown_starts_at_59_restarts_on_a_second_request_moves_its_label_below_10_and_ends_when_the_request_fails()
    {
        Enter();
        var f = Open();
        Type(f, "lan4", "13800000000");
        Click(Global.FindChild(f.Transform, "lan4/Button_GetCode")!);
        Assert.Equal("59", Caption(f, "lan5/Text_second"));
        Assert.False(Shown(f, "lan4/Button_GetCode"));
        Assert.True(Pump(() => _codes.ContainsKey("13800000000")), "the web service sent a code");
        // The wait for the web service ran frames too: count on from where the countdown stands.
        int shown = int.Parse(Caption(f, "lan5/Text_second"));
        Host.RunSeconds(2.0);
        Assert.Equal((shown - 2).ToString(), Caption(f, "lan5/Text_second"));

        // From 11, one second leads to 10, still two digits with the label in its wide place; the
        // next leads to 9, where the label moves to the narrow one.
        UIManager.Instance.CountDown = 11;
        Host.RunSeconds(1.0);
        Assert.Equal(("10", UIAddress.LabelWide), (Caption(f, "lan5/Text_second"), Global.FindChild(f.Transform, "lan5/Text_second_base")!.Transform.LocalPosition));
        Host.RunSeconds(1.0);
        Assert.Equal(("9", UIAddress.LabelNarrow), (Caption(f, "lan5/Text_second"), Global.FindChild(f.Transform, "lan5/Text_second_base")!.Transform.LocalPosition));

        // A second request within the minute restarts the countdown; the web service refuses it, which ends it.
        ClearCalls();
        // The handler is called directly because the button is hidden while the countdown runs.
        f.GetCodeOnClick(null);
        Assert.Equal("59", Caption(f, "lan5/Text_second"));
        Assert.True(Pump(() => UIManager.Instance.CountDown == 0), "the refusal");
        Assert.Contains(CallList(), c => c.StartsWith("Hint:验证码已发送"));
        // The refusal sets CountDown to 0, but the form is checked after a further second, when
        // the button is back and the seconds are hidden.
        Host.RunSeconds(1.0);
        Assert.True(Shown(f, "lan4/Button_GetCode"));
        Assert.False(Shown(f, "lan5/Text_second"));
    }

    /// <summary>
    /// Submits three times in a row: with a wrong code, through a made-up reply, and with the code
    /// that was sent. The first two must leave the store empty, so the values found after the third
    /// can come from that one alone.
    /// </summary>
    [Fact]
    public void Only_an_accepted_address_is_kept_all_seven_keys_in_the_credentials_and_the_next_exchange_carries_it()
    {
        Enter();
        Store.SetBalances(User, new(5000, 0, 0, 0));
        var f = Open();
        Type(f, "lan1", "张三");
        Click(Global.FindChild(f.Transform, "lan1/btn2")!);
        Type(f, "lan3", "长安街1号");
        Type(f, "lan4", "13800000000");
        Type(f, "lan6", "z@s.cn");
        Click(Global.FindChild(f.Transform, "lan4/Button_GetCode")!);
        // The code and the hint arrive separately, so both are awaited before the hint is closed.
        Assert.True(Pump(() => _codes.ContainsKey("13800000000") && CallList().Contains("Hint:" + Text(5))));
        CloseHint();

        // A wrong code: the server's refusal, nothing kept.
        Type(f, "lan5", "000000");
        ClearCalls();
        Click(Global.FindChild(f.Transform, "Button_Alter")!);
        Assert.True(Pump(() => CallList().Contains("Hint:验证码不正确或已过期")));
        Assert.Null(DeliveryAddressStore.Get(DeliveryAddressStore.NameKey, User));
        CloseHint();

        // A reply that is no saving keeps nothing either.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"final\":0}");
        // Hands a reply with final 0 straight to the network manager, with the body's true length
        // in the header. It is handled within the call, hence no Pump before the checks.
        MgrNetWork.Instance.Handle(MgrAddress.SiteReply, new stRecv(new stNetHeader(MgrAddress.SiteReply, (uint)body.Length), body));
        Assert.Contains("Hint:失败", CallList());
        Assert.Null(DeliveryAddressStore.Get(DeliveryAddressStore.NameKey, User));
        CloseHint();

        Type(f, "lan5", _codes["13800000000"]);
        ClearCalls();
        Click(Global.FindChild(f.Transform, "Button_Alter")!);
        Assert.True(Pump(() => CallList().Contains("Hint:" + Text(MgrAddress.TextSaved))));
        var credentials = ClientState.Current.Services.Credentials;
        var keys = DeliveryAddressStore.Keys.Select(k => DeliveryAddressStore.KeyOf(k, User)).ToList();
        // The expected values stand in the order of DeliveryAddressStore.Keys, and the sex is kept
        // as text: the click on btn2 gives "1". The checks after it make sure that the preferences
        // hold none of these keys and that the log does not show the phone number.
        Assert.Equal(["张三", "1", "北京市", "北京", "长安街1号", "13800000000", "z@s.cn"], keys.Select(k => credentials.Get(k)));
        Assert.DoesNotContain(keys, PlayerPrefs.HasKey);
        Assert.DoesNotContain("13800000000", Logged.AllText);
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.Contains("Hide39", CallList());

        // The real prize goes to that address.
        Shop.AddExchangeShopListenning();
        ClearCalls();
        Shop.ExchangePropsExchange(Product(Data.ConfigInfo!.exchange, 504), 1);
        Assert.True(Pump(() => CallList().Contains("Hint:" + Text(MgrShop.TextExchanged))), Calls());
        var sent = Bodies(0x80D4).Last();
        // The request joins province and city into one area, so the city's name follows the
        // province's without a separator.
        Assert.Equal(("张三", 1, "北京市北京", "长安街1号", "13800000000"), (sent.GetProperty("name").GetString(), sent.GetProperty("sex").GetInt32(),
            sent.GetProperty("area").GetString(), sent.GetProperty("address").GetString(), sent.GetProperty("phone").GetString()));
        // The product cost 3000 coupons: 5000 − 3000 = 2000.
        Assert.Equal(2000, Store.Balances(User).Coupons);
    }

    /// <summary>
    /// Read is what triggers the move: the values are planted in the preferences under the user's
    /// keys, and after one Read the name is gone from there and found in the credentials.
    /// </summary>
    [Fact]
    public void An_address_an_earlier_run_left_in_the_preferences_moves_to_the_credentials()
    {
        Enter();
        PlayerPrefs.SetString(DeliveryAddressStore.KeyOf(DeliveryAddressStore.NameKey, User), "旧名");
        PlayerPrefs.SetInt(DeliveryAddressStore.KeyOf(DeliveryAddressStore.SexKey, User), 1);
        var a = DeliveryAddressStore.Read(User);
        Assert.Equal(("旧名", 1), (a.Name, a.Sex));
        Assert.False(PlayerPrefs.HasKey(DeliveryAddressStore.KeyOf(DeliveryAddressStore.NameKey, User)));
        Assert.Equal("旧名", ClientState.Current.Services.Credentials.Get(DeliveryAddressStore.KeyOf(DeliveryAddressStore.NameKey, User)));
    }
}
