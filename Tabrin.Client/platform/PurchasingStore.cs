namespace Tabrin.Client;

// The in-app purchase store as the client sees it: products registered with their kind, an initialisation
// that answers a listener, purchases that arrive later as processed (or left pending for a later
// confirmation), failures with a reason, and the Apple extension's restore. The phone's store package would
// sit behind these; the desktop has a stand-in of the same kind.

/// <summary>The kinds of a store product, as the store numbers them.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why a purchase failed, as the store numbers it.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>Why the initialisation failed.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>A listener's answer to a completed purchase: finished, or kept by the store until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>One product of the store's catalogue.</summary>
public sealed class StoreProduct
{
    public string Id = "";
    /// <summary>The store's own id of the product.</summary>
    public string StoreSpecificId = "";
    public StoreProductType Kind;
    public bool AvailableToPurchase = true;
    public string Title = "";
    public string Price = "";
}

/// <summary>A completed purchase: the product, the store's transaction id and the receipt the order service verifies.</summary>
public sealed class StorePurchase
{
    public required StoreProduct Product { get; init; }
    public string TransactionId { get; init; } = "";
    public string Receipt { get; init; } = "";
}

/// <summary>Told of the store's outcomes, always on the main thread and never inside the call that caused them.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithId(string id);
    void InitiatePurchase(StoreProduct product);
    /// <summary>Finishes a purchase the listener left pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

public interface IExtensionProvider
{
    IAppleExtensions GetAppleExtensions();
}

public interface IAppleExtensions
{
    /// <summary>Asks the store for the account's earlier purchases (they arrive as processed purchases),
    /// then calls back with whether the restore worked.</summary>
    void RestoreTransactions(Action<bool> done);
}

/// <summary>The store package's entry: initialise with the products to register and a listener.</summary>
public interface IPurchasingStore
{
    void Initialize(IStoreListener listener, IReadOnlyList<(string Id, StoreProductType Kind)> products);
}

/// <summary>Where no store exists: every initialisation fails as unavailable (on the next frame).</summary>
public sealed class NoPurchasingStore : IPurchasingStore
{
    public void Initialize(IStoreListener listener, IReadOnlyList<(string Id, StoreProductType Kind)> products) =>
        Tabrin.Engine.Hosting.EngineRuntime.MainThreadQueue.Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
}
