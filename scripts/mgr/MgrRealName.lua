-- The channel's real-name check: the age it reports is kept for the play-time rules (not logged).
MgrRealName = MgrRealName or {}

MgrRealName.age = nil

function MgrRealName.getChannel_RealName_info(age)
  MgrRealName.age = age
  print("MgrRealName.getChannel_RealName_info arrived")
end

return MgrRealName
