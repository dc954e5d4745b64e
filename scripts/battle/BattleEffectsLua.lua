-- The battle's formations, special-cannon effects, coin sprays and small effects, on the script side.
-- The native components call the functions below (on MgrBattleDataLua, BattleManagerLua, BattleResMgrLua,
-- BulletFactoryLua); the table scripts call BattleEffectsLua:
--   BattleEffectsLua.TakeFormations(birds)  the bird records of a table state or a new-bird notice: the
--                                           formation birds (battleArray set) are shown by their template,
--                                           the others are returned for the ordinary road;
--   BattleEffectsLua.OnCatch(userId, chip, birdCom)  a catch: a coin spray from the bird to the seat;
--   BattleEffectsLua.OnIce(seconds)         the table's ice pause (every bird and formation stands still).
-- Keys on a table: I ice, K the next special cannon (freeze, stop, kill, ordinary), G lock the nearest bird.
BattleEffectsLua = BattleEffectsLua or {}
local M = BattleEffectsLua
-- The modules this one adds functions to (some load after it).
BattleResMgrLua = BattleResMgrLua or {}
MgrBattleDataLua = MgrBattleDataLua or {}
BattleManagerLua = BattleManagerLua or {}

local ICE_SECONDS = 5
local ICE_NTF = 0x401000A
local FORMATION_TAIL = 1.5 -- seconds a formation stays after its last bird's flight
local LATE_FORMATION_MIN = 0.3 -- a formation entered longer ago than this is fast-started to its point
local WEAPONS = { 20002, 20003, 20005, 20000 }
local WEAPON_NAMES = { [20000] = "普通炮", [20002] = "冰冻炮", [20003] = "定身炮", [20005] = "必杀炮" }
local PRACTICE_FORMATION_EVERY = 16
local PRACTICE_FIRST_ID = 2000000

-- Effect templates of the battle object pool by the paths native code asks for.
local TEMPLATES = {
  ["prefabs/Battle/Cannon/2/P_BUFF_jiansu01"] = "Fx_Freeze",
  ["prefabs/Battle/Cannon/3/P_BUFF_dingshen01"] = "Fx_Stop",
  ["prefabs/Battle/Cannon/5/P_cannon05_hit02"] = "Fx_Kill",
  ["prefabs/Battle/Effects/UIgoldegg03"] = "GoldCoin",
  ["prefabs/Battle/Effects/UIsilveregg03"] = "SilverCoin",
}

-- Flights of the formation templates' birds, as the local table gives them (seconds, by place).
local FLIGHTS = {
  [1] = function(k) return 14.5 end,
  [2] = function(k) return 12.5 + 0.8 * k end,
  [3] = function(k) return 19.93 end,
}
local COUNTS = { [1] = 6, [2] = 5, [3] = 5 }
local TYPES = { [1] = 107, [2] = 111, [3] = 115 }

local function reset()
  M.alive = {}        -- unique id -> true: the birds of formations being made that are still alive
  M.aliveCount = 0
  M.formations = {}   -- running formations: { go, ids, endsAt }
  M.pools = {}        -- template name -> list of put-aside objects
  M.iceLeft = 0
  M.weapon = 0
  M.lock = nil
  M.practiceWait = 3
  M.nextPracticeId = PRACTICE_FIRST_ID
end
reset()

local function root() return FindObject("BattleEffects") end

local function template(name)
  local r = root()
  local t = r and r.Transform:Find("Templates/" .. name)
  return t and t.GameObject or nil
end

local function poolNode()
  local r = root()
  local t = r and r.Transform:Find("Pool")
  return t
end

local function now() return Time.GameTime end

-- ---------------------------------------------------------------- start and end of a table

-- Called when the battle scene's root is up (after BattleManagerLua.LuaAwake).
function M.Start()
  reset()
  local mgr = CannonPropertiesMgr.Instance -- its reply handlers register now
  local clicks = MgrScreenClickEffect.Instance
  clicks:Init(template("ClickRing"), 0.5, 0)
  if BattleManagerLua.birdCamera ~= nil then clicks.CurrentCamera = BattleManagerLua.birdCamera end
  M.MakeSpraySeats()
  MgrNetWork.Instance:Regist(ICE_NTF, M.OnIceNotice, M)
  UpdateBeat:Add(M.Update)
  print("BattleEffectsLua: effects ready" .. (mgr ~= nil and "" or " (no cannon manager)"))
