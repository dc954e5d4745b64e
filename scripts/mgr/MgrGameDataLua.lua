-- The scripts' side of the game-data store. Only what the client calls so far is here.
MgrGameDataLua = MgrGameDataLua or {}

-- The loading window is made; the scripts would dress it (the window's object).
function MgrGameDataLua.UILoadingAwake(window)
  print("MgrGameDataLua.UILoadingAwake: " .. (IsNil(window) and "no window" or window.Name))
end

return MgrGameDataLua
