-- The scripts' side of channel payments: a successful payment's order is recorded with the native pending
-- orders (polled until the order service delivers it); the channel's product information is kept.
PaymentMgrLua = PaymentMgrLua or {}

PaymentMgrLua.added = 0
PaymentMgrLua.productInfo = nil

-- token, product and transaction id of a channel payment (the token is never logged).
function PaymentMgrLua.Add(token, productId, transactionId)
  PaymentMgrLua.added = PaymentMgrLua.added + 1
  print("PaymentMgrLua.Add: order " .. ToText(transactionId) .. " of product " .. ToText(productId))
  local payments = rawget(_G, "PaymentMgr")
  if payments ~= nil then
    payments.Instance:Add(token, productId, transactionId)
  else
    NotImplemented("PaymentMgr (pending orders)")
  end
end

function PaymentMgrLua.AllProductInfoCallback(json)
  PaymentMgrLua.productInfo = json
  print("PaymentMgrLua.AllProductInfoCallback: " .. string.len(ToText(json)) .. " characters of product information")
end

return PaymentMgrLua
