-- The hall window (4): the header from the game-data store (nick, id, VIP level, coins, diamonds), the
-- rooms of the room list, greyed where the balance or the cannon multiple does not allow them, the quick
-- start and a room's own start into the battle entry, and the bottom bar. Redrawn whenever the game info
-- changes (event 16).
UIHallModeSelLua = UIHallModeSelLua or {}

local E_NOTIFY_MODIFY_GAMEINFO = 16
local UIAudioSetting, UIGongGao, UIShopNew, UIFirstRecharge = 26, 77, 120, 31
local RoomSlots = 5
local SilverConsume = 1
local NoCoins, NoRate, NoSilver = 86, 85, 219

UIHallModeSelLua.redraws = 0
UIHallModeSelLua.vipChecks = 0
UIHallModeSelLua.starts = 0
UIHallModeSelLua.root = nil

-- 1234567 -> "1,234,567"
local function grouped(n)
  local s = tostring(math.floor(tonumber(n) or 0))
  local sign, digits = string.match(s, "^(-?)(%d+)$")
  if digits == nil then return s end
  local out = string.reverse((string.gsub(string.reverse(digits), "(%d%d%d)", "%1,")))
  if string.sub(out, 1, 1) == "," then out = string.sub(out, 2) end
  return sign .. out
end
UIHallModeSelLua.Grouped = grouped

local function find(path)
  local root = UIHallModeSelLua.root
  if root == nil or IsNil(root) then return nil end
  return root:Find(path)
end

local function setText(path, content)
  local t = find(path)
  local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
  if label ~= nil then label.Content = content end
end

