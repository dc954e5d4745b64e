/*
 * Plays the create and join dialogs through clicks and checks both what is sent and how replies
 * are handled. Requests are read back from the local server with AwaitReceived, while Answer hands
 * the manager a chosen reply without a matching request. The recorded calls in CallList show
 * hints, windows and the wait indicator in order, so tests empty them with ClearCalls before the
 * step they examine. Dialogs lie over the list, and a hint over both, so hints are closed before
 * the next click.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.VipRooms;

/// <summary>The create and join dialogs over the list, and the manager's answers to their replies.</summary>
public sealed class VipRoomDialogTests : VipRoomTest
{
    private const string RuleHint = "Hint:请输入6位数字密码（100000-999999）";

    /// <summary>Puts the text in the password field past the field's own six-character limit, so that the
    /// dialog's rule is what meets it.</summary>
    private static void Type(UIFace dialog, string text)
    {
        var field = dialog.Transform.Find("Input_Password")!.GetComponent<InputField>()!;
        // The limit has to go before the text is set, or "1234567" would be cut to six digits and
        // pass the rule.
        field.CharacterLimit = 0;
        field.Text = text;
    }

    /// <summary>The password texts and what each dialog makes of them: the value sent, or null for the rule's hint.</summary>
    public static readonly TheoryData<string, long?, long?> Passwords = new()
    {
        { "", 0, null },
        { "12345", null, null },
        { "123456", 123456, 123456 },
        { "012345", null, null },
        { "-123456", null, null },
        { "1234567", null, null },
        { "12a456", null, null },
        { " 123456", null, null },
    };

    [Fact]
    public void Both_dialogs_send_only_passwords_of_six_digits_and_the_create_dialog_also_none()
    {
        // Neither a room card nor coins: every create the server receives is refused, so the dialogs stay.
        var user = MgrGameData.Instance.UserId;
        World.Store<Tabrin.LocalServer.Data.PropStore>().Set(user, 220, 0);
        // Adding the negative of the present coins leaves exactly 0, whatever the account started
        // with.
        World.Accounts.AddToWallet(user, -World.Accounts.GetWallet(user).Coins, 0);
        var list = OpenList();
        ListOf(Room(50_001, true, (0, 3)));
        // These count the requests expected so far. Raising one before AwaitReceived makes it wait
        // for a new request, and [^1] then takes the newest, not one from an earlier row.
        int creates = 0, joins = 0;
        foreach (var row in Passwords)
        {
            var (text, created, joined) = ((string)row[0], (long?)row[1], (long?)row[2]);
            Click(At(list.GameObject, "Button_Creat"));
            var create = Window<UICreatVipRoom>(CreateId);
            Type(create, text);
            ClearCalls();
            Click(At(create.GameObject, "Button_CompleteInfo"));
            // Null and 0 differ here: empty text in the create dialog is sent as password 0, while
            // null means that the rule's hint appears and nothing is sent.
            if (created is { } pwd)
            {
                var sent = AwaitReceived(CreateRequest, ++creates)[^1];
                Assert.Equal((pwd, 0L), (sent.GetProperty("pwd").GetInt64(), sent.GetProperty("multi").GetInt64()));
                Assert.Contains("StartMum", CallList());
                // The refusal is awaited before the hint is closed; arriving later, it would open
                // a hint in the middle of the next step.
                Assert.True(Pump(() => CallList().Contains("Hint:金币不足")), "the refusal");
                Assert.NotNull(ScriptContract.UIManagerLua.Get(Lua, CreateId));
            }
            else
            {
                Assert.True(CallList().Contains(RuleHint), $"'{text}': {Calls()}");
                // StartMum accompanies a sent request, so its absence shows that the dialog
                // stopped before sending.
                Assert.DoesNotContain("StartMum", CallList());
            }
            Host_.State!.DoString("UIManagerLua.CloseHint()");
            Click(At(create.GameObject, "Button_Back"));
            Assert.Null(ScriptContract.UIManagerLua.Get(Lua, CreateId));

            Click(SlotButton(list, 1));
            var join = Window<UIJoinVipRoom>(JoinId);
            Type(join, text);
            ClearCalls();
            Click(At(join.GameObject, "Button_Sure"));
            if (joined is { } value)
            {
                var sent = AwaitReceived(JoinRequest, ++joins)[^1];
                // The room number comes from the slot that was clicked, the password from the
                // field.
                Assert.Equal((50_001, value), (sent.GetProperty("table_id").GetInt32(), sent.GetProperty("pwd").GetInt64()));
            }
            else
            {
                Assert.Contains(RuleHint, CallList());
                Assert.DoesNotContain("StartMum", CallList());
            }
            // After a sent join this waits for the reply, so that its hint can be closed below. A
            // refused text has no reply to wait for, and the condition holds at once.
            Pump(() => CallList().Contains("StopMum") || joined == null, 500);
            Host_.State!.DoString("UIManagerLua.CloseHint()");
            Click(At(join.GameObject, "Button_Back"));
        }
        // The totals catch a request sent in a row that expected none: two creates (empty and
        // 123456) and a single join.
        Assert.Equal(Passwords.Count(r => r[1] != null), Received(CreateRequest).Count);
        Assert.Equal(Passwords.Count(r => r[2] != null), Received(JoinRequest).Count);
        // The fields hold six characters at most.
        Click(At(list.GameObject, "Button_Creat"));
        var field = Window<UICreatVipRoom>(CreateId).Transform.Find("Input_Password")!.GetComponent<InputField>()!;
        field.Text = "1234567";
        Assert.Equal("123456", field.Text);
    }

    [Fact]
    public void The_multiple_list_offers_seven_entries_and_opens_at_its_start_with_its_arrow_turned()
    {
        OpenList();
        ScriptContract.UIManagerLua.Show(Lua, CreateId);
        var create = Window<UICreatVipRoom>(CreateId);
        var content = create.Transform.Find(UICreatVipRoom.ContentPath)!;
        var arrow = create.Transform.Find("CannonLevel/btn")!;
        Assert.False(create.IsListOpen);
        // The order matters, since the clicks below pick entries by index: 0 is no limit and 3 is
        // 500.
        Assert.Equal(["无限制", "100", "200", "500", "1000", "2000", "5000"],
            Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).Find("Text")!.GetComponent<Text>()!.Content));

        var head = create.Transform.Find("CannonLevel")!.GameObject;
        Click(head);
        Assert.True(create.IsListOpen);
        Assert.Equal(180f, arrow.LocalEulerAngles.Z, 0.01f);
        Click(content.GetChild(3).GameObject); // 500
        Assert.False(create.IsListOpen);
        Assert.Equal(0f, arrow.LocalEulerAngles.Z, 0.01f);
        Assert.Equal("500", create.Transform.Find("CannonLevel/Text")!.GetComponent<Text>()!.Content);
        // The list is left scrolled while closed, so the next opening has to bring it back to
        // zero.
        content.LocalPosition = new Vector3(0, 200, 0); // scrolled down
        Click(head);
        Assert.Equal(Vector3.Zero, content.LocalPosition);
        Click(head); // the head closes it again
        Assert.False(create.IsListOpen);

        ClearCalls();
        Click(At(create.GameObject, "Button_CompleteInfo"));
        Assert.Equal(500, AwaitReceived(CreateRequest, 1)[^1].GetProperty("multi").GetInt64());
        // The first reply must be in and its hint closed before the dialog is used for a second
        // request.
        Assert.True(Pump(() => CallList().Contains("StopMum")));
        Host_.State!.DoString("UIManagerLua.CloseHint()");
        Click(head);
        Click(content.GetChild(0).GameObject);
        Click(At(create.GameObject, "Button_CompleteInfo"));
        // The entry for no limit is sent as 0, and this also shows that a new choice replaces the
        // earlier 500.
        Assert.Equal(0, AwaitReceived(CreateRequest, 2)[^1].GetProperty("multi").GetInt64());
        // The price is the configuration's.
        Assert.Equal("100", create.Transform.Find("Text_NeedCoinNum")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Too_few_coins_offers_the_coin_shop_whose_OK_closes_both_windows_and_other_errors_show_their_text()
    {
        // The price is set before the dialog opens, and 2500 differs from the 100 seen without
        // this setting, so the text must come from the configuration.
        MgrGameData.Instance.ConfigInfo = new ConfigAck { vip_room = new ConfigAck.VipRoom { vip_room_price = 2500 } };
        var list = OpenList();
        Click(At(list.GameObject, "Button_Creat"));
        var create = Window<UICreatVipRoom>(CreateId);
        Assert.Equal("2500", create.Transform.Find("Text_NeedCoinNum")!.GetComponent<Text>()!.Content);

        // Cancel keeps the create dialog.
        Answer(CreateReply, "{\"error\":3,\"desc\":\"金币不足\"}");
        Assert.Contains("Hint:金币不足", CallList());
        var hint = Window<UIHint>(5);
        Click(hint.CancelButton!.GameObject);
        Assert.NotNull(ScriptContract.UIManagerLua.Get(Lua, CreateId));
        Assert.NotNull(ScriptContract.UIManagerLua.Get(Lua, ListId));

        // OK: the dialog, then the list, then the shop on its coin tab.
        Host_.State!.DoString("local show = UIManagerLua.ShowShop function UIManagerLua.ShowShop(t) mark('ShowShop' .. t) return show(t) end");
        ClearCalls();
        Answer(CreateReply, "{\"error\":3,\"desc\":\"金币不足\"}");
        Click(Window<UIHint>(5).OkButton!.GameObject);
        // Only the window calls are kept, in their recorded order, so other calls in between do
        // not disturb the comparison. Hide84 is the create dialog, Hide83 the list, and ShowShop0
        // the shop asked for tab 0.
        var order = CallList().Where(c => c is "Hide84" or "Hide83" or "Show120" || c.StartsWith("ShowShop")).ToList();
        Assert.Equal(["Hide84", "Hide83", "ShowShop0", "Show120"], order);
        Assert.Null(ScriptContract.UIManagerLua.Get(Lua, CreateId));
        Assert.Null(ScriptContract.UIManagerLua.Get(Lua, ListId));
    }

    [Fact]
    public void A_join_refusal_numbered_3_is_shown_like_any_other_and_a_create_error_other_than_3_too()
    {
        var list = OpenList();
        ListOf(Room(60_001, true));
        Click(SlotButton(list, 1));
        ClearCalls();
        // Number and text equal those of the create refusal that leads to the shop; only the kind
        // of reply differs, so the number alone must not decide.
        Answer(JoinReply, "{\"error\":3,\"desc\":\"金币不足\"}");
        // The comparison is exact: the wait indicator stops first, then a single hint follows.
        Assert.Equal(["StopMum", "Hint:金币不足"], CallList().Where(c => c is "StopMum" || c.StartsWith("Hint")));
        // Its OK only closes the hint: no way to the shop, the join dialog and the list stay.
        Click(Window<UIHint>(5).OkButton!.GameObject);
        Assert.DoesNotContain("Show120", CallList());
        Assert.NotNull(ScriptContract.UIManagerLua.Get(Lua, JoinId));
        Assert.NotNull(ScriptContract.UIManagerLua.Get(Lua, ListId));
        ClearCalls();
        // The other half of the rule: a create reply with a number other than 3 shows its text,
        // and OK does not lead to the shop.
        Answer(CreateReply, "{\"error\":1,\"desc\":\"房间参数不对\"}");
        Assert.Contains("Hint:房间参数不对", CallList());
        Click(Window<UIHint>(5).OkButton!.GameObject);
        Assert.DoesNotContain("Show120", CallList());
        // A list error is silent and keeps the slots.
        ClearCalls();
        Answer(ListReply, "{\"error\":1,\"desc\":\"x\"}");
        Assert.Equal(60_001, list.RoomList[0].room_id);
        // StopMum alone means that the wait ended without any hint, whatever its text.
        Assert.Equal(["StopMum"], CallList().Where(c => c is "StopMum" || c.StartsWith("Hint")));
    }
}
