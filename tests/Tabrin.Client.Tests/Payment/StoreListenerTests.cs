/*
 * Checks the purchase module against two stores: FakeStore, which finishes a purchase when the
 * test says so, and StandInStore, whose receipts the local order service accepts. Initialise must
 * come before a purchase on the fake store. PurchaseStatus is 0 when idle, 1 while a purchase is
 * open and 2 during the ten seconds after one. An order id handed to ApplePay travels with the
 * finished purchase into the pending order list; a purchase without one first has an order made
 * for it on the server.
 */
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Platform;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Payment;

/// <summary>The store listener: its status against double purchases, failures, restores, and purchases that
/// arrive without an order of ours.</summary>
public class StoreListenerTests : PaymentTest
{
    /// <summary>
    /// The server and StandInStore are given the same key, so that receipts made by the one are
    /// accepted by the other.
    /// </summary>
    private static readonly byte[] ReceiptKey = System.Text.Encoding.ASCII.GetBytes("store key of the test, 32 bytes!");

    /// <summary>A store the test answers for: it records what it was asked and answers when told.</summary>
    private sealed class FakeStore : IPurchasingStore, IStoreController, IExtensionProvider, IAppleExtensions
    {
        /// <summary>
        /// Ids are noted in the order the module asked for them. A purchase stays open until the
        /// test calls Complete or reports a failure.
        /// </summary>
        public readonly List<string> Bought = new();
        public int Restores;
        /// <summary>
        /// Keeps the callback of the latest restore, so that the test decides when the restore
        /// ends; null until one is asked for.
        /// </summary>
        public Action<bool>? RestoreDone;
        public IStoreListener? Listener;
        public readonly List<string> Confirmed = new();

        public IReadOnlyList<StoreProduct> Products { get; private set; } = [];

        public void Initialize(IStoreListener listener, IReadOnlyList<(string Id, StoreProductType Kind)> products)
        {
            Listener = listener;
            Products = products.Select(p => new StoreProduct { Id = p.Id, StoreSpecificId = "s." + p.Id, Kind = p.Kind }).ToArray();
            // The answer is queued for the main thread instead of given inside the call, so the
            // module stays uninitialised until a frame runs, and Initialise checks both sides of
            // that.
            EngineRuntime.MainThreadQueue.Post(() => listener.OnInitialized(this, this));
        }

        public StoreProduct? WithId(string id) => Products.FirstOrDefault(p => p.Id == id);
        public void InitiatePurchase(StoreProduct product) => Bought.Add(product.Id);
        public void ConfirmPendingPurchase(StoreProduct product) => Confirmed.Add(product.Id);
        public IAppleExtensions GetAppleExtensions() => this;

        public void RestoreTransactions(Action<bool> done)
        {
            Restores++;
            RestoreDone = done;
        }

        /// <summary>
        /// Needs a store that is initialised and knows the id. The result is the module's verdict:
        /// Complete ends the purchase at once, Pending leaves it open until ConfirmPendingPurchase.
        /// </summary>
        public PurchaseProcessingResult Complete(string id) =>
            Listener!.ProcessPurchase(new StorePurchase { Product = WithId(id)!, TransactionId = "tx-" + id, Receipt = "receipt-" + id });
    }

    private readonly FakeStore _store = new();

    private ApplePayModule Store => ApplePayModule.Instance;

    /// <summary>
    /// The platform, the store and the products are set before InitializePurchasing, which passes
    /// them on. One frame then delivers the store's answer.
    /// </summary>
    private void Initialise()
    {
        App.UsePlatform(PlatformKind.IPhonePlayer);
        ClientState.Current.PurchasingStore = _store;
        Store.AddProduct("100101", 0);
        Store.AddProduct("100201", 0);
        Store.InitializePurchasing();
        Assert.False(Store.IsInitialized());
        Host.RunFrames(1);
        Assert.True(Store.IsInitialized());
    }

