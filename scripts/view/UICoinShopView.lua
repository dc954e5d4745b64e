-- The coin and diamond shop stand-in (window 12): the local shop's products; a tap buys the way the channel
-- pays. A product still on its first-buy offer says so.
UICoinShopView = UICoinShopView or {}
UICoinShopView.__index = UICoinShopView

local UIShop = 12
local products = { "100101", "100102", "100103", "100201", "100202" }

function UICoinShopView.New()
  return setmetatable({}, UICoinShopView)
end

function UICoinShopView:Init(behaviour, go, transform)
  self.transform = transform
  for _, id in ipairs(products) do
    behaviour:AddOnClick(transform:Find("Panel/Item" .. id).GameObject, UICoinShopView.OnBuy, { self, id })
  end
  behaviour:AddOnClick(transform:Find("Panel/BtnClose").GameObject, UICoinShopView.OnClose, { self })
  self:Refresh()
end

local function firstOffer(productId)
  local config = MgrGameData.Instance.ConfigInfo
  local shop = config ~= nil and config.ShopConfig or nil
  if shop == nil then return false end
  for _, rows in ipairs({ shop.CurCoinShopConfigInfo, shop.DiamondShopConfigInfo }) do
    if rows ~= nil then
      for i = 0, rows.Length - 1 do
        if rows[i].ID == productId then return rows[i].IsFirstBuy > 0 end
      end
    end
  end
  return false
end

function UICoinShopView:Refresh()
  for _, id in ipairs(products) do
    local label = self.transform:Find("Panel/Item" .. id .. "/First").GameObject:GetComponent("Text")
    label.Content = firstOffer(id) and "首充优惠" or ""
  end
end

function UICoinShopView:OnEnable()
  if self.transform ~= nil then self:Refresh() end
end

function UICoinShopView:OnBuy(productId)
  MgrAudio.PlayEffect(2104)
  PaymentMgrLua.Buy(productId)
end

function UICoinShopView:OnClose()
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(UIShop)
end

return UICoinShopView
