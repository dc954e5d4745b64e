-- The scripts' side of real-money payments: a successful payment's order is recorded with the native
-- pending orders (polled until the order service delivers it); on iOS the unified order's reply starts the
-- store purchase; after the login the player's pending orders are loaded and polled. The pay windows'
-- names are registered here. Tokens and receipts are never logged.
PaymentMgrLua = PaymentMgrLua or {}

PaymentMgrLua.added = 0
PaymentMgrLua.productInfo = nil
PaymentMgrLua.storePurchases = 0

local UICompleteInfo, UIFirstRecharge, UIPay, UIShop, UIPayNew = 27, 31, 69, 12, 122
UIManagerLua.SetName(UICompleteInfo, "UICompleteInfo")
UIManagerLua.SetName(UIFirstRecharge, "UIFirstRecharge")
UIManagerLua.SetName(UIPay, "UIPay")
UIManagerLua.SetName(UIShop, "UICoinShop")
UIManagerLua.SetName(UIPayNew, "UIPayNew")

-- token, product and transaction id of a channel payment or a store purchase.
function PaymentMgrLua.Add(token, productId, transactionId)
  PaymentMgrLua.added = PaymentMgrLua.added + 1
  print("PaymentMgrLua.Add: order " .. ToText(transactionId) .. " of product " .. ToText(productId))
  PaymentMgr.Instance:Add(token, productId, transactionId)
end

function PaymentMgrLua.AllProductInfoCallback(json)
  PaymentMgrLua.productInfo = json
  print("PaymentMgrLua.AllProductInfoCallback: " .. string.len(ToText(json)) .. " characters of product information")
end

local function onIos()
  return FS.GetPlatform() == "IOS"
end

-- The first word on a unified order's reply: on iOS the store buys the product for the new order (true:
-- handled); elsewhere the channel SDK pays (false).
function PaymentMgrLua.onResponseUnifiedOder(reply)
  if not onIos() then return false end
  local ok, order = pcall(require("cjson").decode, reply)
  if not ok or type(order) ~= "table" or order.orderid == nil then
    Log.Error("PaymentMgrLua: the unified order's reply is no order")
    return true
  end
  PaymentMgrLua.storePurchases = PaymentMgrLua.storePurchases + 1
  print("PaymentMgrLua: store purchase of " .. ToText(order.pid) .. " for order " .. ToText(order.orderid))
  ApplePayModule.Instance:ApplePay(order.pid, order.orderid)
  return true
end

-- A product obtained without a payment (a free gift, a card bought with diamonds): the same effects.
function PaymentMgrLua.testBuy(productId)
  PaymentMgr.Instance:testBuy(ToText(productId))
end

-- The store's products, registered on iOS before the store is initialised.
PaymentMgrLua.storeProducts = { "100785", "100101", "100102", "100103", "100201", "100202" }

-- After the login: the player's pending orders are loaded and asked about; on iOS the store starts (it
-- offers purchases left unfinished by an earlier run).
function PaymentMgrLua.AfterLogin(userId)
  local payments = PaymentMgr.Instance
  payments:ResetPaymentList(userId)
  payments:CheckPayList()
  if onIos() then
    local store = ApplePayModule.Instance
    store:ClearProducts()
    for _, id in ipairs(PaymentMgrLua.storeProducts) do store:AddProduct(id, 0) end
    store:InitializePurchasing()
  end
end

-- How the hall starts a real-money purchase: through the channel SDK when the channel pays that way,
-- otherwise the pay window for the product.
function PaymentMgrLua.Buy(productId)
  local sdk = ThirdPtfMgr.Instance
  if sdk:GetIsSdkPay() then
    sdk:Pay2(productId, 0)
    return
  end
  UIManagerLua.Show(UIPayNew)
  UIPayNewView.CurPayProductID(nil, productId)
end

return PaymentMgrLua