    [Fact]
    public void BeforeTheStoreIsReadyABuyIsRefusedWithANotice()
    {
        // Initialise was not called, so the module has no store yet; the player gets a notice and
        // nothing is bought.
        Store.BuyProductID("100101", "T1");
        Assert.Contains("Hint:内购初始化异常\n请重新登录", CallList());
    }

    [Fact]
    public void OnePurchaseAtATimeAndNoneForTenSecondsAfterOne()
    {
        Initialise();
        Store.ApplePay("100101", "T1");
        // The first purchase is still open, so this one ends in a tip and does not reach the
        // store.
        Store.ApplePay("100201", "T2");
        Assert.Equal(["100101"], _store.Bought);
        Assert.Contains("Tip:商品正在购买中", CallList());

        // T1 was recorded when the purchase started, so the order can be added straight away and
        // the store told that the purchase is complete.
        Assert.Equal(PurchaseProcessingResult.Complete, _store.Complete("100101"));
        Assert.Equal(["Add:100101:T1"], CallsOf("Add:"));
        // Five seconds lies inside the ten-second pause and is refused with another tip; six more
        // make 11 s, and the same call goes through.
        Host.RunSeconds(5);
        Store.ApplePay("100201", "T2");
        Assert.Contains("Tip:支付间隔过短，请稍后再试", CallList());
        Assert.Single(_store.Bought);
        Host.RunSeconds(6);
        Store.ApplePay("100201", "T2");
        Assert.Equal(["100101", "100201"], _store.Bought);
        Assert.Equal(1, Store.PurchaseStatus);
    }

    [Fact]
    public void AFailureDuringTheCoolingMakesTheModuleIdleAndTheCoolingLeavesIt()
    {
        Initialise();
        Store.ApplePay("100101", "T1");
        _store.Complete("100101");
        Assert.Equal(2, Store.PurchaseStatus);
        // The failure concerns another product than the one just bought, yet it ends the cooling:
        // the status goes from 2 to 0.
        _store.Listener!.OnPurchaseFailed(_store.WithId("100201")!, PurchaseFailureReason.UserCancelled);
        Assert.Equal(0, Store.PurchaseStatus);
        // The script receives the failure reason as a number, 4 for UserCancelled.
        Assert.Contains("Failed:4", CallList());
        Store.ApplePay("100201", "T2");
        Assert.Equal(1, Store.PurchaseStatus);
        // Runs past the end of the first purchase's ten seconds. If that old timer still set the
        // status to 0, a second purchase could start while this one is open.
        Host.RunSeconds(11);
        Assert.Equal(1, Store.PurchaseStatus);
    }

    [Fact]
    public void ARestoreAskedTwiceAsksTheStoreOnce()
    {
        Initialise();
        // OnRestore and RestorePurchases share one in-progress flag, so the second call is logged
        // and does not reach the store.
        Store.OnRestore();
        Store.RestorePurchases();
        Assert.Equal(1, _store.Restores);
        Assert.True(Logged.Contains("正在恢复内购中"));
        // The store's callback clears the flag, after which a new restore is passed on.
        _store.RestoreDone!(true);
        Assert.False(Store.m_RestorreInProgress);
        Store.RestorePurchases();
        Assert.Equal(2, _store.Restores);
    }

    [Fact]
    public void APurchaseWithoutAnOrderGetsItsOwnOrderAndIsConfirmedOnlyThen()
    {
        StartServer(new LocalServerSettings { DataFolder = "", StoreReceiptKey = ReceiptKey });
        var login = LogIn("store-device");
        Payments.ResetPaymentList((int)login.userId);
        Initialise();
        // A purchase finished by the store after a restart: no order id was recorded for it.
        Assert.Equal(PurchaseProcessingResult.Pending, _store.Complete("100201"));
        Assert.Empty(_store.Confirmed);
        // Confirming earlier would let the store forget a purchase that has no order yet, so the
        // module waits for the server's order before it confirms.
        Assert.True(Pump(() => _store.Confirmed.Count == 1), "confirmed once the order exists");
        var added = Assert.Single(CallsOf("Add:"));
        // The mark has the form Add:product:order, so the third piece is the order id the server
        // gave out.
        var orderId = added.Split(':')[2];
        var order = Server.Orders.Get(orderId)!;
        Assert.Equal(("100201", 3), (order.ProductId, order.PayType));
        // The receipt is kept as the order's token, so the queries can present it as proof of
        // payment.
        Assert.Equal("receipt-100201", Payments.m_dictPay[orderId].Token);
    }

