-- The backpack (window 121): a grid of the player's items from the server's bag and the picked item's
-- details with its buttons: 购买 opens the buy dialog 47, 赠送 the give dialog 48, 分解 the decompose dialog 49;
-- 记录 opens the present records 45. Each entry is described by a PropItemBase. The dialogs call "showPnl"
-- after a change: the bag is asked for again and the changed item picked.
UIBackpackNewView = UIBackpackNewView or {}
local View = {}
View.__index = View
UIBackpackNewView.current = nil

local UIBackpackNew, UIBackpackRecord, UIBuy, UISend, UIDecompose = 121, 45, 47, 48, 49
local BagReply = 0x200808A
local Columns, Pitch = 5, 168
local ButtonType = PropItemBase.ButtonType
-- The items the server breaks down in tens into gems.
local Decomposable = { [201] = true, [202] = true, [215] = true, [216] = true, [217] = true, [218] = true }
local cjson = require "cjson"

local function find(t, path) return t ~= nil and t:Find(path) or nil end

local function setText(t, content)
  local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
  if label ~= nil then label.Content = content end
end

local function setImage(t, sprite)
  local image = t ~= nil and t.GameObject:GetComponent("Image") or nil
  if image ~= nil and sprite ~= nil then image.Sprite = sprite end
end

