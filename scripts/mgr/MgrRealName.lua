-- The channel's real-name check: the age it reports is kept for the play-time rules (not logged).
MgrRealName = MgrRealName or {}

MgrRealName.age = nil

function MgrRealName.getChannel_RealName_info(age)
  MgrRealName.age = age
  print("MgrRealName.getChannel_RealName_info arrived")
end

-- An order the real-name check refused (errors 12 and 13 of the order service): its description is shown.
function MgrRealName.showError_inf(err, desc)
  print("MgrRealName.showError_inf: " .. ToText(err))
  UIManagerLua.HintShow(ToText(desc))
end

return MgrRealName
