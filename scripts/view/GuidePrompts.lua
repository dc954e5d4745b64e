-- The guide's small prompt window: the novice gift (32), closed by its button. (The phone-card list the
-- guide also shows, 106, binds its own buttons.)
GuidePrompts = GuidePrompts or {}

local UINGift = 32

local function bind(root, path, fn)
  local t = root.Transform:Find(path)
  if t == nil then
    Log.Error("GuidePrompts: no " .. path .. " on " .. root.Name)
    return
  end
  UIEventTriggerListener.Get(t.GameObject).onClick = fn
end

function GuidePrompts.Awake(behaviour)
  local go = behaviour.GameObject
  if go.Name == "UINGift" then
    bind(go, "Image_BG/btn_Right", function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Hide(UINGift)
    end)
  end
end

return GuidePrompts
