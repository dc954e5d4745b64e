-- The battle window's script side: cannon switches are recorded; the HUD (the battle scene's canvas,
-- tagged "MainCanvas") gives the guides its transform and the images of its unlock-cannon and task
-- buttons, and drives the unlock tip beside the unlock button.
UICombatLua = UICombatLua or {}

UICombatLua.cannon = nil
UICombatLua.switches = {}
UICombatLua.hud = nil
UICombatLua.tip = nil

local UIBattery = 53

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

-- Called when the battle scene is up: the HUD's buttons and the unlock tip beside the unlock button.
function UICombatLua.Setup()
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
  local tip = h:Find("Left/Button_Lottery_Show02")
  if button ~= nil and tip ~= nil then
    UICombatLua.tip = TipButtonControl.New(button, tip.GameObject, true)
  end
end

-- After a mobile binding the table's player panel redraws (the seat plates read the store).
UICombatLua.resultRedraws = 0
function UICombatLua.initUIResult()
  UICombatLua.resultRedraws = UICombatLua.resultRedraws + 1
end

return UICombatLua
