-- The novice guide's script side as the login sees it. "getNewGuideFE" answers 1 when the current player
-- needs no first novice battle: the guide record's End flag is 1, or the login reported the account as an
-- experienced one ("setNewGuideCompleteValue" with its user id); otherwise 0, and the login takes the
-- player to the first novice battle.
NewNoviceGuide = NewNoviceGuide or {}

NewNoviceGuide.completed = NewNoviceGuide.completed or {}

function NewNoviceGuide.setNewGuideCompleteValue(userId)
  NewNoviceGuide.completed[ToText(userId)] = true
  print("NewNoviceGuide.setNewGuideCompleteValue: " .. ToText(userId))
end

function NewNoviceGuide.getNewGuideFE()
  local userId = MgrGameData.Instance.UserId
  local done = NewNoviceGuide.completed[ToText(userId)] == true or NoviceGuide.Instance.Data.End == 1
  local answer = done and 1 or 0
  print("NewNoviceGuide.getNewGuideFE: " .. ToText(answer) .. " for user " .. ToText(userId))
  return answer
end

return NewNoviceGuide
