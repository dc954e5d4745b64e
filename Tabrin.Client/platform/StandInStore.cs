using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>
/// The phone's in-app purchase store as the desktop plays it, so that the iOS road of the client runs here.
/// Its catalogue is the local shop's; a purchase shows its panel ("ui/StandInStore": product and price,
/// 购买 buys, 取消 fails with "cancelled") or answers at once as the channel settings say, and every answer
/// reaches the listener on a later frame. A bought product carries a receipt signed with the key the host
/// shares with the local web service, which verifies it before it pays an order. A purchase the listener
/// leaves pending stays at the store (kept in a file of the data folder) and is offered again at the next
/// initialisation and by a restore, until it is confirmed.
/// </summary>
public sealed class StandInStore : IPurchasingStore, IStoreController, IExtensionProvider, IAppleExtensions
{
    public const string PanelName = "StandInStore";
    public const string PendingFile = "standin_store_pending.json";

    /// <summary>The store's catalogue: the local shop's real-money products with their prices.</summary>
    public static readonly IReadOnlyList<StoreProduct> Catalogue =
    [
        new() { Id = "100785", StoreSpecificId = "com.tabrin.first6", Title = "首充礼包", Price = "¥6.00" },
        new() { Id = "100101", StoreSpecificId = "com.tabrin.coin6", Title = "6万金币", Price = "¥6.00" },
        new() { Id = "100102", StoreSpecificId = "com.tabrin.coin30", Title = "30万金币", Price = "¥30.00" },
        new() { Id = "100103", StoreSpecificId = "com.tabrin.coin98", Title = "98万金币", Price = "¥98.00" },
        new() { Id = "100201", StoreSpecificId = "com.tabrin.diamond6", Title = "60钻石", Price = "¥6.00" },
        new() { Id = "100202", StoreSpecificId = "com.tabrin.diamond30", Title = "300钻石", Price = "¥30.00" },
    ];

    private readonly byte[] _receiptKey;
    private readonly StandInAnswer _answer;
    private readonly StandInSdkPanels _panels = new();
    private readonly List<StoreProduct> _products = new();
    private readonly List<PendingPurchase> _pending;
    private IStoreListener? _listener;

    public StandInStore(byte[] receiptKey, StandInAnswer answer)
    {
        _receiptKey = receiptKey;
        _answer = answer;
        _pending = LoadPending();
    }

    /// <summary>A purchase the store holds until the listener confirms it.</summary>
    public sealed record PendingPurchase(string Product, string Transaction, string Receipt);

    public IReadOnlyList<PendingPurchase> Pending => _pending;

    /// <summary>The panel shown now, or none.</summary>
    public string? OpenPanel => _panels.OpenName;

    /// <summary>Presses the open panel's 购买 (true) or 取消 (false), as the player would.</summary>
    public bool Press(bool buy) => _panels.Press(buy);

    // ---- the package's entry ----

    public void Initialize(IStoreListener listener, IReadOnlyList<(string Id, StoreProductType Kind)> products)
    {
        _listener = listener;
        _products.Clear();
        foreach (var (id, kind) in products)
            if (Catalogue.FirstOrDefault(p => p.Id == id) is { } known)
                _products.Add(new StoreProduct { Id = known.Id, StoreSpecificId = known.StoreSpecificId, Title = known.Title, Price = known.Price, Kind = kind });
        Later(() =>
        {
            if (_products.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            listener.OnInitialized(this, this);
            OfferPending();
        });
    }

    // ---- the controller ----

    public IReadOnlyList<StoreProduct> Products => _products;

    public StoreProduct? WithId(string id) => _products.FirstOrDefault(p => p.Id == id);

    public void InitiatePurchase(StoreProduct product)
    {
        Log.Info($"stand-in store: purchase of {product.StoreSpecificId} ({_answer.ToString().ToLowerInvariant()})");
        switch (_answer)
        {
            case StandInAnswer.Confirm:
                Later(() => Complete(product));
                return;
            case StandInAnswer.Cancel:
                Later(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled));
                return;
        }
        _panels.Show(PanelName, null, [product.Title, product.Price],
            () => Later(() => Complete(product)),
            () => Later(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled)));
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        int at = _pending.FindIndex(p => p.Product == product.Id);
        if (at < 0) return;
        Log.Info($"stand-in store: purchase {_pending[at].Transaction} of {product.StoreSpecificId} confirmed");
        _pending.RemoveAt(at);
        SavePending();
    }

    // ---- the Apple extension ----

    public IAppleExtensions GetAppleExtensions() => this;

    public void RestoreTransactions(Action<bool> done) => Later(() =>
    {
        OfferPending();
        done(true);
    });

    // ---- purchases ----

    private void Complete(StoreProduct product)
    {
        var transaction = "sit-" + Guid.NewGuid().ToString("N")[..16];
        var purchase = new StorePurchase { Product = product, TransactionId = transaction, Receipt = StoreReceipt.Sign(_receiptKey, transaction, product.Id) };
        // Held until the listener says it is done: a crash in between keeps the purchase at the store.
        _pending.Add(new PendingPurchase(product.Id, transaction, purchase.Receipt));
        SavePending();
        Deliver(purchase);
    }

    private void Deliver(StorePurchase purchase)
    {
        if (_listener == null) return;
        var result = _listener.ProcessPurchase(purchase);
        if (result == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase.Product);
    }

    private void OfferPending()
    {
        foreach (var held in _pending.ToArray())
        {
            var product = WithId(held.Product);
            if (product == null) continue;
            Log.Info($"stand-in store: offering the unfinished purchase {held.Transaction} of {product.StoreSpecificId} again");
            Deliver(new StorePurchase { Product = product, TransactionId = held.Transaction, Receipt = held.Receipt });
        }
    }

    // The store answers on a later frame, never inside the caller's call.
    private static void Later(Action action) => EngineRuntime.MainThreadQueue.Post(action);

    private static string PendingPath => Path.Combine(AppPlatform.Current.PersistentDataPath, PendingFile);

    private List<PendingPurchase> LoadPending()
    {
        try
        {
            if (!File.Exists(PendingPath)) return new();
            return JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(PendingPath)) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"stand-in store: {PendingFile} cannot be read ({e.Message}); no unfinished purchases");
            return new();
        }
    }

    private void SavePending()
    {
        try
        {
            var temp = PendingPath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_pending));
            File.Move(temp, PendingPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"stand-in store: {PendingFile} cannot be written: {e.Message}");
        }
    }
}