end

function M.Stop()
  UpdateBeat:Remove(M.Update)
  local net = MgrNetWork.Instance
  if net ~= nil then net:RemoveRegist(ICE_NTF) end
  GenerateGold.DestroyAll()
  reset()
end

-- A spray is laid out in interface units around the seat: each seat gets a node at its cannon whose child
-- "Effect" maps those units onto the birds' view (the coin templates are authored for it).
function M.MakeSpraySeats()
  M.spraySeats = {}
  local r = root()
  if r == nil or BattleManagerLua.seats == nil then return end
  for i, seat in pairs(BattleManagerLua.seats) do
    local go = GameObject.New("SpraySeat" .. i)
    go.Transform:SetParent(r.Transform, false)
    go.Transform.Position = seat.tran.Position
    local effect = GameObject.New("Effect")
    effect.Transform:SetParent(go.Transform, false)
    effect.Transform.LocalScale = Vector3.New(0.01, 0.01, 1)
    M.spraySeats[i] = go.Transform
  end
end

-- ---------------------------------------------------------------- the battle object pool

function BattleResMgrLua.GetBattleObj(path, kind)
  local name = TEMPLATES[path]
  if name == nil then
    Log.Error("BattleResMgrLua.GetBattleObj: no template for " .. ToText(path))
    return nil
  end
  local pool = M.pools[name]
  local go = pool ~= nil and table.remove(pool) or nil
  if IsNil(go) then
    local t = template(name)
    local parent = poolNode()
    if t == nil or parent == nil then
      Log.Error("BattleResMgrLua.GetBattleObj: template " .. name .. " is missing from the scene")
      return nil
    end
    go = TransformExtension.AddChildFromPrefab(parent, t, name)
  end
  go:SetActive(true)
  return go
end

