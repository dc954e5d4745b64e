-- The VIP window (13, also opened as 125): the player's VIP level and what the next one needs, a tab per
-- VIP level of the configuration (a red point where the gift waits), the chosen level's privileges and
-- gift, and 领取 while the record says that level's gift waits. A claim sends ReceiveVIPRewardReq; its
-- answer shows the gain popup and fetches a fresh record, whose arrival redraws the window.
UIVipPrivilegeController = UIVipPrivilegeController or {}
UIVipPrivilegeController.__index = UIVipPrivilegeController
UIVipPrivilegeController.current = nil
UIVipPrivilegeController.claims = 0

local ClaimReply = 0x20080DA
local GiftItem = 10102
local UIVipPrivilege = 13
local cjson = require "cjson"

local open = {}   -- the controllers of the open VIP windows

function UIVipPrivilegeController.New()
  return setmetatable({ tabs = {}, cells = {} }, UIVipPrivilegeController)
end

local function label(transform, path)
  local t = transform:Find(path)
  return t ~= nil and t.GameObject:GetComponent("Text") or nil
end

local function setText(transform, path, content)
  local l = label(transform, path)
  if l ~= nil then l.Content = content end
end

local function levels()
  local config = MgrGameData.Instance.ConfigInfo
  local list = config ~= nil and config.CurVipConfigInfo or nil
  return list
end

-- The level's configuration entry (level n at position n - 1), or nil.
local function entryOf(level)
  local list = levels()
  if list == nil or level < 1 or level > list.Length then return nil end
  return list[level - 1]
end

local function playerVip()
  local info = MgrGameData.Instance.GameInfo
  if info == nil or info.vip == nil then return 0, 0 end
  return info.vip.level, info.vip.pay_total
end

function UIVipPrivilegeController:Init(behaviour, go, transform)
  self.behaviour, self.go, self.transform = behaviour, go, transform
  UIVipPrivilegeController.current = self
  behaviour:AddOnClick(transform:Find("Panel/Button_Close").GameObject, UIVipPrivilegeController.OnClose, { self })
  behaviour:AddOnClick(transform:Find("Panel/Detail/Button_Get").GameObject, UIVipPrivilegeController.OnGet, { self })
end

function UIVipPrivilegeController:OnEnable()
  open[self] = true
  UIVipPrivilegeController.current = self
  self.shownLevel = nil
  self.selected = nil
  -- The window's own scope: emptied when the window closes.
  ReplyScope.Of(self.go):Regist(ClaimReply, function(recv) self:OnClaimReply(recv) end)
  self:Redraw()
  VIPRecordLua.Init()
end

function UIVipPrivilegeController:OnDestroy()
  open[self] = nil
  if UIVipPrivilegeController.current == self then UIVipPrivilegeController.current = nil end
end

-- Every open VIP window again (a fresh record arrived).
function UIVipPrivilegeController.RedrawOpen()
  for c in pairs(open) do
    if IsNil(c.go) or not c.go.ActiveInHierarchy then open[c] = nil else c:Redraw() end
  end
end

-- The native window's redraw for a new VIP level (after a payment raised it).
function UIVipPrivilegeController.UpdateVip(window, vipLevel, weaponID)
  local target = UIVipPrivilegeController.current
  for c in pairs(open) do
    if window ~= nil and not IsNil(c.go) and c.go == window.GameObject then target = c end
  end
  if target == nil then return end
  target.shownLevel = vipLevel
  print("UIVipPrivilegeController.UpdateVip: VIP " .. ToText(vipLevel) .. ", weapon " .. ToText(weaponID))
  target:Redraw()
  VIPRecordLua.Init()
end

function UIVipPrivilegeController:Level()
  local level, pay = playerVip()
  return self.shownLevel or level, pay
end

-- The level the window opens on: the first whose gift waits, else the player's own (at least 1).
function UIVipPrivilegeController:DefaultSelection()
  local waiting = VIPRecord.Instance:GetUnreceivedVIPLevel()
  if waiting >= 1 then return waiting end
  local level = self:Level()
  local list = levels()
  local count = list ~= nil and list.Length or 0
  return math.max(1, math.min(level, count))
end

function UIVipPrivilegeController:Redraw()
  if IsNil(self.go) then return end
  local level, pay = self:Level()
  setText(self.transform, "Panel/Current/Level", "VIP" .. ToText(level))
  setText(self.transform, "Panel/Current/Progress", "累计充值 ¥" .. ToText(math.max(pay or 0, 0)))
  local nextEntry = entryOf(level + 1)
  if nextEntry ~= nil then
    setText(self.transform, "Panel/Current/Next", "再充值 ¥" .. ToText(math.max(nextEntry.pay - (pay or 0), 0)) .. " 即可成为 VIP" .. (level + 1))
  else
    setText(self.transform, "Panel/Current/Next", "已达到最高VIP等级")
  end
  self:DrawTabs()
  self:Select(self.selected or self:DefaultSelection())
end

function UIVipPrivilegeController:DrawTabs()
  local item = self.transform:Find("Panel/Levels/Item")
  local list = levels()
  local count = list ~= nil and list.Length or 0
  for i = #self.tabs + 1, count do
    local go = TransformExtension.AddChildFromPrefab(item.Parent, item.GameObject, "Level" .. i)
    self.behaviour:AddOnClick(go, UIVipPrivilegeController.OnTab, { self, i })
    self.tabs[i] = go
  end
  for i, go in ipairs(self.tabs) do
    go:SetActive(i <= count)
    setText(go.Transform, "Text", "VIP" .. i)
    local red = go.Transform:Find("red")
    if red ~= nil then red.GameObject:SetActive(VIPRecord.Instance:CanReceive(i)) end
  end
