-- The battle scene's script root. The scene root component tells it of the scene's moments and touches;
-- "createBird" builds a bird of a type from the scene's template of that type. Touches aim and fire the
-- player's seat cannon (held down, it keeps firing). A table handed over by the battle entry is run by
-- "BattleTableLua" (the server's birds, shots, hits and catches). With none it runs a practice table: birds
-- of several types and a model boss on lines and curves, each caught after five hits (no coins); key L
-- fires a laser; with the program's auto-fire option the cannon fires at the nearest bird every 0.3 s.
BattleManagerLua = BattleManagerLua or {}
local M = BattleManagerLua

local BIRD_TYPES = { 107, 111, 115, 168, 176 } -- small red, small blue, big green, purple special, gold award
local BOSS_TYPE = 201
local HITS_TO_CATCH = 5
local BULLET_SPEED = 10
local AUTO_FIRE_EVERY = 0.3
local HOLD_FIRE_EVERY = 0.2
local AUTO_LASER_EVERY = 7
local MAX_BIRDS = 12
local LASER_LIFE = 30 -- frames of 1/60 s
local HALF_W, HALF_H = 9.6, 5.4

local function clear()
  M.root, M.common, M.templates = nil, nil, nil
  M.birdCamera, M.modelCamera = nil, nil
  M.seats, M.live, M.pool, M.bulletPool, M.timers = {}, {}, {}, {}, {}
  M.catches, M.practice, M.touching, M.table = 0, false, false, false
end
clear()
M.nextUid = 1
M.shotUid = 1

local function component(tran, kind)
  return tran ~= nil and tran.GameObject:GetComponent(kind) or nil
end

function M.Template(name)
  if M.templates == nil then return nil end
  local t = M.templates:Find(name)
  return t and t.GameObject or nil
end

function M.after(seconds, fn)
  M.timers[#M.timers + 1] = { left = seconds, fn = fn }
end

-- ---------------------------------------------------------------- scene moments

function M.LuaAwake(root)
  clear()
  M.root = root
  M.common = root:Find("Node_Bg/Bird_Pos/common")
  M.templates = root:Find("Templates")
  M.birdCamera = component(root:Find("BirdCamera"), "Camera")
  M.modelCamera = component(root:Find("ModelCamera"), "Camera")
  for i = 1, 4 do
    local seat = root:Find("Seat" .. i)
    if seat ~= nil then
      M.seats[i] = { tran = seat, cannon = seat:Find("Cannon"), barrel = seat:Find("Cannon/Barrel"),
        bullets = seat:Find("Bullet"), effect = seat:Find("Effect") }
    end
  end
  local catches = FindObject("Canvas/Catches")
  M.catchText = catches and catches:GetComponent("Text") or nil
  print("BattleManagerLua: the battle scene is up")
end

function M.LuaStart(root)
  M.mySeat = 1
  -- Formations, special cannons, coin sprays and click bursts (their manager registers its replies now).
  if BattleEffectsLua ~= nil then BattleEffectsLua.Start() end
  if rawget(_G, "BattleTableLua") ~= nil and BattleTableLua.init ~= nil then
    M.table = true
    UpdateBeat:Add(M.Update)
    BattleTableLua.Start(M)
    return
  end
  M.StartPractice()
end

function M.LuaOnDestroy()
  UpdateBeat:Remove(M.Update)
  if M.table then BattleTableLua.Stop() end
  if BattleEffectsLua ~= nil then BattleEffectsLua.Stop() end
  print("BattleManagerLua: the battle scene is gone")
  clear()
end

-- ---------------------------------------------------------------- the battle windows' questions

-- The player's cannon: the equipped weapon, else the starting cannon.
function M.GetMyCannonId()
  local equipped = rawget(_G, "MgrShopLua") and MgrShopLua.equippedWeapon or nil
  return tonumber(equipped) or 20000
end

-- The emote panel opened: a press that opens it is no shot.
function M.StopFace()
  M.touching = false
end

-- ---------------------------------------------------------------- touches

local function pointerWorld()
  local cam = M.birdCamera
  if cam == nil then return nil end
  local p = Input.MousePosition
  local w = cam:ScreenToWorldPoint(Vector3.New(p.X, p.Y, -cam.Transform.Position.Z))
  return Vector3.New(w.X, w.Y, 0)
end

local function clickBurst(at)
  local parent = MgrClickEffectPosLua.transform
  local template = M.Template("ClickBurst")
  if parent == nil or template == nil then return end
  local burst = TransformExtension.AddChildFromPrefab(parent, template, "ClickBurst")
  burst.Transform.Position = Vector3.New(at.X, at.Y, -0.5)
end

function M.LuaOnTouchBegan()
  local at = pointerWorld()
  if at == nil then return end
  M.touching = true
  M.holdWait = HOLD_FIRE_EVERY
  clickBurst(at)
  M.FireAt(at)
end

-- Our shot: at a server's table a request (the bullet flies on the server's word), else the practice cannon.
function M.FireAt(at)
  if M.table then BattleTableLua.Fire(at) else M.Fire(M.mySeat, at) end
end

function M.LuaOnTouchMoved()
  local at = pointerWorld()
  if at ~= nil then M.Aim(M.mySeat, at) end
end

function M.LuaOnTouchEnded() M.touching = false end
function M.LuaOnTouchCancel() M.touching = false end

-- ---------------------------------------------------------------- birds

local function randomSide()
  return math.random() < 0.5 and -1 or 1
end

-- A path for a new bird: across the view from one side to the other, as a line, a Bezier or a spline.
local function sendOnPath(bird, kind, seconds, elapsed)
  local side = randomSide()
  local sx, ex = -side * (HALF_W + 1.5), side * (HALF_W + 1.5)
  local sy, ey = math.random() * 6 - 3, math.random() * 6 - 3
  if kind == 0 then
    bird:MoveWithLine(0, elapsed, Vector2.New(sx, sy), Vector2.New(ex, ey), seconds)
  elseif kind == 1 then
    bird.Transform.Position = Vector3.New(sx, sy, 0)
    local bend = (math.random() < 0.5 and -1 or 1) * (2 + math.random() * 2)
    bird:MoveWithBezier(0, elapsed, Vector2.New(sx * 0.35, sy + bend), Vector2.New(ex * 0.35, ey - bend), Vector2.New(ex, ey), seconds)
  else
    local points = {}
    for i = 0, 4 do
      local x = sx + (ex - sx) * i / 4
      local y = (i == 0 or i == 4) and (i == 0 and sy or ey) or (math.random() * 7 - 3.5)
      points[#points + 1] = Vector3.New(x, y, 0)
    end
    bird:MoveWithSpline(0, elapsed, points, seconds)
  end
end

-- Builds a bird from its record; the result is its component.
function M.createBird(info, ani)
  local kind = info.t
  local template = M.Template("Bird_" .. ToText(info.template or kind)) or M.Template("Bird_107")
  if template == nil or M.common == nil then
    Log.Error("BattleManagerLua.createBird: no template for bird type " .. ToText(kind))
    return nil
  end
  local pool = M.pool[kind]
  local go = pool ~= nil and table.remove(pool) or nil
  if go == nil then go = TransformExtension.AddChildFromPrefab(M.common, template, "Bird_" .. ToText(kind)) end
  local bird = go:GetComponent("BirdBase")
  if bird == nil then
    -- A pooled object that lost its bird (destroyed with its scene part): build a fresh one.
    go = TransformExtension.AddChildFromPrefab(M.common, template, "Bird_" .. ToText(kind))
    bird = go:GetComponent("BirdBase")
  end
  if bird == nil then
    Log.Error("BattleManagerLua.createBird: the template of bird type " .. ToText(kind) .. " has no bird component")
    go:SetActive(false)
    return nil
  end
  bird:SysIsDied(false)
  bird:SysCouldCollision(true)
  bird.ID = kind
  bird.SkinId = info.sk
  go:SetActive(true)
  bird.UID = info.i
  local t = bird.pTable
  if t == nil then
    Log.Error("BattleManagerLua.createBird: bird " .. ToText(info.i) .. " has no script table")
    return bird
  end
  t.kind = kind
  t.catching = false
  if t.model ~= nil and not t.modelReady then
    t.model:Init(M.modelCamera, t, true)
    t.modelReady = true
  end
  M.live[info.i] = t
  print(string.format("battle: created bird %d of type %d", info.i, kind))
  return bird
end

local function newBird(kind, elapsedShare)
  local info = BirdInfo.New()
  info.t = kind
  info.i = M.nextUid
  M.nextUid = M.nextUid + 1
  local bird = M.createBird(info, false)
  if bird == nil then return end
  local boss = kind == BOSS_TYPE
  local seconds = boss and 26 or (kind == 115 and 17 or 13) + math.random() * 3
  if boss then
    bird.Transform.Position = Vector3.New(-HALF_W - 2.5, -0.5, 0)
    bird:MoveWithSpline(0, seconds * (elapsedShare or 0), {
      Vector3.New(-HALF_W - 2.5, -0.5, 0), Vector3.New(-4, 1.6, 0), Vector3.New(1, -1.2, 0),
      Vector3.New(5.5, 1.4, 0), Vector3.New(HALF_W + 2.5, 0.3, 0) }, seconds)
  else
    sendOnPath(bird, bird.UID % 3, seconds, seconds * (elapsedShare or 0))
  end
end

function M.ModelBirds()
  local list = {}
  for _, t in pairs(M.live) do
    if t.model ~= nil and not t.catching then list[#list + 1] = t end
  end
  return list
end

function M.BulletScreenPoint(position)
  local cam = M.birdCamera
  if cam == nil then return Vector2.New(-1, -1) end
  local s = cam:WorldToScreenPoint(position)
  return Vector2.New(s.X, s.Y)
end

function M.OnBirdHit(bird, bullet)
  if M.table then return BattleTableLua.OnBulletHit(bird, bullet) end
  if bird.catching then return end
  bird.hits = (bird.hits or 0) + 1
  bird.com:ChangeColor()
  if BattleEffectsLua ~= nil then BattleEffectsLua.OnPracticeHit(bird) end
  if bird.hits >= HITS_TO_CATCH then
    bird.catching = true
    M.catches = M.catches + 1
    if M.catchText ~= nil then M.catchText.Content = "捕获 " .. M.catches end
    print(string.format("battle: bird %d caught after %d hits", bird.uid, bird.hits))
    bird.com:BeCatchedAni()
    if BattleEffectsLua ~= nil then BattleEffectsLua.OnCatch(MgrGameData.Instance.UserId, 0, bird.com) end
  end
end

-- The die animation has played out (the component set IsDied): the bird goes back to its pool.
function M.OnBirdDied(bird)
  print(string.format("battle: bird %d died", bird.uid))
  M.after(0, function() M.Recycle(bird) end)
end

function M.OnBirdLeft(bird)
  M.Recycle(bird)
end

function M.Recycle(bird)
  if M.live[bird.uid] ~= bird then return end
  M.live[bird.uid] = nil
  local go = bird.go
  if IsNil(go) then return end
  bird.com:SysIsVisible(false)
  go:SetActive(false)
  bird.com.UID = 0
  local pool = M.pool[bird.kind]
  if pool == nil then pool = {}; M.pool[bird.kind] = pool end
  pool[#pool + 1] = go
end

-- ---------------------------------------------------------------- cannons

function M.Aim(seatIndex, target)
  local seat = M.seats[seatIndex]
  if seat == nil or seat.cannon == nil then return nil end
  local from = seat.cannon.Position
  local dx, dy = target.X - from.X, target.Y - from.Y
  local len = math.sqrt(dx * dx + dy * dy)
  if len < 0.01 then return nil end
  if seat.barrel ~= nil then seat.barrel.EulerAngles = Vector3.New(0, 0, math.deg(math.atan2(dy, dx)) - 90) end
  return dx / len, dy / len, from
end

function M.Fire(seatIndex, target)
  local ux, uy = M.Aim(seatIndex, target)
  if ux == nil then return end
  M.Launch(seatIndex, ux, uy)
end

-- A bullet from the seat's cannon along a unit direction; `shot` tells whose it is (a table's shot).
function M.Launch(seatIndex, ux, uy, shot)
  local seat = M.seats[seatIndex]
  if seat == nil or seat.cannon == nil then return end
  local from = seat.cannon.Position
  if seat.barrel ~= nil then seat.barrel.EulerAngles = Vector3.New(0, 0, math.deg(math.atan2(uy, ux)) - 90) end
  local go = table.remove(M.bulletPool)
  if go == nil then
    local template = M.Template("Bullet")
    if template == nil then return end
    go = TransformExtension.AddChildFromPrefab(seat.bullets, template, "Bullet")
  end
  go:SetActive(true)
  local t = go:GetComponent("BulletBase").bulletTable
  if t == nil then return end
  t:Launch(Vector3.New(from.X + ux * 1.1, from.Y + uy * 1.1, -0.2), ux * BULLET_SPEED, uy * BULLET_SPEED, seatIndex, shot)
  return t
end

function M.ReturnBullet(t, burst)
  if burst then
    local template = M.Template("HitBurst")
    if template ~= nil and M.common ~= nil then
      local fx = TransformExtension.AddChildFromPrefab(M.common, template, "HitBurst")
      local p = t.tran.Position
      fx.Transform.Position = Vector3.New(p.X, p.Y, -0.5)
    end
  end
  if IsNil(t.go) then return end
  t.go:SetActive(false)
  M.bulletPool[#M.bulletPool + 1] = t.go
end

-- A beam from the seat's cannon towards the target: the laser component reports what it touches.
function M.FireLaser(seatIndex, target)
  local ux, uy, from = M.Aim(seatIndex, target)
  if ux == nil then return end
  local seat = M.seats[seatIndex]
  local go = seat.laser
  if IsNil(go) then
    local template = M.Template("Laser")
    if template == nil then return end
    go = TransformExtension.AddChildFromPrefab(seat.effect, template, "Laser")
    seat.laser = go
  end
  go:SetActive(false)
  go.Transform.Position = Vector3.New(from.X + ux * 0.9, from.Y + uy * 0.9, -0.3)
  go.Transform.EulerAngles = Vector3.New(0, 0, math.deg(math.atan2(uy, ux)) - 90)
  local laser = go:GetComponent("Laser")
  laser.IsDied = false
  laser.PlayerID = MgrGameData.Instance.UserId
  laser.UID = M.shotUid
  laser.ID = 1
  laser.CurRot = math.deg(math.atan2(uy, ux))
  laser.MaxLife = LASER_LIFE
  M.shotUid = M.shotUid + 1
  go:SetActive(true)
  laser:ShootDelay()
  print(string.format("battle: laser %d fired", laser.UID))
  local shot = laser.UID
  -- The beam shows for its life; it stays on (invisible, dead) until its end report has gone.
  M.after(LASER_LIFE / 60, function()
    if laser.UID == shot then laser.IsDied = true; go.Transform.LocalScale = Vector3.New(0.0001, 1, 1) end
  end)
  M.after(LASER_LIFE / 60 + 0.3, function()
    if laser.UID == shot and not IsNil(go) then go:SetActive(false); go.Transform.LocalScale = Vector3.New(1, 1, 1) end
  end)
end

local function nearestBird(seatIndex)
  local seat = M.seats[seatIndex]
  if seat == nil or seat.cannon == nil then return nil end
  local from = seat.cannon.Position
  local best, bestD = nil, nil
  for _, t in pairs(M.live) do
    if not t.catching and t.visible then
      local p = t.tran.Position
      local d = (p.X - from.X) ^ 2 + (p.Y - from.Y) ^ 2
      if bestD == nil or d < bestD then best, bestD = t, d end
    end
  end
  return best
end

-- ---------------------------------------------------------------- the practice table

function M.StartPractice()
  M.practice = true
  M.spawnWait, M.bossWait, M.fireWait, M.laserWait = 0.6, 2, AUTO_FIRE_EVERY, AUTO_LASER_EVERY
  M.autoFire = BattleManager.AutoFire
  math.randomseed(7)
  UpdateBeat:Add(M.Update)
  -- A flock already on its way, so the table is not empty at first sight.
  for i = 1, 6 do newBird(BIRD_TYPES[(i - 1) % #BIRD_TYPES + 1], 0.25 + 0.08 * i) end
  print("BattleManagerLua: practice table started" .. (M.autoFire and " (auto-fire)" or ""))
end

local function countLive()
  local n, boss = 0, false
  for _, t in pairs(M.live) do
    n = n + 1
    if t.kind == BOSS_TYPE then boss = true end
  end
  return n, boss
end

function M.Update(dt)
  local due = M.timers
  M.timers = {}
  for _, timer in ipairs(due) do
    timer.left = timer.left - dt
    if timer.left <= 0 then timer.fn() else M.timers[#M.timers + 1] = timer end
  end
  if M.table then
    BattleTableLua.Update(dt)
    if M.touching then
      M.holdWait = M.holdWait - dt
      if M.holdWait <= 0 then
        M.holdWait = HOLD_FIRE_EVERY
        local at = pointerWorld()
        if at ~= nil then M.FireAt(at) end
      end
    end
    return
  end
  if not M.practice then return end
  local n, boss = countLive()
  M.spawnWait = M.spawnWait - dt
  if M.spawnWait <= 0 then
    M.spawnWait = 0.9 + math.random() * 0.6
    if n < MAX_BIRDS then newBird(BIRD_TYPES[math.random(#BIRD_TYPES)], 0) end
  end
  M.bossWait = M.bossWait - dt
  if M.bossWait <= 0 then
    M.bossWait = 6
    if not boss then newBird(BOSS_TYPE, 0.12) end
  end
  if M.touching then
    M.holdWait = M.holdWait - dt
    if M.holdWait <= 0 then
      M.holdWait = HOLD_FIRE_EVERY
      local at = pointerWorld()
      if at ~= nil then M.Fire(M.mySeat, at) end
    end
  end
  if Input.GetKeyDown(KeyCode.L) then
    local at = pointerWorld()
    local target = nearestBird(M.mySeat)
    M.FireLaser(M.mySeat, target ~= nil and target.tran.Position or at or Vector3.New(0, 0, 0))
  end
  if M.autoFire then
    M.fireWait = M.fireWait - dt
    if M.fireWait <= 0 then
      M.fireWait = AUTO_FIRE_EVERY
      local target = nearestBird(M.mySeat)
      if target ~= nil then M.Fire(M.mySeat, target.tran.Position) end
    end
    M.laserWait = M.laserWait - dt
    if M.laserWait <= 0 then
      M.laserWait = AUTO_LASER_EVERY
      local target = nearestBird(M.mySeat)
      if target ~= nil then M.FireLaser(M.mySeat, target.tran.Position) end
    end
  end
end

-- ---- the shop at a table: the totals the server gave after an exchange (the seat is GetMySeatID's) ----

function M.RefreshCoinNum(seat, coins, diamonds, coupons)
  print(string.format("BattleManagerLua.RefreshCoinNum: seat %d, coins %s, diamonds %s, coupons %s", seat, ToText(coins), ToText(diamonds), ToText(coupons)))
  local t = rawget(_G, "BattleTableLua")
  local mine = t ~= nil and t.MySeat ~= nil and t.MySeat() or nil
  if mine ~= nil then
    mine.balance = coins
    if t.ShowSeats ~= nil then t.ShowSeats() end
  end
end

-- The world position of the player's own cannon (a gift's items fly there at a table).
function M.GetMyCannonPosition()
  local seat = M.seats ~= nil and M.seats[M.mySeat or 1] or nil
  if seat == nil or seat.cannon == nil or IsNil(seat.cannon) then return Vector3.New(0, 0, 0) end
  return seat.cannon.Position
end

return BattleManagerLua
