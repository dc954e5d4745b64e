/*
 * Clicks through the profile, nick, rank and avatar picker windows as a guest of a local server.
 * Each test logs in first, because the windows draw on the game info and configuration stored by
 * that login. A click only starts a request, so Pump waits until the reply has changed the store
 * or the window. After a change, the server's account is compared with what the header and the
 * profile show.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Profile;

/// <summary>The hall's avatar into the profile, a nick change on the local web service with the header
/// redrawn, and the rank window's rows from the game server.</summary>
public class ProfileRoadTests : ProfileTest
{
    [Fact]
    public void The_hall_avatar_opens_the_profile_and_a_free_nick_change_reaches_the_server_store_and_header()
    {
        Guest();
        var hall = Show(Hall);
        Click(At(hall, "Top/Head/Avatar"));
        var profile = Window("UIUserProfile");
        Assert.NotNull(profile);
        Assert.Equal(MgrGameData.Instance.Nick, TextAt(profile!, "Data/Text_Nick").Content);
        Assert.Equal("ID: " + User, TextAt(profile!, "Data/Text_ID").Content);
        Assert.Equal("绑定手机", TextAt(profile!, "Button_Binding/Text").Content);

        Click(At(profile!, "Button_AlterNick"));
        var dialog = Window("UIAlterNick")!;
        Assert.Equal("本次修改昵称完全免费", TextAt(dialog, "Text").Content);
        Type(dialog, "InputField", "海上捕手");
        Click(At(dialog, "Button_Alter"));
        // The dialog is already closed here, before the wait for the reply.
        Assert.Null(Window("UIAlterNick"));

        Assert.True(Pump(() => MgrGameData.Instance.Nick == "海上捕手"), "the nick reply arrived");
        Assert.Equal("海上捕手", Server.Accounts.Get(User)!.Nick);
        Assert.Equal("海上捕手", TextAt(hall, "Top/Head/Nick").Content);
        Assert.Equal("海上捕手", TextAt(profile!, "Data/Text_Nick").Content);
        // The count picks the next price: with the list 0, 50, 100, one change made moves it from
        // 0 to 50.
        Assert.Equal(1, MgrGameData.Instance.ConfigInfo!.global_flag!.change_nick!.times);

        // The second change costs 50 diamonds, which a new guest lacks: refused before any request.
        Click(At(profile!, "Button_AlterNick"));
        dialog = Window("UIAlterNick")!;
        Assert.Equal("本次修改昵称需要50红钻", TextAt(dialog, "Text").Content);
        Type(dialog, "InputField", "海上捕手二");
        // An equal count after the click shows that the refusal came from the client without
        // asking the server.
        int posts = Server.Web.Requests.Entries.Count;
        Click(At(dialog, "Button_Alter"));
        Assert.Equal("红钻不足，无法修改昵称", Hint());
        Assert.NotNull(Window("UIAlterNick"));
        Assert.Equal(posts, Server.Web.Requests.Entries.Count);
    }

    [Fact]
    public void The_rank_button_opens_board_one_with_rows_and_the_own_entry_from_the_server()
    {
        Guest("rank-device");
        var hall = Show(Hall);
        Click(At(hall, "Features/Button_RankBoard"));
        var rank = Window("UIRank");
        Assert.NotNull(rank);
        var content = At(rank!, "ScrollRank/Viewport/Content").Transform;
        // Rows appear only once the reply is drawn, so the wait is on them; an empty board would
        // fail here.
        Assert.True(Pump(() => content.ChildCount > 0), "board 1 arrived");
        var window = rank!.GetComponent<UIRank>()!;
        Assert.Equal(1, window.NowRank!.type);
        int n = window.NowRank.rank_list!.Length;
        // Five row objects at most serve a board of any length.
        Assert.Equal(Math.Min(n, 5), content.ChildCount);
        // Each entry takes 155 units, less 15 once: 3 entries give 450. The height covers the
        // whole board, not just the rows that exist.
        Assert.Equal(155f * n - 15, ((RectTransform)content).SizeDelta.Y);
        var first = content.Find("Node_0")!.GameObject;
        Assert.True(At(first, "Image_Rank").ActiveSelf);
        // Names in the list are masked, while the own entry below shows the nick in full.
        Assert.StartsWith("**", TextAt(first, "Text_name").Content);
        Assert.Equal("未上榜", TextAt(rank, "Self/Text_Rank").Content);
        Assert.Equal(MgrGameData.Instance.Nick, TextAt(rank, "Self/Text_name").Content);

        // Closing the window leaves the hall holder's own handler of the rank reply in place.
        Click(At(rank, "Button_Back"));
        Assert.Null(Window("UIRank"));
        Assert.True(MgrHallButtonState.Instance.IsListening(MgrRank.RankReply));
    }

    [Fact]
    public void The_picker_greys_the_avatar_in_use_and_a_change_reaches_the_server_the_profile_and_the_header()
    {
        Guest("picker-device");
        var hall = Show(Hall);
        var profile = Show(Profile);
        // Cleared once both windows are up, so the single sound counted at the end comes from the
        // clicks below.
        ClearCalls();
        Click(At(profile, "Icon/Image_Icon"));
        var picker = Window("UIAlterIcon")!;
        // Icon1 is the avatar in use, so its picture is darkened to 0.3 per colour channel with
        // full alpha.
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1), Global.FindChild<Image>(picker.Transform, "Icon1/Image_Icon")!.Color);
        Assert.True(At(picker, "Button_AlreadyUse").ActiveSelf);

        Click(At(picker, "Icon4/Image_Icon"));
        Assert.False(At(picker, "Button_AlreadyUse").ActiveSelf);
        Click(At(picker, "Button_Change"));
        Assert.True(Pump(() => MgrGameData.Instance.Avatar == "4"), "the avatar reply arrived");
        Assert.Equal("4", Server.Accounts.Get(User)!.Avatar);
        var head4 = UIComponents.LoadSprite("head/Head_4");
        // Same compares references, so this relies on LoadSprite giving one shared object per
        // path.
        Assert.Same(head4, Global.FindChild<Image>(profile.Transform, "Icon/Image_Icon")!.Sprite);
        Assert.Same(head4, Global.FindChild<Image>(hall.Transform, "Top/Head/Avatar")!.Sprite);
        // The picker plays no sound; the profile's avatar button plays one.
        Assert.Single(CallList(), c => c == "Sound2104");
    }
}
