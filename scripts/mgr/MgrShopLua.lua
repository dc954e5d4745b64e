-- The shops' script side.
MgrShopLua = MgrShopLua or {}

MgrShopLua.equippedWeapon = nil

function MgrShopLua.EquippedWeapon(id)
  MgrShopLua.equippedWeapon = id
  NotImplemented("MgrShopLua.EquippedWeapon (weapon shop)")
end

return MgrShopLua
