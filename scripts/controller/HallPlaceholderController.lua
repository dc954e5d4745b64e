-- The placeholder hall's two buttons: the settings window (26) and the announcement window (77).
HallPlaceholderController = HallPlaceholderController or {}

local UIAudioSetting, UIGongGao = 26, 77

local function bind(canvas, name, id)
  local button = canvas.Transform:Find(name)
  if button == nil then
    Log.Error("HallPlaceholderController: no " .. name)
    return
  end
  UIEventTriggerListener.Get(button.GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Show(id)
  end
end

function HallPlaceholderController.Awake(behaviour)
  bind(behaviour.GameObject, "Button_Setting", UIAudioSetting)
  bind(behaviour.GameObject, "Button_Notice", UIGongGao)
end

return HallPlaceholderController
