-- The settings window's script side: it only notes that the window woke and went.
UIAudioSettingLua = UIAudioSettingLua or {}

UIAudioSettingLua.window = nil

function UIAudioSettingLua.Awake(transform, window)
  UIAudioSettingLua.window = window
  print("UIAudioSettingLua.Awake: " .. ToText(transform and transform.GameObject and transform.GameObject.Name))
end

function UIAudioSettingLua.OnDestroy()
  UIAudioSettingLua.window = nil
  print("UIAudioSettingLua.OnDestroy")
end

return UIAudioSettingLua
