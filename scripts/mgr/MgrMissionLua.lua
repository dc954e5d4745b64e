-- The table's missions: keeps the mission list's task record that the native counter hands over (the
-- record itself, so the counts it changes later show here), counts the player's own catches and skills
-- through the counter, and shows the claimable count on the battle HUD's task button with a small panel.
MgrMissionLua = MgrMissionLua or {}

MgrMissionLua.task = nil
MgrMissionLua.counted = 0

local TaskButton = "Left/Button_Task"
local TaskPanel = "Left/TaskPanel"

local function counter() return MgrBattleMissionButtonType.Instance end

local function hudPart(path)
  local hud = UICombatLua ~= nil and UICombatLua.GetTransform() or nil
  if hud == nil or IsNil(hud) then return nil end
  return hud:Find(path)
end

-- The HUD's task button, when the battle HUD has one.
local function taskButton() return hudPart(TaskButton) end

function MgrMissionLua.RefreshBadge()
  local button = taskButton()
  if button == nil then return end
  local red = button:Find("red")
  local n = counter().MissionNum
  if red ~= nil then
    red.GameObject:SetActive(n > 0)
    local num = red:Find("Num")
    local label = num ~= nil and num.GameObject:GetComponent("Text") or nil
    if label ~= nil then label.Content = tostring(n) end
  end
  MgrMissionLua.RedrawPanel()
end

function MgrMissionLua.set_pub_mission(task)
  MgrMissionLua.task = task
  local daily = (task ~= nil and task.td ~= nil) and task.td.Length or 0
  local weekly = (task ~= nil and task.tw ~= nil) and task.tw.Length or 0
  print("MgrMissionLua.set_pub_mission: " .. daily .. " daily and " .. weekly .. " weekly missions")
  MgrMissionLua.RefreshBadge()
end

-- The lines of the task panel: each daily then weekly mission with its done count and need.
function MgrMissionLua.Lines()
  local lines = {}
  local task = MgrMissionLua.task
  if task == nil then return lines end
  for _, list in ipairs({ task.td, task.tw }) do
    if list ~= nil then
      for i = 0, list.Length - 1 do
        local m = list[i]
        lines[#lines + 1] = string.format("%s  %d/%d%s", ToText(m.dc), m.cp, m.c, m.rz == 1 and " 已领取" or "")
      end
    end
  end
  return lines
end

-- Opens or closes the task panel beside the task button with the kept record's missions.
function MgrMissionLua.TogglePanel()
  local panel = hudPart(TaskPanel)
  if panel == nil then return end
  local show = not panel.GameObject.ActiveSelf
  panel.GameObject:SetActive(show)
  if show then MgrMissionLua.RedrawPanel() end
end

function MgrMissionLua.RedrawPanel()
  local panel = hudPart(TaskPanel)
  if panel == nil or not panel.GameObject.ActiveSelf then return end
  local lines = panel:Find("Lines")
  local label = lines ~= nil and lines.GameObject:GetComponent("Text") or nil
  if label == nil then return end
  local shown = MgrMissionLua.Lines()
  label.Content = #shown > 0 and table.concat(shown, "\n") or "暂无任务"
end

-- One of the player's own catches: the bird kind and the coins it paid.
function MgrMissionLua.OnOwnCatch(birdType, paid)
  local c = counter()
  c:RefreshMissionCatch(birdType)
  if paid ~= nil and paid > 0 then c:RefreshMissionCoin(paid) end
  MgrMissionLua.counted = MgrMissionLua.counted + 1
  print(string.format("MgrMissionLua: catch of kind %d (%d coins) counted; %d to claim", birdType or -1, paid or 0, c.MissionNum))
  MgrMissionLua.RefreshBadge()
end

-- Diamonds the player won at the table.
function MgrMissionLua.OnDiamond(diamonds)
  local c = counter()
  c:RefreshMissionDiamond(diamonds)
  print(string.format("MgrMissionLua: %d diamonds counted; %d to claim", diamonds or 0, c.MissionNum))
  MgrMissionLua.RefreshBadge()
end

-- A skill the player used (its skill id).
function MgrMissionLua.OnSkill(skillId)
  local c = counter()
  c:RefreshMissionUseSkill(skillId)
  print(string.format("MgrMissionLua: skill %d counted; %d to claim", skillId or -1, c.MissionNum))
  MgrMissionLua.RefreshBadge()
end

return MgrMissionLua