    [Fact]
    public void TheStandInStoresReceiptPaysTheOrderAndAnUnfinishedPurchaseIsOfferedAgain()
    {
        StartServer(new LocalServerSettings { DataFolder = "", StoreReceiptKey = ReceiptKey });
        var login = LogIn("ios-device");
        Payments.ResetPaymentList((int)login.userId);
        App.UsePlatform(PlatformKind.IPhonePlayer);
        // Confirm makes this store answer a purchase by itself in a later frame, so the test does
        // not call Complete here.
        var standIn = new StandInStore(ReceiptKey, StandInAnswer.Confirm);
        ClientState.Current.PurchasingStore = standIn;
        Store.AddProduct("100101", 0);
        Store.InitializePurchasing();
        Host.RunFrames(2);
        Assert.True(Store.IsInitialized());

        // Bought with an order: the receipt goes with it and the order service pays it at the first query.
        string? reply = null;
        MgrWebService.Instance.Request(new UnifiedOrderPayReq { pid = "100101", uid = login.userId, channelid = "1001_0", paytype = 3 }, t => reply = t);
        Assert.True(Pump(() => reply != null));
        var order = JsonCodec.FromJson<UnifiedOrderPayResp>(reply)!;
        Store.ApplePay("100101", order.orderid);
        // The store's answer comes with a later frame, so nothing has been added right after the
        // call.
        Assert.Empty(CallsOf("Add:"));
        Host.RunFrames(2);
        Assert.Equal([$"Add:100101:{order.orderid}"], CallsOf("Add:"));
        Assert.Empty(standIn.Pending);
        Assert.True(Pump(() => Server.Orders.Get(order.orderid)!.State == OrderState.Delivered), "the receipt paid the order");
        // The server marks the order delivered before the client has handled the reply, hence a
        // second wait for the client's list to empty.
        Assert.True(Pump(() => Payments.m_dictPay.Count == 0), "delivered on the client");
        Assert.Equal(60_000 + 10_000, Server.Accounts.GetWallet(login.userId).Coins);

        // A purchase the client never finished stays at the store and comes back at the next initialisation.
        var again = new StandInStore(ReceiptKey, StandInAnswer.Confirm);
        ClientState.Current.PurchasingStore = again;
        // Forgets the recorded order ids, so that the purchase offered again arrives without one
        // and takes the path through a new server order.
        ApplePayModule.m_dictOders.Clear();
        var listener = new HoldingListener();
        again.Initialize(listener, [("100101", StoreProductType.Consumable)]);
        Host.RunFrames(2);
        again.InitiatePurchase(again.WithId("100101")!);
        Host.RunFrames(2);
        Assert.Single(again.Pending);
        // A new store object still offers the purchase that was left pending at the one before it.
        var later = new StandInStore(ReceiptKey, StandInAnswer.Confirm);
        ClientState.Current.PurchasingStore = later;
        Store.InitializePurchasing();
        Assert.True(Pump(() => later.Pending.Count == 0), "offered again, ordered and confirmed");
        // One mark is from the purchase made with an order, the other from the purchase that was
        // offered again.
        Assert.Equal(2, CallsOf("Add:").Count);
    }

    /// <summary>A listener that never finishes a purchase (the client stopped before it could).</summary>
    private sealed class HoldingListener : IStoreListener
    {
        public void OnInitializeFailed(InitializationFailureReason reason) { }
        /// <summary>
        /// Pending with no later confirmation leaves the purchase open at the store.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase) => PurchaseProcessingResult.Pending;
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) { }
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) { }
    }
}
