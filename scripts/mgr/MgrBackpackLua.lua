-- The backpack's script side: using a prop (a bought weapon is used at once to equip it).
MgrBackpackLua = MgrBackpackLua or {}
MgrBackpackLua.used = {}

function MgrBackpackLua.UseProp(propId, count)
  MgrBackpackLua.used[#MgrBackpackLua.used + 1] = propId
  print("MgrBackpackLua.UseProp: " .. ToText(propId) .. " x" .. ToText(count))
end

return MgrBackpackLua