local function onClick(path, fn)
  local t = find(path)
  if t == nil then
    Log.Error("UIHallModeSelLua: no " .. path)
    return
  end
  UIEventTriggerListener.Get(t.GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    fn()
  end
end

-- The VIP level's daily reward: the gift window that claims it comes with the VIP windows.
function UIHallModeSelLua.CheckVIPReward()
  UIHallModeSelLua.vipChecks = UIHallModeSelLua.vipChecks + 1
  local info = MgrGameData.Instance.GameInfo
  local level = (info ~= nil and info.vip ~= nil) and info.vip.level or 0
  print("UIHallModeSelLua.CheckVIPReward: VIP level " .. ToText(level))
end

local function startBattle(request)
  UIHallModeSelLua.starts = UIHallModeSelLua.starts + 1
  MgrLoading.Instance:LoadingStart(EnterBattleControl.Instance:proceLoad(request, false, nil), "betMode")
end

function UIHallModeSelLua.QuickStart()
  if EnterGameHelp.GetOkFastEnterRoom() == nil then
    UIManagerLua.HintShow(LanguageLua.GetContent(NoCoins))
    return
  end
  print("UIHallModeSelLua: quick start")
  startBattle(nil)
end

-- Why the player may not enter the room (a display text number), or nil.
local function refusal(room)
  if not EnterGameHelp.IsOkChipByRoomType(room.room_type) then
    return room.consume_type == SilverConsume and NoSilver or NoCoins
  end
  if not EnterGameHelp.IsOkCannonRateByRoomType(room.room_type) then return NoRate end
  return nil
end

local rooms = {}   -- slot -> room record shown there

function UIHallModeSelLua.EnterRoom(slot)
  local room = rooms[slot]
  if room == nil then return end
  local why = refusal(room)
  if why ~= nil then
    UIManagerLua.HintShow2(LanguageLua.GetContent(why), room.barrel_min)
    return
  end
  print("UIHallModeSelLua: enter room " .. ToText(room.room_type))
  local req = FastStartReq.New()
  req.roomType = room.room_type
  req.playMode = 2
  startBattle(req)
end

local function drawRooms(data)
  local list = data.RoomListAck ~= nil and data.RoomListAck.room_list or nil
  for slot = 1, RoomSlots do
    local path = "Rooms/Room" .. slot
    local t = find(path)
    local room = (list ~= nil and slot <= list.Length) and list[slot - 1] or nil
    rooms[slot] = room
    if t ~= nil then
      t.GameObject:SetActive(room ~= nil)
      if room ~= nil then
        setText(path .. "/Name", ToText(room.room_name))
        local currency = room.consume_type == SilverConsume and "银币" or "金币"
        setText(path .. "/Limit", room.chip_min > 0 and ("入场 " .. grouped(room.chip_min) .. currency) or "免费入场")
        setText(path .. "/Rate", "炮倍 " .. room.barrel_min .. "-" .. room.barrel_max1)
        local why = refusal(room)
        local image = t.GameObject:GetComponent("Image")
        if image ~= nil then image.Color = why == nil and Color.New(1, 1, 1, 1) or Color.New(0.45, 0.45, 0.5, 1) end
        local lock = t:Find("Lock")
        if lock ~= nil then lock.GameObject:SetActive(why ~= nil) end
        if why == NoRate then setText(path .. "/Lock/Text", "炮倍不足")
        elseif why ~= nil then setText(path .. "/Lock/Text", currency .. "不足") end
      end
    end
  end
end

function UIHallModeSelLua.Redraw()
  if UIHallModeSelLua.root == nil or IsNil(UIHallModeSelLua.root) then return end
  UIHallModeSelLua.redraws = UIHallModeSelLua.redraws + 1
  local data = MgrGameData.Instance
  local info = data.GameInfo
  setText("Top/Head/Nick", ToText(data.Nick or ""))
  UIHallModeSelLua.DrawAvatar()
  setText("Top/Head/Id", "ID:" .. ToText(data.UserId))
  local vip = (info ~= nil and info.vip ~= nil) and info.vip.level or 0
  setText("Top/Head/Vip/Text", "VIP" .. vip)
  setText("Top/Coin/Text", info ~= nil and grouped(math.max(info.chip, 0)) or "0")
  setText("Top/Diamond/Text", info ~= nil and grouped(math.max(info.diamond, 0)) or "0")
  UIHallModeSelLua.RedrawPointsShop()
  drawRooms(data)
  local room = EnterGameHelp.GetOkFastEnterRoom()
  setText("Tip", room ~= nil and ("快速开始将进入 " .. ToText(room.room_name)) or "金币不足，暂时无法快速开始")
end

-- ---- red points and glows: redrawn from the hall button states every half second ----

local MarkInterval = 0.5
local Open = 1
local activityButtons = {}   -- { go = button object, model = activity model }
local sinceMarks = 0

-- The state and the counter the holder keeps for an activity model (nil: no button state).
local function activityState(holder, model)
  if model == 1 then return holder.ActivityRollButtonState, 0
  elseif model == 2 then return holder.ActivityKillButtonState, holder.ActivityKillNum
  elseif model == 3 then return holder.ActivityRankButtonState, 0
  elseif model == 4 then return holder.ActivitySignInButtonState, holder.ActivitySignInNum
  elseif model == 7 then return holder.ActivitySendCannonState, holder.ActivitySendCannonNum
  elseif model == 9 then return holder.ActivityVIPState, 0
  elseif model == 13 then return holder.ActivityGift_1, 0
  elseif model == 14 then return holder.ActivityGift_2, 0
  elseif model == 16 then return holder.ActivitySmashGoldEgg, 0
  elseif model == 17 then return holder.ActivityGift_3, 0
  elseif model == 18 then return holder.ActivityGift_4, 0
  elseif model == 19 then return holder.Activity_DW, 0
  elseif model == 20 then return holder.Activity_TopUpSlipperReward, 0
  end
  return nil, 0
end

local function mark(t, red, glow, count)
  if t == nil then return end
  local r = t:Find("red")
  if r ~= nil then
    r.GameObject:SetActive(red)
    local num = r:Find("Num")
    local label = num ~= nil and num.GameObject:GetComponent("Text") or nil
    if label ~= nil then label.Content = (count ~= nil and count > 0) and tostring(count) or "" end
  end
  local e = t:Find("effect")
  if e ~= nil then e.GameObject:SetActive(glow) end
end

UIHallModeSelLua.markRedraws = 0

function UIHallModeSelLua.RedrawMarks()
  if UIHallModeSelLua.root == nil or IsNil(UIHallModeSelLua.root) then return end
  UIHallModeSelLua.markRedraws = UIHallModeSelLua.markRedraws + 1
  local h = MgrHallButtonState.Instance
  mark(find("Features/Button_RankBoard"), h.RankButtonState == Open, false, 0)
  mark(find("Features/Button_Task"), h.MissionButtonState == Open, h.MissionButtonEffect == Open, h.MissionNum)
  mark(find("Features/Button_Strengthen"), h.StrengthenRedPointState == Open, false, 0)
  for _, b in ipairs(activityButtons) do
    local state, count = activityState(h, b.model)
    mark(b.go.Transform, state == Open, false, count)
  end
  UIHallModeSelLua.RedrawMailMark()
end

-- One button per listed activity, named after it, beside the feature buttons.
local function buildActivityButtons()
  for _, b in ipairs(activityButtons) do
    if not IsNil(b.go) then GameObject.Destroy(b.go) end
  end
  activityButtons = {}
  local item = find("Activities/Item")
  local list = MgrGameData.Instance.ActivityListInfo
  if item == nil or list == nil or list.l == nil then return end
  for i = 0, list.l.Length - 1 do
    local a = list.l[i]
    local go = TransformExtension.AddChildFromPrefab(item.Parent, item.GameObject, "Activity_" .. a.model)
    go:SetActive(true)
    go:GetComponent("RectTransform").AnchoredPosition = Vector2.New(-860 + 140 * i, 0)
    local label = go.Transform:Find("Text").GameObject:GetComponent("Text")
    label.Content = ToText(a.name)
    local model = a.model
    UIEventTriggerListener.Get(go).onClick = function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.HintShow(ToText(a.name) .. "：敬请期待")
    end
    activityButtons[#activityButtons + 1] = { go = go, model = model }
  end
end

local function tickMarks(deltaTime)
  sinceMarks = sinceMarks + (deltaTime or 0)
  if sinceMarks < MarkInterval then return end
  sinceMarks = 0
  UIHallModeSelLua.RedrawMarks()
end

-- ---- cannon strengthening: the feature button opens window 15; its red point follows the hall holder ----

local UIStrengthen = 15

function UIHallModeSelLua.BindStrengthen()
  onClick("Features/Button_Strengthen", function() UIManagerLua.Show(UIStrengthen) end)
end

-- The strengthening window closed the red point (a cost the player cannot meet): redraw it at once.
function UIHallModeSelLua.SetStrengthenRedPointState()
  local h = MgrHallButtonState.Instance
  mark(find("Features/Button_Strengthen"), h.StrengthenRedPointState == Open, false, 0)
end

-- The VIP rooms: the list window (83), made anew at each opening.
local UIVipRoomList = 83
function UIHallModeSelLua.BindVipRoomButton()
  onClick("Button_VipRoom", function() UIManagerLua.Show(UIVipRoomList) end)
end

-- ---- the VIP window: the VIP button and the header's badge open it; the button's red point lights
-- while a VIP gift waits (the record arrives after each VIPRecordLua.Init) ----

local UIVipPrivilege = 13

function UIHallModeSelLua.RedrawVipMark()
  local red = find("Top/Button_VIP/red")
  if red ~= nil then red.GameObject:SetActive(VIPRecord.Instance:HaveUnreceived()) end
end

function UIHallModeSelLua.AwakeVip()
  onClick("Top/Button_VIP", function() UIManagerLua.Show(UIVipPrivilege) end)
  onClick("Top/Head/Vip", function() UIManagerLua.Show(UIVipPrivilege) end)
end

function UIHallModeSelLua.EnableVip()
  UIHallModeSelLua.RedrawVipMark()
  if rawget(_G, "VIPRecordLua") ~= nil then VIPRecordLua.Init() end
end

-- ---- the mailbox entry: its red point follows the mailbox's unclaimed mails ----

local UIMail = 46
local MailListReply = 0x20080D0
local cjson = require "cjson"
UIHallModeSelLua.mailAnswers = 0

function UIHallModeSelLua.RedrawMailMark()
  local red = find("Down/BG/Button_Mail/red")
  if red ~= nil then red.GameObject:SetActive(MgrGameData.Instance.IsHaveMessage == true) end
end

-- Every list answer (the hall's own and the mail window's) sets the mark: unclaimed mails listed light it,
-- no list of unclaimed mails clears it, an empty list leaves it.
function UIHallModeSelLua.OnMailList(recv)
  UIHallModeSelLua.mailAnswers = UIHallModeSelLua.mailAnswers + 1
  local ok, ack = pcall(cjson.decode, recv.Text)
  if not ok or type(ack) ~= "table" or ack.error ~= nil then return end
  if type(ack.present_list) == "table" then
    if #ack.present_list > 0 then MgrGameData.Instance.IsHaveMessage = true end
  else
    MgrGameData.Instance.IsHaveMessage = false
  end
  UIHallModeSelLua.RedrawMailMark()
end

function UIHallModeSelLua.AwakeMail()
  onClick("Down/BG/Button_Mail", function() UIManagerLua.Show(UIMail) end)
end

function UIHallModeSelLua.EnableMail()
  MgrNetWork.Instance:Regist(MailListReply, UIHallModeSelLua.OnMailList, nil, false)
  MgrNetWork.Instance:SendJson(UserBagMessageListReq.New())
end

-- ---- welfare: the 福利 button opens window 64; its glow and tip mark follow the invitee rewards ----

local UIFuLi1 = 64

local function welfareMark(child, on)
  local t = find("Bottom/Button_Welfare/" .. child)
  if t ~= nil then t.GameObject:SetActive(on == true) end
end

function UIHallModeSelLua.SetWelfareButtonEffects(on) welfareMark("effect", on) end
function UIHallModeSelLua.SetWelfareTipEffects(on) welfareMark("tip", on) end

-- The header's diamond count, from the game-data store.
function UIHallModeSelLua.InitDiamond()
  UIHallModeSelLua.Redraw()
end

function UIHallModeSelLua.AwakeWelfare()
  onClick("Bottom/Button_Welfare", function() UIManagerLua.Show(UIFuLi1) end)
end

-- The hall asks once, when it comes up, whether an invited friend's reward waits.
function UIHallModeSelLua.StartWelfare()
  if rawget(_G, "InviteRewardList") ~= nil then InviteRewardList.CheckHasReward() end
end

-- The native window (UIHallModeSel) forwards its life-cycle here: Awake with its transform and itself.
function UIHallModeSelLua.Awake(transform, panel)
  UIHallModeSelLua.root = transform.Transform or transform
  UIHallModeSelLua.panel = panel
  UIHallModeSelLua.BindVipRoomButton()
  onClick("Button_QuickStart", UIHallModeSelLua.QuickStart)
  for slot = 1, RoomSlots do
    onClick("Rooms/Room" .. slot, function() UIHallModeSelLua.EnterRoom(slot) end)
  end
  onClick("Bottom/Button_Setting", function() UIManagerLua.Show(UIAudioSetting) end)
  onClick("Bottom/Button_Notice", function() UIManagerLua.Show(UIGongGao) end)
  -- The shop opens on its props tab.
  onClick("Bottom/Button_Shop", function() UIManagerLua.ShowShop(3) end)
  -- The first-recharge gift: its purchase goes the way the channel pays.
  onClick("Button_First", function() UIManagerLua.Show(UIFirstRecharge) end)
  UIHallModeSelLua.AwakeMail()
  UIHallModeSelLua.AwakeWelfare()
  UIHallModeSelLua.AwakeVip()
  onClick("Features/Button_Task", function() UIManagerLua.HintShow("敬请期待") end)
  UIHallModeSelLua.BindStrengthen()
  UIHallModeSelLua.AwakeProfile(panel)
  UIHallModeSelLua.AwakeRedeem()
  UIHallModeSelLua.AwakePointsShop()
  -- The gift and mini-game buttons.
  if rawget(_G, "UIGiftHallLua") ~= nil then UIGiftHallLua.Bind(transform) end
end

-- The window's first frame: the gifts' first box and the profile's replies.
function UIHallModeSelLua.Start()
  if rawget(_G, "UIGiftHallLua") ~= nil then UIGiftHallLua.Start() end
  UIHallModeSelLua.StartProfile()
  UIHallModeSelLua.StartWelfare()
end

function UIHallModeSelLua.OnEnable(behaviour)
  MgrMessage.Instance:AddEventListenerLua(E_NOTIFY_MODIFY_GAMEINFO, nil, UIHallModeSelLua.Redraw)
  UIHallModeSelLua.Redraw()
  -- The button states come with the holder's own replies.
  local h = MgrHallButtonState.Instance
  h:AddListenning()
  h:AddStrengthenListenning()
  h:ResreshRankAndMissionButtonState()
  h:ResreshActivityButtonState()
  h:GetStrengthenConfig()
  buildActivityButtons()
  UIHallModeSelLua.EnableMail()
  UIHallModeSelLua.EnableVip()
  sinceMarks = 0
  UIHallModeSelLua.RedrawMarks()
  UpdateBeat:Add(tickMarks)
  UIHallModeSelLua.ProfileEnable()
end

function UIHallModeSelLua.OnDisable(behaviour)
  UpdateBeat:Remove(tickMarks)
  UIHallModeSelLua.DisableProfile()
  local h = MgrHallButtonState.Instance
  h:RemoveListenning()
  h:RemoveStrengthenListenning()
  local bus = MgrMessage.GetInstanceRef()
  if bus ~= nil and not IsNil(bus) then bus:RemoveEventListenerLua(E_NOTIFY_MODIFY_GAMEINFO) end
end

function UIHallModeSelLua.OnDestroy(behaviour)
  UpdateBeat:Remove(tickMarks)
  UIHallModeSelLua.DestroyProfile()
  activityButtons = {}
  UIHallModeSelLua.root = nil
  rooms = {}
end

-- ---- profile, ranks, relief and the binding reward ----

local UIUserProfile, UIRank, UIGlobalReward = 14, 54, 28
local ConfigReply, BindRewardReply, BenefitReply = 0x2008089, 0x200807D, 0x200807B
UIHallModeSelLua.iconLocked = false
UIHallModeSelLua.reliefLeft = nil   -- seconds until the relief grant may be taken; nil: none offered
UIHallModeSelLua.resultRedraws = 0

function UIHallModeSelLua.DrawAvatar()
  local t = find("Top/Head/Avatar")
  local image = t ~= nil and t.GameObject:GetComponent("Image") or nil
  if image ~= nil then MgrSpriteLua.GetUserIconSprite(MgrGameData.Instance.Avatar, image) end
end

-- The profile window is open: the avatar button waits until it goes.
function UIHallModeSelLua.ForbiddenIconButton() UIHallModeSelLua.iconLocked = true end
function UIHallModeSelLua.StartIconButton() UIHallModeSelLua.iconLocked = false end

-- The player panel after a binding: the header again.
function UIHallModeSelLua.initUIResult()
  UIHallModeSelLua.resultRedraws = UIHallModeSelLua.resultRedraws + 1
  UIHallModeSelLua.Redraw()
end

local function setRelief(seconds)
  UIHallModeSelLua.reliefLeft = seconds
  local t = find("Button_Benefit")
  if t == nil then return end
  t.GameObject:SetActive(seconds ~= nil)
  if seconds == nil then return end
  if seconds > 0 then
    setText("Button_Benefit/Text", string.format("%d:%02d 后可领", math.floor(seconds / 60), math.floor(seconds % 60)))
  else
    setText("Button_Benefit/Text", "领取救济金")
  end
end

local function tickRelief(deltaTime)
  local left = UIHallModeSelLua.reliefLeft
  if left == nil or left <= 0 then return end
  local before = math.ceil(left)
  left = math.max(0, left - (deltaTime or 0))
  if math.ceil(left) ~= before or left == 0 then setRelief(left) else UIHallModeSelLua.reliefLeft = left end
end

-- A player out of coins may take a relief grant after the wait.
function UIHallModeSelLua.initBrokenUpBtn(wait)
  print("UIHallModeSelLua.initBrokenUpBtn: relief in " .. ToText(wait) .. " s")
  setRelief(math.max(0, tonumber(wait) or 0))
end

local function onRelief(recv)
  UIManagerLua.StopMum()
  local panel = UIHallModeSelLua.panel
  if panel == nil or IsNil(panel) then return end
  local refused = UIHallModeSel.ErrorText(recv)
  if refused ~= nil then
    UIManagerLua.HintShow(refused ~= "" and refused or "救济金领取失败")
    return
  end
  setRelief(nil)
  UIManagerLua.HintShow("救济金已到账")
  -- The server's totals replace the shown ones, and the next grant's wait comes with the configuration.
  PaymentMgr.Instance:paySuccessToRefreshGameInfo(nil)
  panel:RequestBenefitConfig()
end

function UIHallModeSelLua.TakeRelief()
  local left = UIHallModeSelLua.reliefLeft
  if left == nil then return end
  if left > 0 then
    UIManagerLua.HintShow("救济金还需等待片刻")
    return
  end
  local panel = UIHallModeSelLua.panel
  if panel == nil or IsNil(panel) then return end
  UIManagerLua.StartMum()
  panel:RequestBenefit()
end

function UIHallModeSelLua.AwakeProfile(panel)
  local avatar = find("Top/Head/Avatar")
  if avatar ~= nil then
    UIEventTriggerListener.Get(avatar.GameObject).onClick = function()
      if UIHallModeSelLua.iconLocked then return end
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Show(UIUserProfile)
    end
  end
  onClick("Features/Button_RankBoard", function() UIManagerLua.Show(UIRank) end)
  onClick("Bottom/Button_Rank", function() UIManagerLua.Show(UIRank) end)
  onClick("Button_Benefit", UIHallModeSelLua.TakeRelief)
  -- The bottom bar's backpack entry opens the backpack (window 121).
  local knapsack = panel ~= nil and panel.Knapsack or nil
  if knapsack ~= nil then
    UIEventTriggerListener.Get(knapsack.GameObject).onClick = function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Show(121)
    end
  end
  setRelief(nil)
end

function UIHallModeSelLua.StartProfile()
  local panel = UIHallModeSelLua.panel
  if panel == nil or IsNil(panel) then return end
  -- The relief section and the binding reward answer into the window's own reply scope.
  panel.Replies:Regist(ConfigReply, function(recv) panel:onResponBenefitConfig(recv) end)
  panel.Replies:Regist(BindRewardReply, function(recv) panel:onBindMobileReward(recv) end)
  panel.Replies:Regist(BenefitReply, onRelief)
  panel:RequestBenefitConfig()
end

function UIHallModeSelLua.ProfileEnable()
  UpdateBeat:Add(tickRelief)
  local panel = UIHallModeSelLua.panel
  -- Shown again from the cache: its scope was emptied when it was hidden.
  if panel ~= nil and not IsNil(panel) and not panel.Replies:Contains(ConfigReply) and UIHallModeSelLua.started then
    UIHallModeSelLua.StartProfile()
  end
  UIHallModeSelLua.started = true
end

function UIHallModeSelLua.DisableProfile()
  UpdateBeat:Remove(tickRelief)
end

function UIHallModeSelLua.DestroyProfile()
  UpdateBeat:Remove(tickRelief)
  UIHallModeSelLua.panel = nil
  UIHallModeSelLua.started = false
  UIHallModeSelLua.iconLocked = false
end

-- ---- the points shop and the phone-card debris ----

local UIIntegralShop, UIPCExchange = 103, 106

function UIHallModeSelLua.AwakePointsShop()
  onClick("Bottom/Button_IntegralShop", function() UIManagerLua.Show(UIIntegralShop) end)
  onClick("Top/PhoneCard", function() UIManagerLua.Show(UIPCExchange) end)
end

function UIHallModeSelLua.RedrawPointsShop()
  setText("Top/PhoneCard/Text", grouped(math.max(MgrGameData.Instance:GetPhoneCardDebris(), 0)))
end

-- ---- the redeem-code button and the coin count the redeem window redraws (the diamonds: InitDiamond above) ----

local UIRedeemCode = 25

function UIHallModeSelLua.AwakeRedeem()
  onClick("Bottom/Button_Redeem", function() UIManagerLua.Show(UIRedeemCode) end)
end

function UIHallModeSelLua.InitCoin()
  local info = MgrGameData.Instance.GameInfo
  setText("Top/Coin/Text", info ~= nil and grouped(math.max(info.chip, 0)) or "0")
end

return UIHallModeSelLua
