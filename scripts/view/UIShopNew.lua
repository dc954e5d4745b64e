-- The shop window (window 120): a placeholder until the shop is built. It answers "EquipEvent", which the
-- connection keeper calls when a rental ends while the shop is open, and "InitShop" (caller, shop type),
-- which lights the tab of that type (0 coins ... 5 exchange) in the open shop's tab row. The module is
-- shared by the component (not one object per window), so the keeper's weapon id reaches "EquipEvent" as
-- given; the open shop is the last one built.
UIShopNew = UIShopNew or {}
UIShopNew.__index = UIShopNew
UIShopNew.equipEvents = {}
UIShopNew.window = nil
UIShopNew.lastTab = nil

function UIShopNew.New()
  return setmetatable({}, UIShopNew)
end

function UIShopNew.Awake(behaviour)
  local go = behaviour.GameObject
  UIShopNew.window = go
  local close = go.Transform:Find("Panel/Button_Close")
  if close ~= nil then
    UIEventTriggerListener.Get(close.GameObject).onClick = function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Hide(120)
    end
  end
end

function UIShopNew.EquipEvent(a, b)
  local id = b or a
  UIShopNew.equipEvents[#UIShopNew.equipEvents + 1] = id
  print("UIShopNew.EquipEvent: " .. ToText(id))
end

local TAB_COUNT = 6
local LIT, DIM = Color.New(0.95, 0.68, 0.16, 1), Color.New(0.16, 0.33, 0.52, 1)

function UIShopNew.InitShop(caller, shopType)
  local tab = tonumber(shopType) or 0
  UIShopNew.lastTab = tab
  local go = UIShopNew.window
  local row = not IsNil(go) and go.Transform:Find("Panel/Tabs") or nil
  if row == nil then
    Log.Error("UIShopNew.InitShop: no open shop with a tab row")
    return
  end
  for i = 0, TAB_COUNT - 1 do
    local cell = row:Find("Tab" .. i)
    local image = cell and cell.GameObject:GetComponent("Image") or nil
    if image ~= nil then image.Color = (i == tab) and LIT or DIM end
  end
  print("UIShopNew.InitShop: tab " .. ToText(tab))
end

return UIShopNew
