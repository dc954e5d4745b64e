-- The battle window's script side: cannon switches are recorded; the HUD (the battle scene's canvas,
-- tagged "MainCanvas") gives the guides its transform and the images of its unlock-cannon and task
-- buttons, and drives the unlock tip beside the unlock button.
UICombatLua = UICombatLua or {}

UICombatLua.cannon = nil
UICombatLua.switches = {}
UICombatLua.hud = nil
UICombatLua.tip = nil

local UIBattery = 53
local UIBiaoQing = 93
local UIBossRankTop = 56
local cjson = require "cjson"

-- The battle windows' templates, by the names the window manager builds them from.
for id, name in pairs({ [42] = "UIDeblockingCannonHint", [53] = "UIBattery", [56] = "UIBossRankTop", [57] = "UIBossRank",
  [67] = "UIShare", [93] = "UIBiaoQing" }) do UIManagerLua.SetName(id, name) end

function UICombatLua.ComBatSwitchCannon(id)
  UICombatLua.cannon = id
  UICombatLua.switches[#UICombatLua.switches + 1] = id
  print("UICombatLua.ComBatSwitchCannon: " .. ToText(id))
end

local function hud()
  if IsNil(UICombatLua.hud) then
    local go = GameObject.FindWithTag("MainCanvas")
    UICombatLua.hud = go and go.Transform or nil
  end
  return UICombatLua.hud
end

local function image(path)
  local h = hud()
  local t = h and h:Find(path) or nil
  return t and t.GameObject:GetComponent("Image") or nil
end

function UICombatLua.GetTransform()
  return hud()
end

function UICombatLua.GetLotteryImage()
  return image("Left/Button_Lottery")
end

function UICombatLua.GetTaskImage()
  return image("Left/Button_Task")
end

local function bind(path, fn)
  local h = hud()
  local t = h and h:Find(path) or nil
  if t == nil then return nil end
  UIEventTriggerListener.Get(t.GameObject).onClick = fn
  return t.GameObject
end

-- The unlock button ends the guide's unlock step and opens the cannon window (when there is one); the task
-- button ends the task step; the shop button opens the shop. Listeners hear of each press.
UICombatLua.listeners = {}

local function tell(name)
  for _, fn in ipairs(UICombatLua.listeners) do fn(name) end
end

-- The VIP rooms' list from the table: joining or creating a room there leaves this table first.
local UIVipRoomList = 83
function UICombatLua.BindVipRoomButton()
  bind("Right/Button_VipRoom", function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Show(UIVipRoomList)
  end)
end

-- Cannon strengthening from the table: the same window as in the hall; the table's reply is the battle
-- table's (BattleTableLua).
local UIStrengthen = 15
function UICombatLua.BindStrengthenButton()
  bind("Left/Button_qiangHua", function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Show(UIStrengthen)
    tell("strengthen")
  end)
end

-- Called when the battle scene is up: the HUD's buttons and the unlock tip beside the unlock button. The
-- HUD's own start may have come before the scripts were in, so its listening starts here too.
function UICombatLua.Setup()
  UICombatLua.LuaStart()
  UICombatLua.hud = nil
  UICombatLua.tip = nil
  local h = hud()
  if h == nil then return end
  local button = bind("Left/Button_Lottery", function()
    MgrAudio.PlayEffect(2104)
    print("UICombatLua: the unlock-cannon button was pressed")
    NoviceGuide.Instance:UnlockCannonEnd()
    if UIManagerLua.Has(UIBattery) then UIManagerLua.Show(UIBattery)
    else print("UICombatLua: there is no cannon window yet") end
    tell("lottery")
  end)
  bind("Left/Button_Task", function()
    MgrAudio.PlayEffect(2104)
    print("UICombatLua: the task button was pressed")
    NoviceGuide.Instance:ReceiveTaskEnd()
    if MgrMissionLua ~= nil then MgrMissionLua.TogglePanel() end
    tell("task")
  end)
  bind("Right/Button_Store", function()
    MgrAudio.PlayEffect(2104)
    print("UICombatLua: the shop button was pressed")
    UIManagerLua.ShowShop(0)
    tell("store")
  end)
  UICombatLua.BindVipRoomButton()
  UICombatLua.BindStrengthenButton()
  UICombatLua.BindWindowButtons()
  UICombatLua.BindPointsShopButton()
  local tip = h:Find("Left/Button_Lottery_Show02")
  if button ~= nil and tip ~= nil then
    UICombatLua.tip = TipButtonControl.New(button, tip.GameObject, true)
  end
end

-- ---------------------------------------------------------------- the HUD component's moments

-- Wire commands of the cannon unlock (the request is a table command: its error reply and the table's
-- notice share its number) and of the configuration reply that brings the unlock ladder.
local UNLOCK_ERR, UNLOCK_NTF = 0x2010007, 0x4010007
local CONFIG_REQ, CONFIG_ACK = 0x1008089, 0x2008089
local WBRANK_ACK = 0x2008080

UICombatLua.component = nil
UICombatLua.awaitingLadder = false

local function net() return MgrNetWork.Instance end
local function data() return MgrGameData.Instance end

local function decode(text)
  local ok, value = pcall(cjson.decode, text or "")
  if not ok or type(value) ~= "table" then return nil end
  return value
end

function UICombatLua.LuaAwake(transform, component)
  UICombatLua.component = component
end

-- The HUD is up: the unlock notices are ours, and the unlock ladder is asked for (the configuration of the
-- login road does not carry it).
function UICombatLua.LuaStart()
  local n = net()
  if n == nil then return end
  n:Regist(UNLOCK_NTF, UICombatLua.OnUnlockNotice, UICombatLua)
  n:Regist(UNLOCK_ERR, UICombatLua.OnUnlockRefused, UICombatLua)
  n:Regist(WBRANK_ACK, UICombatLua.OnBossRank, UICombatLua)
  if MgrBiaoQing ~= nil then MgrBiaoQing.Listen() end
  if UICombatLua.NextUnlock() == nil and not UICombatLua.awaitingLadder then UICombatLua.RequestUnlockLadder() end
end

function UICombatLua.LuaOnEnable() end

function UICombatLua.LuaOnDisable() end

function UICombatLua.LuaOnDestroy()
  local n = net()
  if n ~= nil then
    for _, cmd in ipairs({ UNLOCK_NTF, UNLOCK_ERR, WBRANK_ACK }) do n:RemoveRegist(cmd) end
  end
  UICombatLua.component = nil
  UICombatLua.awaitingLadder = false
end

-- The "unlock" section of the configuration. Its reply comes on the configuration's reply command, which
-- native features also answer; the script slot keeps listening and takes only a reply with the ladder.
function UICombatLua.RequestUnlockLadder()
  local n = net()
  if n == nil or not n:IsConnected() then return end
  UICombatLua.awaitingLadder = true
  n:Regist(CONFIG_ACK, UICombatLua.OnConfig, UICombatLua)
  -- The weapon sections come along when the game data has none (a table entered without the hall's load).
  local which = { "unlock" }
  local config = data().ConfigInfo
  if config == nil or config.weaponshop == nil then which[#which + 1] = "weaponshop" end
  if config == nil or config.weapon == nil then which[#which + 1] = "weapon" end
  n:SendJson3(CONFIG_REQ, cjson.encode({ which = which, version = 0 }))
end

function UICombatLua.OnConfig(self, recv)
  if not UICombatLua.awaitingLadder then return end
  local value = decode(recv.Text)
  if value == nil or value.error ~= nil or type(value.unlock) ~= "table" then return end
  UICombatLua.awaitingLadder = false
  local ladder = PublicStaticMethod.StringToTempDataInfo(recv.Text)
  if ladder == nil or ladder.unlock == nil then
    Log.Error("UICombatLua: the unlock ladder is not readable")
    return
  end
  local config = data().ConfigInfo
  if config == nil then
    config = ConfigAck.New()
    data().ConfigInfo = config
  end
  config.UnlockCannonInfo = ladder.unlock
  if value.weaponshop ~= nil or value.weapon ~= nil then
    local reply = PublicStaticMethod.StringToConfigAck(recv.Text)
    if reply ~= nil and reply.weaponshop ~= nil then config.weaponshop = reply.weaponshop end
    if reply ~= nil and reply.weapon ~= nil then config.weapon = reply.weapon end
  end
  print("UICombatLua: the unlock ladder has " .. ladder.unlock.Length .. " steps")
end

-- ---------------------------------------------------------------- the cannon unlock

-- The next step of the ladder above the unlocked rate, or nil at the top (or without a ladder).
function UICombatLua.NextUnlock()
  local config = data().ConfigInfo
  local info = data().GameInfo
  local ladder = config ~= nil and config.UnlockCannonInfo or nil
  if ladder == nil or info == nil then return nil end
  for i = 0, ladder.Length - 1 do
    local step = ladder[i]
    if step ~= nil and step.CannonRate > info.MaxCannonRate then return step end
  end
  return nil
end

-- The player may unlock when there is a next step and the diamonds pay for it.
function UICombatLua.GetCanUnlock()
  local step = UICombatLua.NextUnlock()
  return step ~= nil and data():GetDiamond() >= step.Diamond
end

function UICombatLua.RequestUnlockCannon()
  local step = UICombatLua.NextUnlock()
  print("UICombatLua: unlocking cannon rate " .. ToText(step and step.CannonRate))
  UIManagerLua.StartMum()
  net():SendJson(UnlockCannonReq.New())
end

-- The table's unlock notice. Another seat's is only logged; ours raises the rate, sets the diamonds and
-- coins the server reports, shows the coins paid and shows an open unlock panel afresh.
function UICombatLua.OnUnlockNotice(self, recv)
  local ntf = decode(recv.Text)
  if ntf == nil or ntf.u == nil then
    Log.Error("UICombatLua: an unreadable unlock notice")
    return
  end
  if ntf.u ~= data().UserId then
    print("UICombatLua: seat of user " .. ToText(ntf.u) .. " unlocked cannon rate " .. ToText(ntf.mt))
    return
  end
  UIManagerLua.StopMum()
  local info = data().GameInfo
  if info ~= nil and ntf.mt ~= nil then info.MaxCannonRate = ntf.mt end
  if ntf.d ~= nil then data():SetDiamond(ntf.d) end
  if ntf.c ~= nil then data():SetCoin(ntf.c) end
  local table = rawget(_G, "BattleTableLua")
  local mine = table ~= nil and table.MySeat ~= nil and table.MySeat() or nil
  if mine ~= nil and ntf.c ~= nil then
    mine.balance = ntf.c
    table.ShowSeats()
  end
  print(string.format("UICombatLua: cannon rate %s unlocked; diamonds %s, coins %s", ToText(ntf.mt), ToText(ntf.d), ToText(ntf.c)))
  local paid = ntf.w and ntf.w.c or 0
  if paid > 0 then
    local reward = Reward.New()
    reward.c = paid
    UIManagerLua.ShowGainHint(reward, false, GainOkButtonStrategy.New())
  end
  local panel = UIManagerLua.Get(UIBattery)
  if panel ~= nil and panel.OnShow ~= nil then
    panel:OnShow()
    print("UICombatLua: the unlock panel is shown afresh from rate " .. ToText(ntf.mt))
  end
end

function UICombatLua.OnUnlockRefused(self, recv)
  UIManagerLua.StopMum()
  local value = decode(recv.Text)
  local desc = value ~= nil and value.desc or nil
  print("UICombatLua: the unlock was refused: " .. ToText(desc))
  UIManagerLua.HintShow(desc or LanguageLua.GetContent(3))
end

-- ---------------------------------------------------------------- the HUD's window buttons

-- The points shop from the table.
local UIIntegralShop = 103
function UICombatLua.BindPointsShopButton()
  bind("Right/Button_IntegralShop", function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Show(UIIntegralShop)
    tell("points")
  end)
end

-- The emote panel, the world-boss board and the way back to the hall.
function UICombatLua.BindWindowButtons()
  bind("Right/Button_Face", function()
    MgrAudio.PlayEffect(2104)
    local face = UIManagerLua.Show(UIBiaoQing)
    if face ~= nil then face:WaitShow() end
    tell("face")
  end)
  bind("Right/Button_Rank", function()
    MgrAudio.PlayEffect(2104)
    UICombatLua.RequestBossRank()
    tell("rank")
  end)
  bind("Right/Button_Weapon", function()
    MgrAudio.PlayEffect(2104)
    UICombatLua.ShowWeaponOffer()
    tell("weapon")
  end)
  bind("Right/Button_Exit", function()
    MgrAudio.PlayEffect(2104)
    UICombatLua.LeaveTable()
  end)
end

function UICombatLua.RequestBossRank()
  UIManagerLua.StartMum()
  net():SendJson(WBRankReq.New())
end

-- The board's reply opens the top three with it.
function UICombatLua.OnBossRank(self, recv)
  UIManagerLua.StopMum()
  local value = decode(recv.Text)
  if value == nil or value.error ~= nil then
    UIManagerLua.HintShow(value and value.desc or LanguageLua.GetContent(3))
    return
  end
  local ack = PublicStaticMethod.StringToWBRankAck(recv.Text)
  local top = UIManagerLua.Show(UIBossRankTop)
  if top ~= nil and ack ~= nil then top:Init(ack) end
end

-- The purchase hint of the first weapon of the weapon shop the player does not own yet.
UICombatLua.offerWeapon = 20001
UICombatLua.previewEvery = 1.2
function UICombatLua.ShowWeaponOffer()
  local hint = UIManagerLua.Show(42)
  if hint == nil or hint.Init == nil then return end
  hint:Init(UICombatLua.offerWeapon)
  -- The preview fires the weapon every so often while the hint is open.
  local show = hint.GameObject.Transform:Find("CannonShow")
  local preview = show and show.GameObject:GetComponent("WeaponShopWeaponBase") or nil
  if preview == nil then return end
  preview:AddCannon(UICombatLua.offerWeapon * 1000, 3)
  local M = rawget(_G, "BattleManagerLua")
  local function fire()
    if IsNil(preview) or not preview.GameObject.ActiveInHierarchy then return end
    preview:ShootBulletAni()
    if M ~= nil and M.after ~= nil then M.after(UICombatLua.previewEvery, fire) end
  end
  fire()
end

-- Leaves the table and goes back to the hall.
function UICombatLua.LeaveTable()
  print("UICombatLua: leaving the table for the hall")
  net():SendJson(LeaveTableReq.New())
  SceneManager.LoadScene("main")
end

-- After a mobile binding the table's player panel redraws (the seat plates read the store).
UICombatLua.resultRedraws = 0
function UICombatLua.initUIResult()
  UICombatLua.resultRedraws = UICombatLua.resultRedraws + 1
end

return UICombatLua
