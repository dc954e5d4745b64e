-- The battle data script's side of the native bridge: it keeps what the bridge hands it and answers the
-- boss question; the calls are recorded (the last of each) for whoever wants to look.
MgrBattleDataLua = MgrBattleDataLua or {}
MgrBattleDataLua.calls = {}
MgrBattleDataLua.bridge = nil
MgrBattleDataLua.bossComing = false

local function record(name, ...)
  MgrBattleDataLua.calls[#MgrBattleDataLua.calls + 1] = { name = name, args = { ... }, n = select('#', ...) }
end

function MgrBattleDataLua.Init(bridge)
  record("Init", bridge)
  MgrBattleDataLua.bridge = bridge
end

function MgrBattleDataLua.IsBossComming()
  return MgrBattleDataLua.bossComing == true
end

function MgrBattleDataLua.RefreshUserInfo(userId, gold, diamond, coupon, phoneCardDebris, silverChip, blueDiamond, check)
  record("RefreshUserInfo", userId, gold, diamond, coupon, phoneCardDebris, silverChip, blueDiamond, check)
end

function MgrBattleDataLua.RequestCombatMission(roomType)
  record("RequestCombatMission", roomType)
end

function MgrBattleDataLua.AddListBirdLockData(packet)
  record("AddListBirdLockData", packet)
  if rawget(_G, "BattleEffectsLua") ~= nil then BattleEffectsLua.OnLockData(packet) end
end
function MgrBattleDataLua.AddListBirdClickData(packet) record("AddListBirdClickData", packet) end

return MgrBattleDataLua
