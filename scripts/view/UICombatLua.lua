-- The battle window's script side: cannon switches are recorded.
UICombatLua = UICombatLua or {}

UICombatLua.cannon = nil
UICombatLua.switches = {}

function UICombatLua.ComBatSwitchCannon(id)
  UICombatLua.cannon = id
  UICombatLua.switches[#UICombatLua.switches + 1] = id
  print("UICombatLua.ComBatSwitchCannon: " .. ToText(id))
end

return UICombatLua
