/*
 * Covers two VIP parts that meet the scripts at different points. The gift list is built on a
 * hand-made control tree from Widget, filled through LoadProps, and read back from the grid's
 * children and the picture marks. The window test replaces the script controller and checks the
 * arguments that UpdateVip passes to it. The log is captured from construction until Dispose, so a
 * load error raised in a test can be found by its text.
 */
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The VIP gift list (filled natively from the gift-item template, the props' own pictures) and the
/// VIP window's redraw request to its controller.</summary>
public class VipPanelTests : HintKitTest
{
    private readonly LogCapture _log = Log.Capture();

    public VipPanelTests()
    {
        Host_.State!.DoString("""
            local prop = MgrSpriteLua.GetPropSprite
            function MgrSpriteLua.GetPropSprite(id) mark('Prop' .. id); return prop(id) end
            """);
    }

    /// <summary>
    /// Builds the nesting Common / Content / Scroll View / Viewport / Content by moving parent one
    /// level down at each step, so after the loop it is the innermost Content, the grid that gets
    /// the items. The list component is added last, when the tree it works on is complete.
    /// </summary>
    private (UIVIPRewardsGift List, Transform Grid, GameObject Close) Widget()
    {
        var root = Ui.Control("UIVIPRewardsGift", w: 900, h: 500);
        var parent = Ui.Control("Common", w: 900, h: 500, parent: root.Transform).Transform;
        var close = Ui.Control("Button", 0, -200, 200, 80, parent);
        foreach (var name in new[] { "Content", "Scroll View", "Viewport", "Content" })
            parent = Ui.Control(name, w: 800, h: 300, parent: parent).Transform;
        parent.GameObject.AddComponent<GridLayoutGroup>();
        return (root.AddComponent<UIVIPRewardsGift>(), parent, close);
    }

    private static Prop P(uint id, uint count) => new() { id = id, count = count };

    private static string[] Counts(Transform grid) =>
        grid.Children.Select(c => Global.FindChild<Text>(c, "zi")!.Content).ToArray();

    [Fact]
    public void The_list_shows_each_prop_with_its_picture_and_count_and_closing_empties_it()
    {
        var (list, grid, close) = Widget();
        list.LoadProps([P(215, 5), P(220, 1)], true);
        Assert.Equal(["5", "1"], Counts(grid));
        // The marks keep call order, so this proves one picture lookup per prop, in the order of
        // the props.
        Assert.Equal(["Prop215", "Prop220"], CallList().Where(c => c.StartsWith("Prop", StringComparison.Ordinal)));
        Assert.All(grid.Children, c => Assert.NotNull(Global.FindChild<Image>(c, "tu")!.Sprite));

        Click(close);
        // The items are gone a frame after closing. Showing the list again with one prop then
        // gives just "2", so the earlier two entries don't return.
        Host.RunFrames(1);
        Assert.False(list.GameObject.ActiveSelf);
        Assert.Empty(grid.Children);
        list.GameObject.SetActive(true);
        list.LoadProps([P(219, 2)], true);
        Assert.Equal(["2"], Counts(grid));
    }

    [Fact]
    public void No_props_load_nothing_and_a_missing_item_template_is_logged_by_name()
    {
        var (list, grid, _) = Widget();
        Host_.State!.DoString("""
            local get = MgrResource.GetPrefab
            function MgrResource.GetPrefab(id) mark('Prefab' .. id); return nil end
            """);
        // Neither null nor an empty list may ask for the template, whatever the second argument
        // is. The replaced GetPrefab would leave a mark if it were called.
        list.LoadProps(null, true);
        list.LoadProps([], false);
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Prefab", StringComparison.Ordinal));

        // One prop is enough to request template 10102. The nil result must end in a log entry and
        // an empty grid, not an exception.
        list.LoadProps([P(215, 5)], true);
        Assert.Contains("Prefab10102", CallList());
        Assert.True(_log.Contains("UIVipGiftItem"), "the load error names the template");
        Assert.Empty(grid.Children);
    }

    [Fact]
    public void The_windows_redraw_reaches_its_controller_with_the_window_the_level_and_the_weapon()
    {
        // Keeps an existing controller table and replaces just this function. The window goes into
        // a global, because a mark holds text and could not prove that the very same object
        // arrived.
        Host_.State!.DoString("""
            UIVipPrivilegeController = UIVipPrivilegeController or {}
            function UIVipPrivilegeController.UpdateVip(w, level, weapon) lastWindow = w; mark('Update:' .. level .. ':' .. weapon) end
            """);
        var window = new GameObject("UIVipPrivilege").AddComponent<UIVipPrivilege>();
        window.UpdateVip(3, 20005);
        Assert.Equal(["Update:3:20005"], CallList().Where(c => c.StartsWith("Update", StringComparison.Ordinal)));
        Assert.Same(window, Host_.State.DoString("return lastWindow")![0]);
    }

    public override void Dispose()
    {
        // The capture is released before the base class takes the client down.
        _log.Dispose();
        base.Dispose();
    }
}
