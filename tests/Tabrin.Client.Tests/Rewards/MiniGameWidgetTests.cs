/*
 * Checks the animated card and the UIDfw1 and UIDfwAD windows by their script calls and
 * transforms. Card builds the small hierarchy CardBase works on, and the tests then advance Host
 * by fractions of a second, looking just before and just after the moment something should happen.
 * Sounds, sprites and window calls are read from the call log, which the constructor clears once
 * its scripts are loaded, so the log starts empty in each test.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The flip-card card's turns, shuffle moves and highlight, and the rich-man popup and poster.</summary>
public class MiniGameWidgetTests : Tabrin.Client.Tests.HintKit.HintKitTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so messages logged while the base sets
    /// up its host are captured too.
    /// </summary>
    private readonly Tabrin.Engine.Diagnostics.LogCapture Logged = Tabrin.Engine.Diagnostics.Log.Capture();

    public MiniGameWidgetTests()
    {
        var lua = Host_.State!;
        foreach (var module in new[] { "mgr/MgrHallModeSelLua", "mgr/GiftsLua", "view/UIGiftHallLua" })
            lua.DoString(File.ReadAllText(Path.Combine(Tabrin.Tests.Shared.RepoFolders.Scripts, module + ".lua")));
        // The stub logs the requested sprite id and returns nil, so a face change can be checked
        // by number without any picture being loaded.
        lua.DoString("function MgrSpriteLua.GetSprite(id) mark('Sprite' .. id); return nil end");
        MgrGameData.Instance.GameInfo = new GameInfoAck { chip = 1000, diamond = 50 };
        ClearCalls();
    }

    public override void Dispose()
    {
        Logged.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The children carry the names the card's parts are looked up by, and they are in place before
    /// CardBase is added, so they exist whenever the component first searches for them. The
    /// highlight starts switched off.
    /// </summary>
    private CardBase Card()
    {
        var root = new GameObject("Card", typeof(RectTransform));
        root.Transform.SetParent(Ui.Canvas.Transform, false);
        var face = new GameObject("img_di", typeof(RectTransform));
        face.AddComponent<Image>();
        face.Transform.SetParent(root.Transform, false);
        var light = new GameObject("img_xuanZhong", typeof(RectTransform));
        light.Transform.SetParent(root.Transform, false);
        light.SetActive(false);
        return root.AddComponent<CardBase>();
    }

    private static GameObject Light(CardBase c) => c.Transform.Find("img_xuanZhong")!.GameObject;

    /// <summary>
    /// For the faces shown here the sprite id is 7102 plus the key: 1 gives 7103 and 3 gives 7105.
    /// Key 100 is the back, 7102, and is silent. Key 7 plays the sound but requests no sprite and
    /// leaves the card closed, though CardKey still takes the value.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Sprite7103", 1)]
    [InlineData(3, true, "Sprite7105", 1)]
    [InlineData(100, false, "Sprite7102", 0)]
    [InlineData(7, false, null, 1)]
    public void A_turn_swaps_the_face_when_edge_on_and_sounds_only_for_a_face(int to, bool open, string? sprite, int sounds)
    {
        var card = Card();
        card.PlayRotationAction(to);
        Assert.Equal(sounds, CallList().Count(c => c == "Sound2150"));
        // The swap must fall between 0.2 and 0.3 seconds, while the whole turn is over by 0.6.
        Host.RunSeconds(0.2);
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Sprite71"));
        Host.RunSeconds(0.1);
        if (sprite == null) Assert.DoesNotContain(CallList(), c => c.StartsWith("Sprite71"));
        else Assert.Contains(sprite, CallList());
        Assert.Equal(open, card._isOpen);
        Assert.Equal(to, card.CardKey);
        Host.RunSeconds(0.3);
        var y = card.Transform.Find("img_di")!.LocalEulerAngles.Y;
        // Half a turn may be reported as 180 or -180 degrees, so the sign is dropped before
        // comparing.
        Assert.True(Math.Abs(Math.Abs(y) - 180) < 0.5f, $"turned half round: {y}");
    }

    [Fact]
    public void Is_change_card_and_reloading_follow_the_cards_face()
    {
        var card = Card();
        // A closed card never asks for a change here, whatever the key; once open on 2, it does so
        // for 1 but not for its own 2.
        Assert.False(card.IsChangeCard(1));
        Assert.False(card.IsChangeCard(100));
        card.Reloading();
        // On a closed card, Reloading only lights the highlight, between 0.9 and 1.1 seconds, with
        // no turn sound.
        Host.RunSeconds(0.9);
        Assert.False(Light(card).ActiveSelf);
        Host.RunSeconds(0.2);
        Assert.True(Light(card).ActiveSelf);
        Assert.DoesNotContain("Sound2150", CallList());

        card.PlayRotationAction(2);
        Host.RunSeconds(0.6);
        Assert.True(card.IsChangeCard(1));
        Assert.False(card.IsChangeCard(2));
        card.CloseLight();
        ClearCalls();
        // On an open card the same call turns it to its back, so the sprite is 7102 and the card
        // ends closed.
        card.Reloading();
        Host.RunSeconds(0.6);
        Assert.False(card._isOpen);
        Assert.Contains("Sprite7102", CallList());
    }

    [Fact]
    public void A_shuffle_move_leaves_after_its_place_in_the_order_and_comes_straight_back()
    {
        Host.FrameSeconds = 0.01;
        var card = Card();
        // The card waits its turn and is still at zero after 0.14 seconds, is near -200 at 0.45
        // and back at zero by 0.77. The distance limits allow for frames that do not land exactly
        // on the turning point.
        card.WashCard(2, 3, 200);
        Host.RunSeconds(0.14);
        Assert.Equal(Vector3.Zero, card.Transform.LocalPosition);
        Host.RunSeconds(0.31);
        Assert.True(Vector3.Distance(new Vector3(-200, 0, 0), card.Transform.LocalPosition) < 8, $"{card.Transform.LocalPosition}");
        Host.RunSeconds(0.32);
        Assert.True(Vector3.Distance(Vector3.Zero, card.Transform.LocalPosition) < 1, $"{card.Transform.LocalPosition}");
    }

    [Fact]
    public void The_poster_counts_the_runs_winnings_and_both_shares_write_one_picture()
    {
        Host_.State!.DoString("UIManagerLua.Show(102)");
        var poster = GameObject.Find("Canvas/UIDfwAD")!.GetComponent<UIDfwAd>()!;
        MgrGameData.Instance.GameInfo!.vip = new VipInfo { level = 0 };
        // Id 203 appears twice, with 2 and then 4; its counter is expected to read 4, not the sum
        // of 6.
        poster.Init(new RewardItem { chip = 500, coupon = 0, props = [new PropItem { id = 203, count = 2 }, new PropItem { id = 204, count = 1 }, new PropItem { id = 203, count = 4 }] });
        string Counter(int n) => TextAt(poster.GameObject, $"neirong/wupin0{n}/shuzikuang/Text").Content;
        Assert.Equal(("0", "500", "4", "1"), (Counter(1), Counter(2), Counter(3), Counter(4)));
        Assert.False(At(poster.GameObject, "name/Icon/Image_VIP").ActiveSelf);

        var path = poster.GetImagePath();
        Assert.EndsWith("/DaFuWeng0.png", path);
        // Asking twice must give the same path, so a second share reuses the file name and does
        // not add another picture.
        Assert.Equal(path, poster.GetImagePath());
        var rect = poster.ShareRect();
        Assert.Equal((1000f, 640f), (MathF.Round(rect.Width), MathF.Round(rect.Height)));
    }

    [Fact]
    public void The_popups_buttons_play_its_way_out_then_close_and_go_to_the_diamond_shop()
    {
        // The shop function is replaced by a logging stub, so the final step can be observed
        // without opening a shop.
        Host_.State!.DoString("function UIHallModeSelLua.OnClickDiamondShop() mark('DiamondShop') end; UIManagerLua.Show(96)");
        var popup = GameObject.Find("Canvas/UIDfw1")!;
        ClearCalls();
        Click(At(popup, "UIDfw01/Button_Affirm"));
        // The window must still be open after 0.4 seconds, while its exit plays, and be hidden by
        // 0.6, with the shop called after the hide.
        Host.RunSeconds(0.4);
        Assert.DoesNotContain("Hide96", CallList());
        Host.RunSeconds(0.2);
        Assert.Equal(["Hide96", "DiamondShop"], CallList().Where(c => c is "Hide96" or "DiamondShop"));
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Sound"));
        Assert.True(Logged.Contains("window 100 is not open"));
    }
}