end

-- The chosen level's privileges, gift cells and claim button.
function UIVipPrivilegeController:Select(level)
  self.selected = level
  local entry = entryOf(level)
  local detail = "Panel/Detail/"
  setText(self.transform, detail .. "Title", "VIP" .. level .. " 特权")
  local lines = {}
  if entry ~= nil then
    for part in string.gmatch(ToText(entry.desc), "[^；]+") do lines[#lines + 1] = "· " .. part end
    lines[#lines + 1] = "· 累计充值 ¥" .. entry.pay .. " 即可达到"
  end
  setText(self.transform, detail .. "Privileges", table.concat(lines, "\n"))
  local gift = entry ~= nil and entry.VipGift or nil
  local props = gift ~= nil and gift.props or nil
  setText(self.transform, detail .. "GiftTitle", gift ~= nil and ToText(gift.name) or ("VIP" .. level .. " 礼包"))
  self:DrawCells(props)
  local empty = self.transform:Find(detail .. "Empty")
  if empty ~= nil then empty.GameObject:SetActive(props == nil or props.Length == 0) end
  self:DrawClaimButton(level)
  -- The tab colours follow the choice.
  local reached = self:Level()
  for i, go in ipairs(self.tabs) do
    local image = go:GetComponent("Image")
    if image ~= nil then
      if i == level then image.Color = Color.New(0.95, 0.66, 0.2, 1)
      elseif i <= reached then image.Color = Color.New(0.55, 0.3, 0.75, 1)
      else image.Color = Color.New(0.32, 0.24, 0.4, 1) end
    end
  end
end

function UIVipPrivilegeController:DrawCells(props)
  local grid = self.transform:Find("Panel/Detail/Gifts")
  local count = props ~= nil and props.Length or 0
  if count > #self.cells then
    local template = MgrResource.GetPrefab(GiftItem)
    if template == nil then
      Log.Error("UIVipPrivilegeController: no gift item template (resource 10102); the gift is not shown")
      return
    end
    for i = #self.cells + 1, count do
      self.cells[i] = TransformExtension.AddChildFromPrefab(grid, template, "Gift" .. i)
    end
  end
  for i, cell in ipairs(self.cells) do
    cell:SetActive(i <= count)
    if i <= count then
      local prop = props[i - 1]
      local icon = cell.Transform:Find("tu")
      local image = icon ~= nil and icon.GameObject:GetComponent("Image") or nil
      if image ~= nil then image.Sprite = MgrSpriteLua.GetPropSprite(prop.id) end
      setText(cell.Transform, "zi", "x" .. ToText(prop.count))
    end
  end
end

function UIVipPrivilegeController:DrawClaimButton(level)
  local button = self.transform:Find("Panel/Detail/Button_Get")
  if button == nil then return end
  local image = button.GameObject:GetComponent("Image")
  local entry = entryOf(level)
  local hasGift = entry ~= nil and entry.VipGift ~= nil and entry.VipGift.props ~= nil and entry.VipGift.props.Length > 0
  button.GameObject:SetActive(hasGift)
  local caption
  if VIPRecord.Instance:CanReceive(level) then
    caption = "领取"
    image.Color = Color.New(0.23, 0.63, 0.35, 1)
  else
    caption = level <= self:Level() and "已领取" or ("VIP" .. level .. "可领取")
    image.Color = Color.New(0.45, 0.42, 0.5, 1)
  end
  setText(button, "Text", caption)
end

function UIVipPrivilegeController.OnTab(self, level)
  MgrAudio.PlayEffect(2104)
  self:Select(level)
end

function UIVipPrivilegeController.OnGet(self)
  MgrAudio.PlayEffect(2104)
  local level = self.selected or 0
  if not VIPRecord.Instance:CanReceive(level) then
    if level > self:Level() then UIManagerLua.HintShow("达到VIP" .. level .. "后才能领取该礼包")
    else UIManagerLua.HintShow("该VIP礼包已领取") end
    return
  end
  local req = ReceiveVIPRewardReq.New()
  req.idx = level
  MgrNetWork.Instance:SendJson(req)
  UIManagerLua.StartMum()
  UIVipPrivilegeController.claims = UIVipPrivilegeController.claims + 1
  print("UIVipPrivilegeController: claiming the VIP " .. level .. " gift")
end

function UIVipPrivilegeController:OnClaimReply(recv)
  UIManagerLua.StopMum()
  local ok, ack = pcall(cjson.decode, recv.Text)
  if not ok or type(ack) ~= "table" then
    Log.Error("UIVipPrivilegeController: the claim answer does not read")
    return
  end
  if ack.error ~= nil then
    UIManagerLua.HintShow(ack.desc or "领取失败")
  else
    local reward = PublicStaticMethod.StringToReward(cjson.encode(ack.reward or {}))
    UIManagerLua.ShowGainHint(reward, false, GainOkButtonStrategy.New())
  end
  -- The server's record either way: the window and the hall's red point follow it.
  VIPRecordLua.Init()
end

function UIVipPrivilegeController.OnClose(self)
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(UIVipPrivilege)
end

return UIVipPrivilegeController
