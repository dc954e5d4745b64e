-- The shops' script side: the equipped weapon is recorded.
MgrShopLua = MgrShopLua or {}

MgrShopLua.equippedWeapon = nil
MgrShopLua.equips = {}

function MgrShopLua.EquippedWeapon(id)
  MgrShopLua.equippedWeapon = id
  MgrShopLua.equips[#MgrShopLua.equips + 1] = id
  print("MgrShopLua.EquippedWeapon: " .. ToText(id))
end

return MgrShopLua
