-- The scripts' part of the start routine and of the account switch: both hand over to the native MgrGame.
MgrGameLua = MgrGameLua or {}

MgrGameLua.inits = 0
MgrGameLua.switches = 0

-- Starts the start routine (again, after a failed update).
function MgrGameLua.Init()
  MgrGameLua.inits = MgrGameLua.inits + 1
  print("MgrGameLua.Init: the start routine begins")
  MgrGame.Instance:Init()
end

-- Back to the login: the native account switch.
function MgrGameLua.SwitchAccount()
  MgrGameLua.switches = MgrGameLua.switches + 1
  print("MgrGameLua.SwitchAccount")
  MgrGame.Instance:SwitchAccount()
end

return MgrGameLua
