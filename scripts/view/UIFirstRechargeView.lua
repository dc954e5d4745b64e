-- The first-recharge gift (window 31): what product 100785 grants, from the shop configuration; 立即购买
-- buys it the way the channel pays. Once the offer is used the button says so.
UIFirstRechargeView = UIFirstRechargeView or {}
UIFirstRechargeView.__index = UIFirstRechargeView

local UIFirstRecharge, Product = 31, "100785"

function UIFirstRechargeView.New()
  return setmetatable({}, UIFirstRechargeView)
end

-- 60000 as "60,000".
function UIFirstRechargeView.Comma(n)
  local text = tostring(math.floor(tonumber(n) or 0))
  local out = text:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""))
end

local function textAt(transform, path)
  return transform:Find(path).GameObject:GetComponent("Text")
end

function UIFirstRechargeView:Init(behaviour, go, transform)
  self.content = textAt(transform, "Panel/Content")
  self.state = textAt(transform, "Panel/State")
  behaviour:AddOnClick(transform:Find("Panel/BtnBuy").GameObject, UIFirstRechargeView.OnBuy, { self })
  behaviour:AddOnClick(transform:Find("Panel/BtnClose").GameObject, UIFirstRechargeView.OnClose, { self })
  self:Refresh()
end

function UIFirstRechargeView:Refresh()
  local config = MgrGameData.Instance.ConfigInfo
  local first = config ~= nil and config.ShopConfig ~= nil and config.ShopConfig.CurFirstPurchaseInfo or nil
  if first == nil then
    self.state.Content = "首充配置尚未到达"
    return
  end
  local content = first.Content
  if content ~= nil then
    self.content.Content = UIFirstRechargeView.Comma(content.Coin) .. " 金币 + " .. content.Diamond .. " 钻石"
  end
  self.state.Content = first.First == 1 and "首次充值专享" or "已领取首充礼包"
end

function UIFirstRechargeView:OnEnable()
  if self.content ~= nil then self:Refresh() end
end

function UIFirstRechargeView:OnBuy()
  MgrAudio.PlayEffect(2104)
  PaymentMgrLua.Buy(Product)
end

function UIFirstRechargeView:OnClose()
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(UIFirstRecharge)
end

return UIFirstRechargeView
