-- The hall scene "main": it opens the hall window (4); the marquee banner lives in the scene itself.
HallSceneController = HallSceneController or {}

local UIHallModeSel = 4
HallSceneController.opened = 0

function HallSceneController.Start(behaviour)
  HallSceneController.opened = HallSceneController.opened + 1
  if UIManagerLua.Show(UIHallModeSel) == nil then Log.Error("HallSceneController: the hall window did not open") end
end

return HallSceneController
