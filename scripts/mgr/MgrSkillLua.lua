-- The skills' listeners at a table. The skill buttons themselves are the battle table's; leaving a table
-- for a VIP room drops whatever they listen to, counted here.
MgrSkillLua = MgrSkillLua or {}

MgrSkillLua.removals = 0

function MgrSkillLua.removeAllListenning()
  MgrSkillLua.removals = MgrSkillLua.removals + 1
  print("MgrSkillLua.removeAllListenning: the table's skill listeners are dropped")
end

return MgrSkillLua
