-- The cannon switch panel of the battle. It has no panel yet: it keeps the automatic-fire allowance it
-- would show.
SwitchCannonViewLuaControl = SwitchCannonViewLuaControl or {}

SwitchCannonViewLuaControl.autoShotLeft = nil
SwitchCannonViewLuaControl.autoShotShown = 0

function SwitchCannonViewLuaControl.SetAutoShotInfo()
  local info = MgrGameData.Instance.GameInfo
  local shot = info and info.auto_shot
  SwitchCannonViewLuaControl.autoShotLeft = shot and shot.left
  SwitchCannonViewLuaControl.autoShotShown = SwitchCannonViewLuaControl.autoShotShown + 1
  print("SwitchCannonViewLuaControl.SetAutoShotInfo: " .. ToText(SwitchCannonViewLuaControl.autoShotLeft))
end

return SwitchCannonViewLuaControl
