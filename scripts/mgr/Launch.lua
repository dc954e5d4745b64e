-- The scripts' "Launch" module (it owns this global name; the native launch component is not bound to it):
-- the game server address in use, which the unified order compares with the test deployment's.
Launch = {}

function Launch.get_ser_ip()
  return MgrNetWork.SerIP
end

return Launch
