-- The pay window (window 122): the opener names the product ("CurPayProductID", the product as the second
-- argument); WeChat and Alipay start the unified order with their pay type, on iOS one Apple button starts
-- it for the store. The delivery closes the window once the server confirmed the order.
UIPayNewView = UIPayNewView or {}
UIPayNewView.__index = UIPayNewView
UIPayNewView.productId = "0"
UIPayNewView.current = nil

local UIPayNew = 122
local E_WX, E_ALIPAY, E_SDK = 1, 2, 3

function UIPayNewView.New()
  return setmetatable({}, UIPayNewView)
end

local function find(transform, path)
  local child = transform:Find(path)
  return child ~= nil and child.GameObject or nil
end

function UIPayNewView:Init(behaviour, go, transform)
  UIPayNewView.current = self
  self.product = transform:Find("Panel/Product").GameObject:GetComponent("Text")
  local ios = FS.GetPlatform() == "IOS"
  find(transform, "Panel/BtnWeChat"):SetActive(not ios)
  find(transform, "Panel/BtnAlipay"):SetActive(not ios)
  find(transform, "Panel/BtnApple"):SetActive(ios)
  behaviour:AddOnClick(find(transform, "Panel/BtnWeChat"), UIPayNewView.OnPay, { self, E_WX })
  behaviour:AddOnClick(find(transform, "Panel/BtnAlipay"), UIPayNewView.OnPay, { self, E_ALIPAY })
  behaviour:AddOnClick(find(transform, "Panel/BtnApple"), UIPayNewView.OnPay, { self, E_SDK })
  behaviour:AddOnClick(find(transform, "Panel/BtnClose"), UIPayNewView.OnClose, { self })
  self:Refresh()
end

function UIPayNewView:Refresh()
  if self.product ~= nil then self.product.Content = "商品：" .. UIPayNewView.Describe(UIPayNewView.productId) end
end

-- The product's name as the shop or gift-shop configuration has it, else its id.
function UIPayNewView.Describe(productId)
  local config = MgrGameData.Instance.ConfigInfo
  local shop = config ~= nil and config.ShopConfig or nil
  if shop ~= nil then
    if productId == "100785" and shop.CurFirstPurchaseInfo ~= nil then return shop.CurFirstPurchaseInfo.Title end
    for _, rows in ipairs({ shop.CurCoinShopConfigInfo, shop.DiamondShopConfigInfo }) do
      if rows ~= nil then
        for i = 0, rows.Length - 1 do
          if rows[i].ID == productId then return rows[i].Name .. "（¥" .. rows[i].Price .. "）" end
        end
      end
    end
  end
  local gifts = MgrGameData.Instance.GiftShopConfig
  local packs = gifts ~= nil and gifts.conf or nil
  if packs ~= nil then
    for i = 0, packs.Length - 1 do
      if ToText(packs[i].id) == ToText(productId) then return ToText(packs[i].n) .. "（¥" .. packs[i].p .. "）" end
    end
  end
  return ToText(productId)
end

function UIPayNewView.CurPayProductID(_, productId)
  UIPayNewView.productId = ToText(productId)
  print("UIPayNewView: paying for product " .. UIPayNewView.productId)
  if UIPayNewView.current ~= nil then UIPayNewView.current:Refresh() end
end

function UIPayNewView:OnPay(payType)
  MgrAudio.PlayEffect(2104)
  print("UIPayNewView: pay type " .. payType .. " for product " .. UIPayNewView.productId)
  ThirdPtfMgr.Instance:Pay2(UIPayNewView.productId, payType)
end

function UIPayNewView:OnClose()
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(UIPayNew)
end

function UIPayNewView:OnDestroy()
  if UIPayNewView.current == self then UIPayNewView.current = nil end
end

return UIPayNewView
