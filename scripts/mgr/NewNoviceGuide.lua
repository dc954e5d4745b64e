-- Stand-in for the novice guide's first-battle state until the guide's own script: the first battle
-- counts as done (1), and the users whose login reply reported experience are recorded.
NewNoviceGuide = NewNoviceGuide or {}

NewNoviceGuide.completed = {}

-- 1: the first battle is done, an ordinary login goes to the hall.
function NewNoviceGuide.getNewGuideFE()
  print("NewNoviceGuide.getNewGuideFE: 1 (the guide's own script is not there yet)")
  return 1
end

function NewNoviceGuide.setNewGuideCompleteValue(userId)
  NewNoviceGuide.completed[#NewNoviceGuide.completed + 1] = userId
  print("NewNoviceGuide.setNewGuideCompleteValue: user " .. ToText(userId))
end

return NewNoviceGuide
