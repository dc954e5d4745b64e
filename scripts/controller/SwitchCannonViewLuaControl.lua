-- The cannon switch panel of the battle.
SwitchCannonViewLuaControl = SwitchCannonViewLuaControl or {}

function SwitchCannonViewLuaControl.SetAutoShotInfo()
  NotImplemented("SwitchCannonViewLuaControl.SetAutoShotInfo (auto shot panel)")
end

return SwitchCannonViewLuaControl
