-- The novice table's road through the guide. At the hand-over (the battle scene is up) a player whose
-- guide is not over gets the first-shot overlay; after the player's third own shot the HUD's button bar
-- counts as open and the unlock tip slides out (its arrival starts the unlock-cannon mask); the unlock
-- button ends that step, and a second later the task step starts; the task button ends it and the guide
-- (End := 1). The player's first own catch that pays coupons, while the coupon guide has not been shown
-- (FDC 0), pauses the player's shooting and opens the coupon guide, whose closing resumes it.
-- At a server's table the player's own shots are seen through "BattleTableLua" "Fire" and its catch
-- notices report their coupons ("o") to OnOwnCatch; on the practice table (no server) the hooks below
-- report them, and the guide demo pays coupons for a practice catch.
NoviceTableLua = NoviceTableLua or {}
local N = NoviceTableLua

N.NOVICE_ROOM = 200
N.TASK_STEP_DELAY = 1
N.UNLOCK_PANEL = 53
N.demo = N.demo or false
N.practiceCoupons = 10
N.active = false
N.shots = 0
N.paused = false

local ReceiveTaskEnd = 6

function N.IsNoviceTable()
  return N.demo or MgrGameData.Instance.CurRoomType == N.NOVICE_ROOM
end

function N.Start()
  N.HookTable()
  N.shots, N.paused = 0, false
  UICombatLua.Setup()
  UICombatLua.listeners = { N.OnHudButton }
  N.active = N.IsNoviceTable() and NoviceGuide.Instance.Data.End == 0
  if not N.active then return end
  MgrCombatButton.Instance.IsOpen = false
  print("NoviceTableLua: the novice road starts")
  NoviceGuide.Instance:FirstShootGuide()
end

function N.Stop()
  N.active, N.paused = false, false
end

function N.OnOwnShot()
  if not N.active then return end
  N.shots = N.shots + 1
  if N.shots ~= 3 then return end
  MgrCombatButton.Instance.IsOpen = true
  if UICombatLua.tip ~= nil then UICombatLua.tip:PlayTweenNotRecycle() end
end

function N.OnHudButton(name)
  if not N.active then return end
  local guide = NoviceGuide.Instance
  if name == "lottery" then
    -- The unlock button opens the unlock panel: the task step waits until it is closed, since its mask
    -- lets taps reach only the task button, which the open panel covers.
    local function taskStep()
      if not N.active then return end
      if UIManagerLua.Get(N.UNLOCK_PANEL) ~= nil then
        BattleManagerLua.after(N.TASK_STEP_DELAY, taskStep)
        return
      end
      guide:ReceiveTaskStart()
    end
    BattleManagerLua.after(N.TASK_STEP_DELAY, taskStep)
  elseif name == "task" and guide.curGuideStep == ReceiveTaskEnd then
    guide.Data.End = 1
    print("NoviceTableLua: the novice guide is over")
  end
end

-- A catch of the player's own: the first that pays coupons opens the coupon guide, once per player.
function N.OnOwnCatch(coupons)
  if (coupons or 0) <= 0 or not N.IsNoviceTable() then return end
  local data = NoviceGuide.Instance.Data
  if data.FDC ~= 0 then return end
  data.FDC = 1
  N.paused = true
  print("NoviceTableLua: the first coupons (" .. ToText(coupons) .. "); the coupon guide opens")
  UIFirstDrapCouponGuide.Open(false)
end

-- The player's shooting, paused by the coupon guide.
function N.ResumeShoot()
  N.paused = false
  print("BattleManagerLua.ResumeShoot")
end

-- The table's own shot (true when it went out), paused by the coupon guide like the practice cannon.
function N.HookTable()
  local T = rawget(_G, "BattleTableLua")
  if T == nil or T.Fire == nil or T.noviceHooked then return end
  T.noviceHooked = true
  local fire = T.Fire
  T.Fire = function(target)
    if N.paused then return false end
    local sent = fire(target)
    if sent then N.OnOwnShot() end
    return sent
  end
end

-- Hooks into the battle script root, once.
function N.Hook()
  local M = rawget(_G, "BattleManagerLua")
  if M == nil or M.Fire == nil or M.noviceHooked then return end
  M.noviceHooked = true
  M.ResumeShoot = N.ResumeShoot
  local luaStart, luaDestroy, fire, hit = M.LuaStart, M.LuaOnDestroy, M.Fire, M.OnBirdHit
  M.LuaStart = function(...)
    luaStart(...)
    N.Start()
  end
  M.LuaOnDestroy = function(...)
    N.Stop()
    luaDestroy(...)
  end
  M.Fire = function(seat, target)
    if seat == M.mySeat and not M.table then
      if N.paused then return end
      N.OnOwnShot()
    end
    return fire(seat, target)
  end
  M.OnBirdHit = function(bird, bullet)
    local was = bird.catching
    hit(bird, bullet)
    if M.practice and not was and bird.catching then N.OnOwnCatch(N.demo and N.practiceCoupons or 0) end
  end
end

N.Hook()

return NoviceTableLua
