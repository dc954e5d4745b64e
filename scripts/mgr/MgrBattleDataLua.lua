-- The battle's data on the scripts' side: the bridge, and the packets the table entry passes on.
MgrBattleDataLua = MgrBattleDataLua or {}

MgrBattleDataLua.lockPackets = {}
MgrBattleDataLua.clickPackets = {}

function MgrBattleDataLua.Init(bridge)
  MgrBattleDataLua.bridge = bridge
  MgrBattleDataLua.lockPackets = {}
  MgrBattleDataLua.clickPackets = {}
end

function MgrBattleDataLua.RequestCombatMission(roomType)
  MgrBattleDataLua.roomType = roomType
  NotImplemented("MgrBattleDataLua.RequestCombatMission (battle missions)")
end

function MgrBattleDataLua.AddListBirdLockData(packet)
  table.insert(MgrBattleDataLua.lockPackets, packet)
end

function MgrBattleDataLua.AddListBirdClickData(packet)
  table.insert(MgrBattleDataLua.clickPackets, packet)
end

return MgrBattleDataLua
