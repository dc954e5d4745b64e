-- The marquee banner's script behaviour: it wakes the banner and, while the switch
-- HostCallLua.UIBroadcastUpdate is on, takes its per-frame step (the banner's own release step).
UIBroadcastController = UIBroadcastController or {}

function UIBroadcastController.Awake(behaviour)
  local banner = behaviour.GameObject:GetComponent("UIBroadcast")
  if banner == nil then
    Log.Error("UIBroadcastController: no UIBroadcast on " .. behaviour.GameObject.Name)
    return
  end
  banner:LuaAwake()
end

function UIBroadcastController.Update(banner)
  banner:LuaUpdate()
end

return UIBroadcastController
