using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// The listener of the in-app purchase store (iOS): the scripts register the products and initialise, then
/// buy a product for an order the order service created; each completed purchase goes with its receipt to
/// the scripts' "PaymentMgrLua" "Add", so that it joins the pending orders and the order service verifies
/// the receipt before it delivers. A status guards against double purchases: one at a time, and none for
/// ten seconds after a completed one. A purchase without a recorded order (a restore, a purchase finished
/// after a restart) gets an order of its own first and stays pending at the store until then.
/// </summary>
public class ApplePayModule : ISingleton<ApplePayModule>, IStoreListener
{
    public static float WaitResetStatusTime = 10f;

    public static IStoreController? m_StoreController;
    public static IExtensionProvider? m_StoreExtensionProvider;

    /// <summary>The order id of each purchase in flight, by product.</summary>
    public static readonly Dictionary<string, string> m_dictOders = new(StringComparer.Ordinal);

    /// <summary>0 idle, 1 a purchase runs, 2 cooling after a completed purchase.</summary>
    public int PurchaseStatus;

    public bool m_RestorreInProgress;

    /// <summary>The products registered at the next initialisation, with their kinds.</summary>
    public readonly Dictionary<string, int> products = new(StringComparer.Ordinal);

    /// <summary>Unified orders this module asked for purchases that came without one, by product.</summary>
    private readonly HashSet<string> _ordering = new(StringComparer.Ordinal);

    private static LuaManager Host => LuaManager.Instance;

    /// <summary>The store behind the module (the host's stand-in on the desktop).</summary>
    public static IPurchasingStore Store => ClientState.Current.PurchasingStore;

    public void ClearProducts() => products.Clear();

    public void AddProduct(string productId, int kind) => products[productId] = kind;

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void InitializePurchasing()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        PurchaseStatus = 0;
        m_RestorreInProgress = false;
        Log.Info("开始初始化物品");
        Store.Initialize(this, products.Select(p => (p.Key, (StoreProductType)p.Value)).ToArray());
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        Log.Info("OnInitialized: PASS");
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Error("OnInitializeFailed InitializationFailureReason:" + reason);
        if (reason == InitializationFailureReason.NoProductsAvailable) Log.Error("NoProducts========================================Available");
    }

    public void ApplePay(string productId, string orderId) => BuyProductID(productId, orderId);

    public void BuyProductID(string productId, string orderId)
    {
        var host = Host;
        if (!IsInitialized())
        {
            Log.Error("购买物品时========================================没出初始化");
            ScriptContract.UIManagerLua.HintShow(host, "内购初始化异常\n请重新登录");
            return;
        }
        switch (PurchaseStatus)
        {
            case 0:
                Log.Info("可以购买商品");
                Log.Info("Buy ProductID: " + productId);
                var product = m_StoreController!.WithId(productId);
                if (product == null || !product.AvailableToPurchase)
                {
                    Log.Error("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
                    return;
                }
                PurchaseStatus = 1;
                Log.Info($"Purchasing product asychronously: '{product.Id}'");
                m_StoreController.InitiatePurchase(product);
                // The store answers on a later frame, so the order id is in place before its answer.
                m_dictOders[product.Id] = orderId ?? "";
                return;
            case 2:
                Log.Info("短时间内重复购买");
                ScriptContract.UIManagerLua.ShowMessageTip(host, "支付间隔过短，请稍后再试");
                return;
            default:
                Log.Info("正在购买商品中");
                ScriptContract.UIManagerLua.ShowMessageTip(host, "商品正在购买中");
                return;
        }
    }

    public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
    {
        var productId = purchase.Product.Id;
        if (!m_dictOders.TryGetValue(productId, out var orderId) || string.IsNullOrEmpty(orderId))
        {
            OrderForUnrecordedPurchase(purchase);
            return PurchaseProcessingResult.Pending;
        }
        ScriptContract.PaymentMgrLua.Add(Host, purchase.Receipt, productId, orderId);
        m_dictOders.Remove(productId);
        MgrCoroutine.Instance.StartCoroutine(Cooling());
        return PurchaseProcessingResult.Complete;
    }

    private IEnumerator Cooling()
    {
        PurchaseStatus = 2;
        yield return new WaitForSeconds(WaitResetStatusTime);
        if (PurchaseStatus == 2) PurchaseStatus = 0;
    }

    // A purchase the store finished without an order of ours: it gets its own unified order, joins the
    // pending orders with it, and only then is confirmed; a failed order leaves it at the store.
    private void OrderForUnrecordedPurchase(StorePurchase purchase)
    {
        var productId = purchase.Product.Id;
        if (!_ordering.Add(productId)) return;
        Log.Info($"ApplePayModule: the purchase of {productId} has no order; asking for one");
        var request = new UnifiedOrderPayReq
        {
            pid = productId,
            uid = MgrGameData.Instance.UserId,
            channelid = ThirdPtfMgr.Instance.GetChannelId(),
            paytype = (int)UnifiedOrderPayReq.ePayType.E_SDK,
        };
        MgrWebService.Instance.Request(request, text =>
        {
            _ordering.Remove(productId);
            var order = string.IsNullOrEmpty(text) || ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<UnifiedOrderPayResp>(text);
            if (order == null || string.IsNullOrEmpty(order.orderid) || order.orderid == "0")
            {
                Log.Error($"ApplePayModule: no order for the purchase of {productId}; it stays pending at the store");
                return;
            }
            ScriptContract.PaymentMgrLua.Add(Host, purchase.Receipt, productId, order.orderid);
            m_StoreController?.ConfirmPendingPurchase(purchase.Product);
        });
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        ScriptContract.MgrGameDataLua.IOSOnPurchaseFailed(Host, (int)reason);
        m_dictOders.Remove(product.Id);
        PurchaseStatus = 0;
        Log.Error($"OnPurchaseFailed: FAIL. Product: '{product.StoreSpecificId}', PurchaseFailureReason: {reason}");
    }

    public void OnRestore()
    {
        if (AppPlatform.Current.Platform == PlatformKind.Other)
        {
            Log.Info("Restore success!");
            return;
        }
        RestorePurchases();
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Error("没出初始化");
            return;
        }
        if (AppPlatform.Current.Platform == PlatformKind.IPhonePlayer)
        {
            if (m_RestorreInProgress)
            {
                Log.Info("正在恢复内购中");
                return;
            }
            m_RestorreInProgress = true;
            m_StoreExtensionProvider!.GetAppleExtensions().RestoreTransactions(HandleRestored);
            return;
        }
        Log.Error("RestorePurchases FAIL. Not supported on this platform. Current = " + AppPlatform.Current.Platform);
    }

    public void HandleRestored(bool success)
    {
        m_RestorreInProgress = false;
        Log.Info(success ? "Restore success!" : "Restore Failed!");
    }
}
