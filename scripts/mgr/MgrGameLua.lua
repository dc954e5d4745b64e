-- The scripts' part of the start routine and of the account switch.
MgrGameLua = MgrGameLua or {}

MgrGameLua.inited = false
MgrGameLua.switches = 0

function MgrGameLua.Init()
  MgrGameLua.inited = true
end

function MgrGameLua.SwitchAccount()
  MgrGameLua.switches = MgrGameLua.switches + 1
end

return MgrGameLua
