-- The weapon shop window (window 120): a placeholder until the shop is built. Its component answers
-- "EquipEvent", which the connection keeper calls when a rental ends while the shop is open.
UIShopNew = UIShopNew or {}
UIShopNew.__index = UIShopNew
UIShopNew.equipEvents = {}

function UIShopNew.New()
  return setmetatable({}, UIShopNew)
end

function UIShopNew:Awake(go)
  self.gameObject = go
end

function UIShopNew.EquipEvent(a, b)
  local id = b or a
  UIShopNew.equipEvents[#UIShopNew.equipEvents + 1] = id
  print("UIShopNew.EquipEvent: " .. ToText(id))
end

return UIShopNew