function BattleResMgrLua.DestroyBattleObj(go)
  if IsNil(go) then return end
  local parent = poolNode()
  go:SetActive(false)
  if parent ~= nil then go.Transform:SetParent(parent, false) end
  local pool = M.pools[go.Name]
  if pool == nil then pool = {}; M.pools[go.Name] = pool end
  pool[#pool + 1] = go
end

BulletFactoryLua = BulletFactoryLua or {}
function BulletFactoryLua.RecycleHitEffects(go)
  if not IsNil(go) then go:SetActive(false) end
end

-- ---------------------------------------------------------------- birds for the native components

function MgrBattleDataLua.GetGroupBirdsDictAliveCount() return M.aliveCount end
function MgrBattleDataLua.ExistGroupBirdsDictAlive(uid) return M.alive[uid] == true end

function MgrBattleDataLua.RemoveBird(uid)
  if BattleManagerLua.live ~= nil then BattleManagerLua.live[uid] = nil end
end

function MgrBattleDataLua.AddBird(uid, bird, group) end

function MgrBattleDataLua.GetIsBirdCreate(uid)
  local t = BattleManagerLua.live ~= nil and BattleManagerLua.live[uid] or nil
  return t ~= nil and not IsNil(t.com) and not t.catching
end

function MgrBattleDataLua.GetBirdBaseId(uid)
  local t = BattleManagerLua.live ~= nil and BattleManagerLua.live[uid] or nil
  return t ~= nil and t.com or nil
end

local function markGone(uid)
  if M.alive[uid] then
    M.alive[uid] = nil
    M.aliveCount = M.aliveCount - 1
  end
end

-- The object of a formation bird: a copy of the bird type's template. A column bird lives under the
-- birds' node (its own path moves it); the other birds ride their template and keep their size there.
function BattleManagerLua.GetBirdObj(skin, at)
  local kind = skin
  local t = BattleManagerLua.Template("Bird_" .. ToText(kind)) or BattleManagerLua.Template("Bird_107")
  if t == nil or IsNil(at) then return nil end
  local column = at.GameObject:GetComponent("TweenFollowBird")
  local parent = at
  if column ~= nil and column._TransTarget ~= nil then parent = BattleManagerLua.common end
  if parent == nil then return nil end
  local go = TransformExtension.AddChildFromPrefab(parent, t, "Bird_" .. ToText(kind))
  local base = t.Transform.LocalScale
  local k = parent.LossyScale.X
  if k == 0 then k = 1 end
  go.Transform.LocalScale = Vector3.New(base.X / k, base.Y / k, 1)
  go.Transform.LocalPosition = Vector3.New(0, 0, 0)
  return go
end

-- A new formation bird: the table's scripts know it like any other bird.
function BattleManagerLua.InvokeCreateBirdListener(bird)
  local t = bird.pTable
  if t == nil or BattleManagerLua.live == nil then return end
  t.kind = bird.ID
  t.catching = false
  t.formation = true
  BattleManagerLua.live[bird.UID] = t
  markGone(bird.UID)
  print(string.format("battle: formation bird %d of type %d", bird.UID, bird.ID))
end

function BattleManagerLua.GetMySeatID() return BattleManagerLua.mySeat or 1 end

function BattleManagerLua.GetIcePauseTime() return M.iceLeft end

-- ---------------------------------------------------------------- formations

-- Shows one formation: its template, the bird type and skin, the first id; only the listed ids are made.
-- A formation that entered lateSeconds ago (a late joiner's) fast-starts to where it has got to: its
-- paths and its column play faster for their speed-up time, which makes up exactly the time missed.
function M.StartFormation(array, firstId, ids, birdType, lateSeconds)
  local t = template("Formation_" .. ToText(array))
  local parent = root()
  if t == nil or parent == nil then
    Log.Error("BattleEffectsLua: no template for formation " .. ToText(array))
    return nil
  end
  for _, id in ipairs(ids) do
    if not M.alive[id] then M.alive[id] = true; M.aliveCount = M.aliveCount + 1 end
  end
  local go = TransformExtension.AddChildFromPrefab(parent.Transform, t, "Formation_" .. ToText(array))
  for _, c in ipairs(M.Parts(go, { "BirdCreateAllChilds", "TweenFollowBird" })) do
    c:SetBirdInfo(birdType, birdType)
    c:SetBirdBeginUID(firstId)
  end
  local late = (lateSeconds ~= nil and lateSeconds > LATE_FORMATION_MIN) and lateSeconds or 0
  if late > 0 then
    for _, c in ipairs(M.Parts(go, { "PathPointMove" })) do
      local budget = c._fSpeedUpTime > 0 and c._fSpeedUpTime or 1
      c._fTimeScale = 1 + late / budget
    end
    -- The column's speed-up budget is one second.
    for _, c in ipairs(M.Parts(go, { "TweenFollowBird" })) do c._fTimeScale = 1 + late end
  end
  local longest = 0
  for k = 0, (COUNTS[array] or 1) - 1 do longest = math.max(longest, FLIGHTS[array] and FLIGHTS[array](k) or 15) end
  M.formations[#M.formations + 1] = { go = go, ids = ids, endsAt = now() + math.max(longest - late, 0) + FORMATION_TAIL }
  if M.iceLeft > 0 then M.FreezeFormation(go, true) end
  print(string.format("battle: formation %d from bird %d (%d birds)%s", array, firstId, #ids,
    late > 0 and string.format(", %.1f s in", late) or ""))
  return go
end

function M.TakeFormations(birds)
  local rest, groups, order = {}, {}, {}
  for _, b in ipairs(birds) do
    if b.battleArray ~= nil and b.battleArray >= 0 then
      local gid = (b.g ~= nil and b.g.gid) or b.battleArray
      local g = groups[gid]
      if g == nil then
        g = { array = b.battleArray, type = b.t, ids = {}, first = nil, enter = b.n }
        groups[gid] = g
        order[#order + 1] = gid
      end
      g.ids[#g.ids + 1] = b.i
      local first = b.i - b.battleArrayNum
      if g.first == nil or first < g.first then g.first = first end
    else
      rest[#rest + 1] = b
    end
  end
  for _, gid in ipairs(order) do
    local g = groups[gid]
    -- Every bird of a formation enters with it: its entry time tells how far the formation has got.
    local late = 0
    if g.enter ~= nil and BattleManager ~= nil then late = math.max(0, (BattleManager.TableNowMs - g.enter) / 1000) end
    M.StartFormation(g.array, g.first, g.ids, g.type, late)
  end
  return rest
end

-- The formation's moving parts stand still or go on (the column's birds carry their own paths: those are
-- stopped with the birds).
function M.FreezeFormation(go, frozen)
  for _, c in ipairs(M.Parts(go, { "PathPointMove", "TweenFollowBird" })) do
    if frozen then c:StopMove() else c:StartMove() end
  end
end

-- The components of these kinds on a formation template's root, its "Mover" and its "Leader".
function M.Parts(go, kinds)
  local list = {}
  for _, path in ipairs({ "", "Mover", "Leader" }) do
    local tr = path == "" and go.Transform or go.Transform:Find(path)
    if tr ~= nil then
      for _, kind in ipairs(kinds) do
        local c = tr.GameObject:GetComponent(kind)
        if c ~= nil then list[#list + 1] = c end
      end
    end
  end
  return list
end

-- A practice table has no server: it sends a formation now and then, with ids of its own.
local function practiceFormation()
  local kind = math.floor((M.nextPracticeId - PRACTICE_FIRST_ID) / 10) % 3 + 1
  local ids = {}
  for k = 0, COUNTS[kind] - 1 do ids[#ids + 1] = M.nextPracticeId + k end
  M.StartFormation(kind, M.nextPracticeId, ids, TYPES[kind])
  M.nextPracticeId = M.nextPracticeId + 10
end

-- ---------------------------------------------------------------- coin sprays

function M.OnCatch(userId, chip, birdCom)
  local spray = GenerateGold.Get()
  spray:StartGenerate(userId, chip, birdCom, false, false)
end

-- The seat (of the battle scene's four) a player sits at: at a server's table as the table shows it,
-- on the practice table the player's own.
local function seatIndexOf(userId)
  local tbl = rawget(_G, "BattleTableLua")
  if BattleManagerLua.table and tbl ~= nil and tbl.seatsByUser ~= nil and tbl.seatsByUser[userId] ~= nil then
    return tbl.ShownSeat(tbl.seatsByUser[userId].sid) + 1
  end
  return BattleManagerLua.mySeat or 1
end

local function seatOf(userId)
  return BattleManagerLua.seats ~= nil and BattleManagerLua.seats[seatIndexOf(userId)] or nil
end

function BattleManagerLua.GetTransform(userId)
  local i = seatIndexOf(userId)
  if M.spraySeats ~= nil and M.spraySeats[i] ~= nil then return M.spraySeats[i] end
  local seat = seatOf(userId)
  return seat ~= nil and seat.tran or nil
end

-- The caught amount rises and fades over the spray's centre.
function BattleManagerLua.ShedGoldEffects(effect, localPos, chip)
  -- At a server's table the table's own catch label shows the amount.
  if chip == nil or chip <= 0 or IsNil(effect) or BattleManagerLua.table then return end
  local canvas = FindObject("Canvas")
  local t = template("GoldLabel")
  local cam = BattleManagerLua.birdCamera
  if canvas == nil or t == nil or cam == nil then return end
  local label = TransformExtension.AddChildFromPrefab(canvas.Transform, t, "GoldLabel")
  local world = effect:TransformPoint(localPos)
  local s = cam:WorldToScreenPoint(world)
  local rect = label.Transform
  rect.AnchoredPosition = Vector2.New(s.X * 1920 / Screen.Width, s.Y * 1080 / Screen.Height)
  label:GetComponent("Text").Content = "+" .. ToText(chip)
  Tweens.MoveLocal(rect, rect.LocalPosition + Vector3.New(0, 90, 0), 1.4)
  Tweens.FadeTo(label, 0, 1.6):WhenDone(function() if not IsNil(label) then GameObject.Destroy(label) end end)
end

-- The coins fly to the seat's cannon one after another and go back to the pool; then the spray.
function BattleManagerLua.MoveToPlayer(userId, coins, flag, spray)
  local seat = seatOf(userId)
  local n = coins.Count
  local target = seat ~= nil and seat.cannon ~= nil and seat.cannon.Position or Vector3.New(0, -5, 0)
  local left = n
  local function done()
    left = left - 1
    if left <= 0 and not IsNil(spray) then spray:Recycle() end
  end
  if n == 0 then done() return end
  for i = 0, n - 1 do
    local coin = coins[i]
    if IsNil(coin) then done() else
      Tweens.Move(coin.Transform, Vector3.New(target.X, target.Y, -0.3), 0.45):Delay(0.04 * i):Easing(Ease.QuadIn)
        :WhenDone(function() BattleResMgrLua.DestroyBattleObj(coin) done() end)
    end
  end
end

-- ---------------------------------------------------------------- ice, special cannons, lock

function M.OnIce(seconds)
  M.iceLeft = seconds or ICE_SECONDS
  if BattleManagerLua.live ~= nil then
    for _, t in pairs(BattleManagerLua.live) do
      if not IsNil(t.com) then
        t.com:Pause()
        local move = t.go:GetComponent("PathPointMove")
        if move ~= nil then move:StopMove() end
      end
    end
  end
  for _, f in ipairs(M.formations) do
    if not IsNil(f.go) then M.FreezeFormation(f.go, true) end
  end
  for _, f in ipairs(M.formations) do f.endsAt = f.endsAt + M.iceLeft end
  print(string.format("battle: the table freezes for %.1f s", M.iceLeft))
end

-- A server's table froze (any player's ice skill): its birds stand still for the table's ice time.
function M.OnIceNotice(self, recv)
  local user = tonumber(string.match(recv.Text, '"u"%s*:%s*(%d+)'))
  print("battle: the ice skill of user " .. ToText(user))
  M.OnIce(ICE_SECONDS)
  -- The player's own stop-bird skill counts for the missions.
  if user ~= nil and user == MgrGameData.Instance.UserId and MgrMissionLua ~= nil then MgrMissionLua.OnSkill(203) end
end

-- The ice key: at a server's table the server freezes everyone (its notice comes back); on the practice
-- table the freeze is local.
function M.RequestIce()
  if BattleManagerLua.table then
    MgrNetWork.Instance:SendJson(IceBirdReq.New())
  else
    M.OnIce(ICE_SECONDS)
  end
end

local function thaw()
  if BattleManagerLua.live ~= nil then
    for _, t in pairs(BattleManagerLua.live) do
      if not IsNil(t.com) then
        t.com:Resume()
        local move = t.go:GetComponent("PathPointMove")
        if move ~= nil then move:StartMove() end
      end
    end
  end
  for _, f in ipairs(M.formations) do
    if not IsNil(f.go) then M.FreezeFormation(f.go, false) end
  end
  print("battle: the table thaws")
end

-- The next special cannon: the shop equips it (the server's word decides at a real table).
function M.NextWeapon()
  local at = 1
  for i, w in ipairs(WEAPONS) do if w == M.weapon then at = i % #WEAPONS + 1 end end
  M.weapon = WEAPONS[at]
  MgrShop.Instance:EquippedWeapon(M.weapon)
  print("battle: cannon " .. WEAPON_NAMES[M.weapon])
  local label = FindObject("Canvas/Weapon")
  if label ~= nil then label:GetComponent("Text").Content = WEAPON_NAMES[M.weapon] end
end

-- A practice hit of a special cannon is settled here, through the same steps as the server's reply.
function M.OnPracticeHit(bird)
  if M.weapon == 0 or M.weapon == 20000 or bird == nil then return end
  local cmd = ({ [20002] = 0x2010046, [20003] = 0x2010047, [20005] = 0x2010048 })[M.weapon]
  local mgr = CannonPropertiesMgr.Instance
  if mgr:IsIgnore(bird.kind or 0) then return end
  mgr:SettleLocally(cmd, bird.uid, M.weapon == 20003 and 3 or 0)
end

local function canvasChild(name)
  local canvas = FindObject("Canvas")
  local t = canvas and canvas.Transform:Find(name)
  return t and t.GameObject or nil
end

local function lockGuide() return canvasChild("LockAnchor/LockGuide") end

-- The lock key: at a server's table the server switches the lock (its reply, and its notice to the others,
-- come back through the battle data script); on the practice table the lock is local.
function M.RequestLock()
  if BattleManagerLua.table then
    MgrNetWork.Instance:SendJson(LockBirdReq.New())
  else
    M.ToggleLock()
  end
end

-- A lock reply or notice of a server's table (the packet as received): the player's own lock follows the
-- server's state; another player's is only logged.
function M.OnLockData(packet)
  local text = packet ~= nil and packet.Text or ""
  local state = tonumber(string.match(text, '"state"%s*:%s*(%-?%d+)'))
  local user = tonumber(string.match(text, '"u"%s*:%s*(%d+)'))
  if state == nil or user == nil then
    Log.Error("battle: a lock answer without its state or player: " .. text)
    return
  end
  if user ~= MgrGameData.Instance.UserId then
    print(string.format("battle: user %d's lock %s", user, state == 1 and "on" or "off"))
    return
  end
  if (state == 1) ~= (M.lock ~= nil) then M.ToggleLock() end
end

function M.ToggleLock()
  local guide = lockGuide()
  if M.lock ~= nil then
    M.lock = nil
    if guide ~= nil then LockSkillGuideEffect.Reset(guide) guide:SetActive(false) end
    print("battle: lock off")
    return
  end
  local best, bestD = nil, nil
  local seat = BattleManagerLua.seats ~= nil and BattleManagerLua.seats[BattleManagerLua.mySeat or 1] or nil
  if seat == nil or BattleManagerLua.live == nil then return end
  local from = seat.cannon.Position
  for _, t in pairs(BattleManagerLua.live) do
    if not t.catching and t.visible then
      local p = t.model ~= nil and t.model:GetLockTran() or nil
      local pos = (p ~= nil and p.Position) or t.tran.Position
      -- The most valuable bird in view (the boss when it is there), the nearer one of equal kind.
      local d = (t.kind or 0) * 1000 - math.sqrt((pos.X - from.X) ^ 2 + (pos.Y - from.Y) ^ 2)
      if bestD == nil or d > bestD then best, bestD = t, d end
    end
  end
  if best == nil then return end
  M.lock = best
  print(string.format("battle: lock on bird %d", best.uid))
end

-- The guide line is drawn on the interface: its owner and target are interface points over the cannon
-- and over the locked bird, moved each frame before the guide turns toward them.
local function updateLock()
  local guide = lockGuide()
  if guide == nil then return end
  local t = M.lock
  if t == nil or IsNil(t.com) or t.catching then
    if M.lock ~= nil then M.lock = nil; LockSkillGuideEffect.Reset(guide); guide:SetActive(false) end
    return
  end
  local cam = BattleManagerLua.birdCamera
  local seat = BattleManagerLua.seats[BattleManagerLua.mySeat or 1]
  local mark = canvasChild("LockMark")
  if cam == nil or seat == nil or mark == nil then return end
  local function ui(world)
    local s = cam:WorldToScreenPoint(world)
    return Vector2.New(s.X * 1920 / Screen.Width, s.Y * 1080 / Screen.Height)
  end
  local anchor = canvasChild("LockAnchor")
  if anchor == nil then return end
  anchor.Transform.AnchoredPosition = ui(seat.cannon.Position)
  local lockAt = t.model ~= nil and t.model:GetLockTran() or nil
  mark.Transform.AnchoredPosition = ui((lockAt ~= nil and lockAt.Position) or t.tran.Position)
  if not guide.ActiveSelf then
    guide:SetActive(true)
    mark:SetActive(true)
    LockSkillGuideEffect.Create(guide, mark)
  end
end

-- ---------------------------------------------------------------- per frame

function M.Update(dt)
  if M.iceLeft > 0 then
    M.iceLeft = M.iceLeft - dt
    if M.iceLeft <= 0 then M.iceLeft = 0; thaw() end
  end
  local keep = {}
  for _, f in ipairs(M.formations) do
    if now() >= f.endsAt or IsNil(f.go) then
      for _, id in ipairs(f.ids) do
        markGone(id)
        local t = BattleManagerLua.live ~= nil and BattleManagerLua.live[id] or nil
        if t ~= nil and BattleManagerLua.live[id] == t then BattleManagerLua.live[id] = nil end
      end
      if not IsNil(f.go) then GameObject.Destroy(f.go) end
    else
      keep[#keep + 1] = f
    end
  end
  M.formations = keep
  if BattleManagerLua.practice then
    M.practiceWait = M.practiceWait - dt
    if M.practiceWait <= 0 then
      M.practiceWait = PRACTICE_FORMATION_EVERY
      practiceFormation()
    end
  end
  if Input.GetKeyDown(KeyCode.I) and M.iceLeft <= 0 then M.RequestIce() end
  if Input.GetKeyDown(KeyCode.K) then M.NextWeapon() end
  if Input.GetKeyDown(KeyCode.G) then M.RequestLock() end
  updateLock()
end

return BattleEffectsLua
