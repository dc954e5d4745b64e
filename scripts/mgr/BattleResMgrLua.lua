-- The battle's cached resources; a new table starts from none.
BattleResMgrLua = BattleResMgrLua or {}

BattleResMgrLua.cache = {}

function BattleResMgrLua.Clear()
  BattleResMgrLua.cache = {}
end

return BattleResMgrLua
