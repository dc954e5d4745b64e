-- The shop window (window 120): a placeholder until the shop is built. Each window has its own script
-- object. It answers "EquipEvent", which the connection keeper calls when a rental ends while the shop is
-- open, and "InitShop", which lights the tab of a shop type (0 coins ... 5 exchange) in its tab row.
UIShopNew = UIShopNew or {}
UIShopNew.__index = UIShopNew
UIShopNew.equipEvents = {}

function UIShopNew.New()
  return setmetatable({}, UIShopNew)
end

function UIShopNew:Awake(behaviour)
  self.gameObject = behaviour.GameObject
  self.tab = nil
  local close = self.gameObject.Transform:Find("Panel/Button_Close")
  if close ~= nil then
    UIEventTriggerListener.Get(close.GameObject).onClick = function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Hide(120)
    end
  end
end

local TAB_COUNT = 6
local LIT, DIM = Color.New(0.95, 0.68, 0.16, 1), Color.New(0.16, 0.33, 0.52, 1)

-- "InitShop" (type) from the window manager, or (caller, type) from a guide that hands the player over.
function UIShopNew:InitShop(a, b)
  local tab = b
  if tab == nil then tab = a end
  tab = tonumber(tab) or 0
  self.tab = tab
  UIShopNew.lastTab = tab
  local row = self.gameObject.Transform:Find("Panel/Tabs")
  if row == nil then
    Log.Error("UIShopNew.InitShop: the window has no tab row")
    return
  end
  for i = 0, TAB_COUNT - 1 do
    local cell = row:Find("Tab" .. i)
    local image = cell and cell.GameObject:GetComponent("Image") or nil
    if image ~= nil then image.Color = (i == tab) and LIT or DIM end
  end
  print("UIShopNew.InitShop: tab " .. ToText(tab))
end

function UIShopNew.EquipEvent(a, b)
  local id = b or a
  UIShopNew.equipEvents[#UIShopNew.equipEvents + 1] = id
  print("UIShopNew.EquipEvent: " .. ToText(id))
end

return UIShopNew
