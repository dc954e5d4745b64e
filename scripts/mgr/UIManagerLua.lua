-- Opens and closes windows by id. A window is built from the content template "ui/" + its name under the
-- scene's "Canvas"; a hidden window waits in the cache pool until it is shown again or the pool is
-- cleared, unless it is hidden with destroy. Show and Get answer the window's component (its UIFace,
-- told OnShow after it is shown and OnHide before it is hidden), or the object of a window without one;
-- windows without a template yet are logged and give nil.
UIManagerLua = UIManagerLua or {}

local names = {
  [1] = "UIDownload", [2] = "UILoginMain", [5] = "UIHint", [11] = "UIKeFu", [16] = "UILoadingMum",
  [26] = "UIAudioSetting", [32] = "UINGift", [33] = "UIYueKa", [75] = "UIHotter", [77] = "UIGongGao",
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

-- Windows opened by other code under ids this table does not name (demo windows) register here.
function UIManagerLua.SetName(id, name)
  names[id] = name
end

local UILoginMain = 2

function UIManagerLua.Show(id)
  -- The login window belongs to the launch scene: a demo scene started by name keeps its own screen.
  if id == UILoginMain and SceneManager.GetActiveScene().Name ~= "launch" then
    print("UIManagerLua: scene " .. ToText(SceneManager.GetActiveScene().Name) .. " is not the launch scene; the login window stays closed")
    return nil
  end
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
  local face = UIFace.Of(win)
  if face == nil then return win end -- a script-driven window without a window component
  face:OnShow()
  return face
end

function UIManagerLua.Hide(id, destroy)
  local win = open[id]
  open[id] = nil
  if IsNil(win) then return end
  local face = UIFace.Of(win)
  if face ~= nil then face:OnHide() end
  if destroy then
    GameObject.Destroy(win)
    pool[id] = nil
  else
    win:SetActive(false)
    pool[id] = win
  end
end

function UIManagerLua.Get(id)
  local win = open[id]
  if IsNil(win) then return nil end
  return UIFace.Of(win) or win
end

-- The hint window draws above the others while shown: the order goes to its own canvas when it has one.
function UIManagerLua.SetSortingOrder(order)
  local win = open[UIHint]
  if IsNil(win) then return end
  local canvas = win:GetComponent("Canvas")
  if canvas ~= nil then
    canvas.OverrideSorting = true
    canvas.SortingOrder = order
  end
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
-- confirm and cancel (two explicit choices, no way around them). Every button closes the hint; callers add
-- their own handlers through ReturnAddButton.
local PromptONE, PromptTWO = 0, 1
local buttonPaths = { [2] = "Buttons/BtnAffirm", [3] = "BtnBack", [4] = "Buttons/BtnCancle" }
UIManagerLua.hint = nil

function UIManagerLua.CloseHint()
  local win = UIManagerLua.hint
  UIManagerLua.hint = nil
  if open[UIHint] == win then open[UIHint] = nil end
  if not IsNil(win) then GameObject.Destroy(win) end
end

-- A short notice (no motion of its own yet: shown as a hint).
function UIManagerLua.ShowMessageTipNotTween(text)
  UIManagerLua.HintShow(text)
end

-- Copies a text to the clipboard (the Java clipboard class on a phone) and says so.
function UIManagerLua.CopyAndroidShowHint(text)
  LuaManager.Instance:CopyAndroidShowHint("com.kelvorna.sdk.ClipboardTools", text)
  UIManagerLua.HintShow(LanguageLua.GetContent(120))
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
