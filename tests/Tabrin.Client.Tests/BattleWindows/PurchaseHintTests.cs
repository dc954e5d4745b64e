/*
 * Tests the weapon purchase hint and the cannon preview. For the hint, Shop sets the config and
 * the player's balance, Hint opens the window on weapon 20003, and a click on its button shows
 * which road is taken: buying, a shortage hint, the VIP reward or only closing. Purchases end in
 * script functions that the constructor replaces with markers, so the recorded calls tell the
 * result. The preview tests drive WeaponShopWeaponBase directly and check its barrels, bullet IDs,
 * shot flight and muzzle flash.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.BattleWindows;

public class PurchaseHintTests : BattleWindowTest
{
    public PurchaseHintTests()
    {
        Host_.State!.DoString("""
            function MgrShopLua.BuyWeapon(id) mark('Buy ' .. id) end
            function UIManagerLua.StartMum() mark('StartMum') end
            """);
    }

    /// <summary>
    /// Must run before Hint, which reads this data. The unlock value picks the road: 1 compares the
    /// price with coins, 2 with diamonds, and 4 reads it as a VIP level. A rental's weaponid is
    /// 20003 * 1000 + days, so 30 days give 20003030; without days it is the plain ID.
    /// </summary>
    private static void Shop(int unlock, string price, string pid = "0", long coins = 0, long diamonds = 0, int vip = 0, int days = 0)
    {
        MgrGameData.Instance.ConfigInfo = new ConfigAck
        {
            weaponshop = [new WeaponShopConfigInfo { id = 20003, name = "黄金炮", unlock = unlock, price = price, desc = "金光闪闪", pid = pid }],
            weapon = [new WeaponAttrConfigInfo { id = 20003, desc = "射速提升" }],
            shop = new ShopConfigInfo { weapon = [new WeaponProductConfig { id = 100301, price = 30, weaponid = days > 0 ? 20003 * 1000 + days : 20003 }] },
        };
        MgrGameData.Instance.GameInfo = new GameInfoAck { Chip = coins, Diamond = diamonds, CurVipInfo = new VipInfo { VipLevel = vip } };
    }

    private UIDeblockingCannonHint Hint()
    {
        var hint = Open<UIDeblockingCannonHint>(MgrResource.ResName.UIDeblockingCannonHint);
        hint.Init(20003);
        // Drops the calls made while opening, so the log holds only what the click causes.
        ClearCalls();
        return hint;
    }

    [Theory]
    [InlineData(1, "500", 500, 0, "Buy 20003,StartMum")]          // coins equal to the price buy
    [InlineData(1, "500", 499, 0, "Hint 29")]                      // one short: the shortage hint
    [InlineData(2, "30", 0, 30, "Buy 20003,StartMum")]
    [InlineData(2, "30", 0, 29, "Hint 30")]
    [InlineData(1, "5百", 9999, 0, "")]                            // no decimal price: only closes
    public void CoinsAndDiamondsBuyAtAnEqualBalanceAndOtherwiseLeadToTheShop(int unlock, string price, long coins, long diamonds, string road)
    {
        Shop(unlock, price, coins: coins, diamonds: diamonds);
        var hint = Hint();
        Click(At(hint.GameObject, "Button_Cancle"));
        var calls = CallList();
        Assert.Equal("Sound2104", calls[0]);
        Assert.Equal("Hide42", calls[1]);
        // Keeps only the purchase calls after the sound and the hide. For a shortage, or a price
        // that is no number, nothing may remain.
        var rest = string.Join(",", calls.Skip(2).Where(c => c.StartsWith("Buy") || c == "StartMum"));
        if (road.StartsWith("Hint"))
        {
            // Cuts the text number out of the road: "Hint 29" gives 29, whose text must be the
            // last hint shown.
            Assert.Equal(MgrLanguage.Instance.GetContent(int.Parse(road[5..])), Host_.GetString("UIManagerLua", "lastHint"));
            Assert.Equal("", rest);
        }
        else Assert.Equal(road, rest);
    }

    [Fact]
    public void TheShortageHintsAffirmButtonAlsoOpensTheShopTab()
    {
        Shop(2, "30", diamonds: 1);
        var hint = Hint();
        Click(At(hint.GameObject, "Button_Cancle"));
        var face = Assert.IsType<UIHint>(ScriptContract.UIManagerLua.Get(Host_, 5));
        var handlers = UIEventTriggerListener.Get(face.OkButton!.GameObject).onClick!.GetInvocationList();
        Assert.True(handlers.Length >= 2, "the hint's own step and the shop");
        // Delegates run in the order they were added, so the shop step must come last, after the
        // hint's own.
        Assert.Equal(nameof(UIDeblockingCannonHint.GoDiamondShop), handlers[^1].Method.Name);
    }

    [Theory]
    [InlineData(5, 5, "Vip")]     // the level suffices: the privilege, no payment
    [InlineData(5, 4, "Ask")]     // below: the player is asked before any payment
    public void AVipWeaponIsGivenAtTheLevelAndBelowItThePaymentWaitsForThePlayer(int level, int vip, string road)
    {
        // For a VIP weapon the price field carries the level, here 5, while the sum to pay, 30,
        // comes from the product that pid names.
        Shop(4, level.ToString(), pid: "100301", vip: vip);
        var hint = Hint();
        Assert.Equal("VIP5专属", hint.mTitle!.Content);
        Assert.Equal("VIP5解锁", TextAt(hint.GameObject, "Text_Price").Content);
        Assert.False(At(hint.GameObject, "Image_Pay_Type").ActiveSelf);
        int rewards = 0;
        hint.OnReceiveVipReward = _ => rewards++;
        Click(At(hint.GameObject, "Button_Cancle"));
        Assert.Equal(road == "Vip" ? 1 : 0, rewards);
        var asked = Host_.GetString("UIManagerLua", "lastHint") ?? "";
        // Only the player below the level is asked, and the question must name both the level and
        // the sum.
        Assert.Equal(road == "Ask", asked.Contains("VIP5") && asked.Contains("30"));
        Assert.DoesNotContain("Show122", CallList());
    }

    [Fact]
    public void WithoutNeedBuyTheButtonOnlyClosesAndRentalsShowTheirDays()
    {
        Shop(3, "¥30", pid: "100301", days: 30);
        var hint = Hint();
        Assert.Equal("¥30/30天", TextAt(hint.GameObject, "Text_Price").Content);
        Assert.Equal("金光闪闪\n射速提升", TextAt(hint.GameObject, "Scroll View/Text_Synopsis").Content);
        hint.NeedBuy = false;
        Click(At(hint.GameObject, "Button_Cancle"));
        // The whole log is compared: without NeedBuy even the sound of the buying road is missing.
        Assert.Equal("Hide42", Calls());

        // The product now has the plain weapon ID, with no days to read from it, and the label
        // shows 0.
        Shop(3, "¥30", pid: "100301");
        Assert.Equal("¥30/0天", TextAt(Hint().GameObject, "Text_Price").Content);
    }
}

public class CannonPreviewTests : BattleWindowTest
{
    /// <summary>
    /// Both children are in place before the component is added, so they are there when it starts
    /// up.
    /// </summary>
    private WeaponShopWeaponBase Preview()
    {
        var go = new GameObject("CannonShow", typeof(RectTransform));
        go.Transform.SetParent(Ui.Canvas.Transform, false);
        foreach (var n in new[] { "Cannon", "Bullet" }) new GameObject(n, typeof(RectTransform)).Transform.SetParent(go.Transform, false);
        return go.AddComponent<WeaponShopWeaponBase>();
    }

    /// <summary>
    /// A barrel is added after each 13 levels: 13 still has one, 14 to 26 have two, and 27 has
    /// three. Type 20004 has three even at level 1.
    /// </summary>
    [Theory]
    [InlineData(20000, 13, 1)]
    [InlineData(20000, 14, 2)]
    [InlineData(20000, 26, 2)]
    [InlineData(20000, 27, 3)]
    [InlineData(20004, 1, 3)]
    public void TheBarrelsFollowTheLevelAndAWeaponAlwaysHasThree(int type, int level, int barrels)
    {
        var p = Preview();
        p.AddCannon(type, 0);
        p.SwitchToLevel(level);
        Assert.Equal(barrels, p.GunNum);
        var cannon = p.TransCannon;
        p.SwitchToLevel(level); // unchanged: nothing rebuilt
        Assert.Same(cannon, p.TransCannon);
    }

    /// <summary>
    /// For type 20000 the ID is 600 plus the barrels. Type 19000 lies below that range and is
    /// treated as 20000.
    /// </summary>
    [Theory]
    [InlineData(19000, 1, 601, 20000)]
    [InlineData(20000, 2, 602, 20000)]
    [InlineData(20000, 3, 603, 20000)]
    [InlineData(20008, 3, 612, 20008)]
    [InlineData(20010, 3, 613, 20010)]
    public void BulletIdsComeByTypeAndALowTypeIsRaisedForGood(int type, int barrels, int bullet, int after)
    {
        var p = Preview();
        p.Type = type;
        p.GunNum = barrels;
        Assert.Equal(bullet, p.GetBulletID());
        // Read after GetBulletID, because that call is what writes the raised type back.
        Assert.Equal(after, p.Type);
    }

    [Fact]
    public void TheThreeBulletCannonsShotFliesFiveStepsAndBurstsThreeTimes()
    {
        var p = Preview();
        p.AddCannon(WeaponShopWeaponBase.ThreeBulletCannon, 3);
        Assert.NotNull(p.goBullet1);
        p.ShootBulletAni();
        Assert.True(p.goBullet!.ActiveSelf && p.goBullet1!.ActiveSelf && p.goBullet2!.ActiveSelf);
        // The side bullet starts 150 from the origin like the middle one, but turned 20 degrees to
        // the left: 150 * sin 20° = 51.3 and 150 * cos 20° = 140.95.
        Assert.Equal(new Vector3(-51.303024f, 140.95389f, 0), p.goBullet1.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 150, 0), p.goBullet.Transform.LocalPosition);
        Host.RunSeconds(0.4);
        Assert.False(p.goBullet.ActiveSelf);
        Assert.NotNull(p.bulletEffect3);
        // This burst lies on the 20 degree line to the right, 325 from the origin: the starting
        // 150 plus five steps of 35.
        Assert.Equal(new Vector3(111.15655f, 305.4001f, -50), p.bulletEffect1!.Transform.LocalPosition);
    }

    [Fact]
    public void ClearingMidFlightEndsTheShotWithoutABurst()
    {
        var p = Preview();
        p.AddCannon(20000, 1);
        p.ShootBulletAni();
        Host.RunFrames(3);
        p.ClearAll();
        // Longer than a whole flight, so a shot that had survived ClearAll would have burst by
        // now.
        Host.RunSeconds(0.5);
        Assert.Null(p.bulletEffect1);
    }

    [Theory]
    [InlineData(true, "UI_Pre", 211)]
    [InlineData(false, "UI", 11)]
    public void TheMuzzleFlashIsDrawnInTheBattlesLayerOnlyInABattle(bool inGame, string layer, int order)
    {
        // Set before AddCannon, since the flash gets its layer when the cannon is built.
        MgrGameData.Instance.IsInGame = inGame;
        var flash = new GameObject("Flash");
        new GameObject("Spark").AddComponent<SpriteRenderer>().Transform.SetParent(flash.Transform, false);
        Host_.State!.SetGlobal("testFlash", flash);
        // Replaces the script's builder with one that returns the prepared flash. Its renderer
        // sits on a child, so the layer and order have to reach below the root object.
        Host_.State!.DoString("function CannonUnits.CreateMuzzleEffects2(muzzle, kind) testFlash.Transform:SetParent(muzzle, false) return testFlash end");
        var p = Preview();
        p.AddCannon(20000, 1);
        var spark = p._goAckEffect!.Transform.Find("Spark")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal((layer, order), (spark.SortingLayerName, spark.SortingOrder));
    }
}
