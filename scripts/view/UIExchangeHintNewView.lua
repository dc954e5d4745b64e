-- The exchange hint (window 124): the product picked in the exchange or limit shop, its price, the count and,
-- for a real prize, the delivery address the player saved; 兑换 starts the exchange of that shop kind.
UIExchangeHintNewView = UIExchangeHintNewView or {}
UIExchangeHintNewView.__index = UIExchangeHintNewView
UIExchangeHintNewView.current = nil

local UIExchangeHintNew, UIAddress = 124, 39
local ExchangeShop, LimitShop, PointsShop = 5, 6, 7
local PayNames = { [1] = "金币", [2] = "钻石", [5] = "奖券", [6] = "积分", [7] = "话费碎片" }

function UIExchangeHintNewView.New()
  return setmetatable({}, UIExchangeHintNewView)
end

local function setText(t, content)
  local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
  if label ~= nil then label.Content = content end
end

function UIExchangeHintNewView:Init(behaviour, go, transform)
  self.transform = transform
  UIExchangeHintNewView.current = self
  UIEventTriggerListener.Get(transform:Find("BG/Button_Affirm").GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    self:Confirm()
  end
  UIEventTriggerListener.Get(transform:Find("BG/Button_Cancel").GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Hide(UIExchangeHintNew)
  end
end

local function isRealPrize(entry) return entry.goods_type == 2 or entry.goods_type == 3 end

-- The product, its shop kind (5 exchange, 6 limit, 7 points) and a count that is not used (one unit is
-- exchanged).
function UIExchangeHintNewView.InitExchangeMessage(entry, shopType, _)
  local self = UIExchangeHintNewView.current
  if self == nil or self.transform == nil or IsNil(self.transform) then
    Log.Error("UIExchangeHintNewView.InitExchangeMessage: the hint is not open")
    return
  end
  self.entry, self.type = entry, tonumber(shopType) or ExchangeShop
  local t = self.transform
  setText(t:Find("BG/Name"), ToText(entry.name))
  setText(t:Find("BG/Price"), "消耗 " .. ToText(entry.price) .. " " .. (PayNames[entry.buy_type] or ""))
  setText(t:Find("BG/Count"), "数量：1")
  local icon = t:Find("BG/Item/Icon").GameObject:GetComponent("Image")
  local sprite
  local props = entry.goods ~= nil and entry.goods.p or nil
  if self.type == PointsShop and props ~= nil and props.Length > 0 then
    -- The points shop's prizes have pictures of their own, as in its rows.
    sprite = MgrSpriteLua.GetRealityPropIcon((string.gsub(UIIntegralShop.PATH, "{0}", ToText(entry.id))), icon, props[0][0])
  elseif entry.goods_type == 2 then sprite = UIComponents.LoadSprite("hint_kit/Prize_Card")
  elseif entry.goods_type == 3 then sprite = UIComponents.LoadSprite("hint_kit/Prize_Cup")
  elseif entry.goods ~= nil and entry.goods.p ~= nil and entry.goods.p.Length > 0 then sprite = MgrSpriteLua.GetPropSprite(entry.goods.p[0][0])
  elseif entry.goods ~= nil and entry.goods.d >= 1 then sprite = MgrSpriteLua.GetDiamondSprite(entry.goods.d)
  else sprite = MgrSpriteLua.GetCoinSprite(entry.goods ~= nil and entry.goods.c or 0) end
  if sprite ~= nil and icon ~= nil then icon.Sprite = sprite end
  local text
  if isRealPrize(entry) then
    local a = DeliveryAddressStore.Read(MgrGameData.Instance.UserId)
    if a.Mobile == "" then
      text = "尚未填写收货地址，兑换前请先填写收货地址"
    else
      text = "收货人：" .. a.Name .. "    电话：" .. a.Mobile .. "\n地址：" .. a.Province .. a.City .. a.Site
    end
  else
    text = "虚拟奖品，兑换后立即到账"
  end
  setText(t:Find("BG/Address/Text"), text)
end

function UIExchangeHintNewView:Confirm()
  local entry, kind = self.entry, self.type
  if entry == nil then return end
  UIManagerLua.Hide(UIExchangeHintNew)
  local shop = MgrShop.Instance
  if kind == LimitShop then shop:LimitPropsExchange(entry, shop.NowType, 1)
  elseif kind == PointsShop then shop:IntegralPropsExchange(entry, 1)
  else shop:ExchangePropsExchange(entry, 1) end
end

return UIExchangeHintNewView
