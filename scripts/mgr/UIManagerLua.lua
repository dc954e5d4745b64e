-- Opens and closes windows by id. A window is built from the content template "ui/" + its name under the
-- scene's "Canvas"; a hidden window waits in the cache pool until it is shown again or the pool is
-- cleared, unless it is hidden with destroy. Show and Get answer the window's component (its UIFace,
-- told OnShow after it is shown and OnHide before it is hidden), or the object of a window without one;
-- windows without a template yet are logged and give nil.
UIManagerLua = UIManagerLua or {}

local names = {
  [1] = "UIDownload", [2] = "UILoginMain", [5] = "UIHint", [11] = "UIKeFu", [16] = "UILoadingMum",
  [32] = "UINGift", [33] = "UIYueKa", [75] = "UIHotter",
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

function UIManagerLua.HintShow(text, promptType)
  UIManagerLua.lastHint = text
  print("UIManagerLua.HintShow: " .. ToText(text))
  UIManagerLua.Show(UIHint)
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

function UIManagerLua.ReturnAddButton(promptType)
  NotImplemented("UIManagerLua.ReturnAddButton (hint buttons)")
  return nil
end

function UIManagerLua.ClearCachePool()
  for id, win in pairs(pool) do
    if not IsNil(win) then GameObject.Destroy(win) end
    pool[id] = nil
  end
end

return UIManagerLua
