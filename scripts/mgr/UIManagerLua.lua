-- Opens and closes windows by id. A window is built from the content template "ui/" + its name under the
-- scene's "Canvas"; a hidden window waits in the cache pool until it is shown again or the pool is
-- cleared. Windows without a template yet are logged and give nil.
UIManagerLua = UIManagerLua or {}

local names = {
  [1] = "UIDownload", [2] = "UILoginMain", [5] = "UIHint", [16] = "UILoadingMum", [75] = "UIHotter",
}
local UIHint, UILoadingMum = 5, 16

local open = {}   -- id -> window object
local pool = {}   -- id -> hidden window object
UIManagerLua.mumShown = false
UIManagerLua.lastHint = nil

local function nameOf(id)
  return names[id] or ("window" .. ToText(id))
end

local function build(id)
  local extension = rawget(_G, "TransformExtension")
  local template = ContentLibrary.TryLoadTemplate("ui/" .. nameOf(id))
  if template == nil or extension == nil then
    print("UIManagerLua: window " .. ToText(id) .. " (" .. nameOf(id) .. ") has no template yet")
    return nil
  end
  local canvas = GameObject.Find("Canvas")
  if canvas == nil then
    Log.Warning("UIManagerLua: no Canvas in the scene for window " .. nameOf(id))
    return nil
  end
  return extension.AddChildFromPrefab(canvas.Transform, template, nameOf(id))
end

function UIManagerLua.Show(id)
  local win = open[id]
  if IsNil(win) then
    win = pool[id]
    pool[id] = nil
    if IsNil(win) then win = build(id) end
  end
  if win == nil then
    open[id] = nil
    return nil
  end
  win:SetActive(true)
  open[id] = win
  return win
end

function UIManagerLua.Hide(id)
  local win = open[id]
  open[id] = nil
  if IsNil(win) then return end
  win:SetActive(false)
  pool[id] = win
end

function UIManagerLua.Get(id)
  local win = open[id]
  if IsNil(win) then return nil end
  return win
end

function UIManagerLua.StartMum()
  UIManagerLua.mumShown = true
  UIManagerLua.Show(UILoadingMum)
end

function UIManagerLua.StopMum()
  UIManagerLua.mumShown = false
  UIManagerLua.Hide(UILoadingMum)
end

-- The hint dialog: a fresh window for every hint (so no handler of an earlier hint stays on its buttons),
-- with the buttons of its prompt kind: ONE (0) or no kind a confirm button and the close button, TWO (1)
-- confirm and cancel (two explicit choices, no way around them). Every button closes the hint; callers add their own handlers through ReturnAddButton.
local PromptONE, PromptTWO = 0, 1
local buttonPaths = { [2] = "Buttons/BtnAffirm", [3] = "BtnBack", [4] = "Buttons/BtnCancle" }
UIManagerLua.hint = nil

function UIManagerLua.CloseHint()
  local win = UIManagerLua.hint
  UIManagerLua.hint = nil
  if open[UIHint] == win then open[UIHint] = nil end
  if not IsNil(win) then GameObject.Destroy(win) end
end

function UIManagerLua.HintShow(text, promptType)
  UIManagerLua.lastHint = text
  print("UIManagerLua.HintShow: " .. ToText(text) .. " (prompt " .. ToText(promptType) .. ")")
  UIManagerLua.CloseHint()
  local win = build(UIHint)
  if win == nil then return end
  win.Transform:SetAsLastSibling()
  UIManagerLua.hint = win
  open[UIHint] = win
  local message = win.Transform:Find("Panel/Message")
  if message ~= nil then message.GameObject:GetComponent("Text").Content = ToText(text) end
  local cancel = win.Transform:Find(buttonPaths[4])
  if cancel ~= nil then cancel.GameObject:SetActive(promptType == PromptTWO) end
  local back = win.Transform:Find(buttonPaths[3])
  if back ~= nil then back.GameObject:SetActive(promptType ~= PromptTWO) end
  for _, path in pairs(buttonPaths) do
    local button = win.Transform:Find(path)
    if button ~= nil then
      UIEventTriggerListener.Get(button.GameObject).onClick = function(go) UIManagerLua.CloseHint() end
    end
  end
end

-- The open hint's button of a kind (Affirm 2, Back 3, Cancle 4), or nil.
function UIManagerLua.ReturnAddButton(promptType)
  local win = UIManagerLua.hint
  local path = buttonPaths[promptType]
  if IsNil(win) or path == nil then return nil end
  local button = win.Transform:Find(path)
  if button == nil or not button.GameObject.ActiveSelf then return nil end
  return button.GameObject
end

function UIManagerLua.ClearCachePool()
  for id, win in pairs(pool) do
    if not IsNil(win) then GameObject.Destroy(win) end
    pool[id] = nil
  end
end

return UIManagerLua
