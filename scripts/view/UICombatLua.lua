-- The battle window's script side.
UICombatLua = UICombatLua or {}

UICombatLua.cannon = nil

function UICombatLua.ComBatSwitchCannon(id)
  UICombatLua.cannon = id
  NotImplemented("UICombatLua.ComBatSwitchCannon (battle window)")
end

return UICombatLua