local function click(t, fn)
  if t == nil then return end
  UIEventTriggerListener.Get(t.GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    fn()
  end
end

-- The configuration entry of an item, or a bare one with its id.
local function configOf(id)
  local config = MgrGameData.Instance.ConfigInfo
  local props = config ~= nil and config.props or nil
  if props ~= nil then
    for i = 0, props.Length - 1 do
      if props[i].id == id then return props[i] end
    end
  end
  local bare = PropConfigInfo.New()
  bare.id = id
  return bare
end

-- One backpack entry: its count and the kinds of its two buttons and the third (decompose) one.
local function describe(id, count)
  local item = PropItemBase.New()
  item.id = id
  item.count = count
  local config = configOf(id)
  item.Button_Left = (config.diamond > 0 or config.blue_diamond > 0) and ButtonType.Buy or ButtonType.None
  item.Button_Right = config.present ~= nil and ButtonType.Send or ButtonType.None
  item.NoneButton = Decomposable[id] and ButtonType.Resolve or ButtonType.None
  item.NoneHint = config.desc or ""
  return item, config
end

function View:Setup(go, transform)
  self.go = go
  self.transform = transform
  self.cells = {}
  self.items = {}
  UIBackpackNewView.current = self
  local panel = find(transform, "Panel")
  self.template = find(panel, "Grid/Cell")
  if self.template ~= nil then self.template.GameObject:SetActive(false) end
  click(find(panel, "Button_Close"), function() UIManagerLua.Hide(UIBackpackNew) end)
  click(find(panel, "Button_Record"), function() UIManagerLua.Show(UIBackpackRecord) end)
  click(find(panel, "Detail/Button_Buy"), function() self:Act(ButtonType.Buy) end)
  click(find(panel, "Detail/Button_Send"), function() self:Act(ButtonType.Send) end)
  click(find(panel, "Detail/Button_Resolve"), function() self:Act(ButtonType.Resolve) end)
end

-- Asks the server for the bag; the reply draws it and picks the item.
function View:Request(pick)
  self.pick = pick
  local face = UIFace.Of(self.go)
  if face == nil then return end
  face.Replies:Regist(BagReply, function(recv) self:OnBag(recv.Text) end)
  UIManagerLua.StartMum()
  MgrNetWork.Instance:SendJson(UserBagPropListReq.New())
end

function View:OnBag(text)
  UIManagerLua.StopMum()
  local ok, bag = pcall(cjson.decode, text or "")
  if not ok or type(bag) ~= "table" or bag.error ~= nil then
    print("UIBackpackNewView: the bag could not be read")
    return
  end
  self.items = {}
  for _, entry in ipairs(bag.p or {}) do
    local id, count = tonumber(entry[1]), tonumber(entry[2])
    if id ~= nil and count ~= nil and count > 0 then self.items[#self.items + 1] = { id = id, count = count } end
  end
  table.sort(self.items, function(a, b) return a.id < b.id end)
  self:Draw()
end

function View:Draw()
  for _, cell in ipairs(self.cells) do
    if not IsNil(cell) then GameObject.Destroy(cell) end
  end
  self.cells = {}
  local picked = 1
  for i, entry in ipairs(self.items) do
    if entry.id == self.pick then picked = i end
    local go = TransformExtension.AddChildFromPrefab(self.template.Parent, self.template.GameObject, "Cell_" .. entry.id)
    go:SetActive(true)
    local col, row = (i - 1) % Columns, math.floor((i - 1) / Columns)
    go:GetComponent("RectTransform").AnchoredPosition = Vector2.New(-336 + Pitch * col, 250 - Pitch * row)
    setImage(find(go.Transform, "Icon"), MgrSpriteLua.GetPropSprite(entry.id))
    setText(find(go.Transform, "Count"), ToText(entry.count))
    local index = i
    click(go.Transform, function() self:Select(index) end)
    self.cells[#self.cells + 1] = go
  end
  find(self.transform, "Panel/Empty").GameObject:SetActive(#self.items == 0)
  find(self.transform, "Panel/Detail").GameObject:SetActive(#self.items > 0)
  if #self.items > 0 then self:Select(picked) end
end

function View:Select(index)
  local entry = self.items[index]
  if entry == nil then return end
  local item, config = describe(entry.id, entry.count)
  self.selected = { item = item, config = config }
  for i, cell in ipairs(self.cells) do
    local mark = find(cell.Transform, "Selected")
    if mark ~= nil then mark.GameObject:SetActive(i == index) end
  end
  local detail = find(self.transform, "Panel/Detail")
  setImage(find(detail, "Icon"), MgrSpriteLua.GetPropSprite(entry.id))
  setText(find(detail, "Name"), LanguageLua.GetPropName(entry.id, false, "未知道具"))
  setText(find(detail, "Count"), "拥有：" .. ToText(entry.count))
  setText(find(detail, "Desc"), item.NoneHint ~= "" and item.NoneHint or "暂无说明")
  find(detail, "Button_Buy").GameObject:SetActive(item.Button_Left == ButtonType.Buy)
  find(detail, "Button_Send").GameObject:SetActive(item.Button_Right == ButtonType.Send)
  find(detail, "Button_Resolve").GameObject:SetActive(item.NoneButton == ButtonType.Resolve)
end

-- A button of the picked entry opens its dialog and fills it.
function View:Act(kind)
  local picked = self.selected
  if picked == nil then return end
  local item, config = picked.item, picked.config
  if kind == ButtonType.Buy then
    local dialog = UIManagerLua.Show(UIBuy)
    if dialog ~= nil then dialog:Init(config) end
  elseif kind == ButtonType.Send then
    local dialog = UIManagerLua.Show(UISend)
    if dialog ~= nil then dialog:Init(config, item.count) end
  elseif kind == ButtonType.Resolve then
    local dialog = UIManagerLua.Show(UIDecompose)
    if dialog ~= nil then dialog:Init(item.id, item.count) end
  end
end

-- ---- the component's moments ----

function UIBackpackNewView.Init(_, _, go, transform)
  setmetatable({}, View):Setup(go, transform)
end

local function live()
  local self = UIBackpackNewView.current
  if self == nil or self.transform == nil or IsNil(self.transform) then return nil end
  return self
end

function UIBackpackNewView.OnEnable()
  local self = live()
  if self ~= nil then self:Request(self.pick) end
end

function UIBackpackNewView.OnDestroy()
  UIBackpackNewView.current = nil
end

-- After a dialog's change: the bag again, with the item picked.
function UIBackpackNewView.showPnl(_, flag, id)
  local self = live()
  if self == nil then return end
  print("UIBackpackNewView.showPnl: item " .. ToText(id))
  self:Request(tonumber(id))
end

return UIBackpackNewView
