-- The hall's mode selection. Only what the client calls so far is here.
MgrHallModeSelLua = MgrHallModeSelLua or {}
MgrHallModeSelLua.isLoading = false

-- A change to the battle scene started (true); the hall keeps its buttons quiet meanwhile.
function MgrHallModeSelLua.SetIsLoading(flag)
  MgrHallModeSelLua.isLoading = flag
  print("MgrHallModeSelLua.SetIsLoading(" .. ToText(flag) .. ")")
end

return MgrHallModeSelLua
