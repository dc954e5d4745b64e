-- A server's table, from the hand-over of the battle entry on. The server owns the table: birds come by its
-- notices and fly their path points (a Catmull-Rom curve over their flight time, entered late by the time
-- already gone on the table's clock); our shot flies at once and is taken back when the server refuses it,
-- the other seats' shots fly from the server's shot notices; our bullets' contacts are reported, and a catch
-- shows what the server paid. Seat
-- balances come from the shot notices (the balance after the shot) and the catch notices (the amount paid).
-- Notices that arrive before the battle scene has started are kept and played at its start.
BattleTableLua = BattleTableLua or {}
local M = BattleTableLua
local cjson = require "cjson"

-- Wire commands: requests 0x01, replies 0x02, notices 0x04 in the top byte.
local SHOT_REQ, SHOT_ERR, SHOT_NTF = 0x1010002, 0x2010002, 0x4010002
local HIT_REQ, HIT_ACK, HIT_NTF = 0x1010004, 0x2010004, 0x4010004
local CATCH_NTF = 0x4010005
local NEXT_SCENE_NTF = 0x4010006
local BOARD_NTF = 0x4010001
local NEW_BIRD_NTF = 0x401002E
local BAG_ACK = 0x200808A
local NOTICES = { SHOT_ERR, SHOT_NTF, HIT_ACK, HIT_NTF, CATCH_NTF, NEXT_SCENE_NTF, BOARD_NTF, NEW_BIRD_NTF }
local STRENGTHEN_ACK = 0x2010053

M.TABLE_W, M.TABLE_H = 1920, 1080
M.UNITS = 100               -- table pixels per world unit (the bird camera shows 10.8 units of height)
M.MAX_IN_FLIGHT = 30        -- the server's bound of unsettled bullets per seat
M.UNSETTLED_MS = 20000      -- a bullet the server still counts although it hit nothing
M.BULLET_SPEED = 10
M.BULLET_LIFE = 18          -- seconds a bullet of the table keeps bouncing before it is dropped
M.AUTO_FIRE_EVERY = 0.3
M.FLOAT_SECONDS = 1.2

local function reset()
  M.initJson, M.init = nil, nil
  M.started = false
  M.pending = {}            -- notices kept until the scene starts: { fn, text }
  M.seatsByUser = {}        -- user id -> { sid, balance, multiple, bot }
  M.floaters = {}
  M.ownPending = 0          -- shots sent and not yet answered
  M.sent = {}               -- those shots in the order sent: { bullet, shot (its bullet's table) }
  M.unsettled = {}          -- our bullet index -> local ms of its shot notice
  M.reported = {}           -- our bullets whose hit went out before the server's shot notice came
  M.arena = nil             -- the arena panel (window 89) while it is open
  M.remaining = nil         -- bullets the server still lets us have in flight
end
reset()
M.nextBullet = M.nextBullet or 1 -- kept across a reconnect: the server holds the seat with its used indices

-- The arena panel's window is the battle's own: the window manager learns its template's name here.
UIManagerLua.SetName(89, "UIArenaCombat")

local function nowMs() return BattleManager.TableNowMs end

-- Formation birds (battleArray set) are shown by their formation template; the rest fly their points.
local function ordinary(list) return BattleEffectsLua ~= nil and BattleEffectsLua.TakeFormations(list) or list end

local function data() return MgrGameData.Instance end

local function net() return MgrNetWork.Instance end

local function decode(text)
  local ok, value = pcall(cjson.decode, text or "")
  if not ok or type(value) ~= "table" then return nil end
  return value
end

local function isError(value, text)
  return text == nil or text == "" or value == nil or value.error ~= nil
end

local function count(t)
  local n = 0
  for _ in pairs(t) do n = n + 1 end
  return n
end

-- ---------------------------------------------------------------- coordinates

-- A table point (pixels, y down) in world units on our screen: turned half round when our seat is at the top.
function M.ToWorld(px, py)
  local x, y = (px - M.TABLE_W / 2) / M.UNITS, (M.TABLE_H / 2 - py) / M.UNITS
  if data().RotateCoordinate == 1 then x, y = -x, -y end
  return x, y
end

-- A direction on our screen as the table's angle (degrees from "up" on the table, clockwise), and back.
function M.AngleOf(dx, dy)
  if data().RotateCoordinate == 1 then dx, dy = -dx, -dy end
  return math.deg(math.atan2(dx, dy))
end

function M.DirectionOf(angle)
  local r = math.rad(angle)
  local dx, dy = math.sin(r), math.cos(r)
  if data().RotateCoordinate == 1 then dx, dy = -dx, -dy end
  return dx, dy
end

function M.ShownSeat(sid)
  return data():GetShowSeatID(sid)
end

-- ---------------------------------------------------------------- the entry's calls

-- The scene is on its way: the bag reply (asked for after the "target" reply) ends the busy indicator.
function M.Prepare()
  net():Regist(BAG_ACK, M.OnBag, M)
end

-- The table's state (also again after a reconnect): notices are ours from now on.
function M.OnGameInit(json)
  local init = decode(json)
  if init == nil then
    Log.Error("BattleTableLua: the table's state is not readable")
    return
  end
  M.initJson, M.init = json, init
  M.sceneEnd = init["end"]
  for _, cmd in ipairs(NOTICES) do net():Regist(cmd, M.Receiver(cmd), M) end
  net():Regist(STRENGTHEN_ACK, M.OnStrengthen, M)
  if M.started then
    print("BattleTableLua: the table's state again (a reconnect); the table is laid anew")
    -- Shots sent while the connection was down never reached the server; those it settled stay counted.
    M.ownPending, M.sent = 0, {}
    ShootDelayLogic.StopCheck()
    M.pending = {}
    M.Lay()
  else
    M.pending = {}
  end
end

-- Before the scene started a notice waits; once it runs, each goes to its handler.
local handlers = {}

function M.Receiver(cmd)
  return function(self, recv)
    local fn = handlers[cmd]
    local text = recv.Text
    if not M.started then
      M.pending[#M.pending + 1] = { fn = fn, text = text }
      return
    end
    fn(text)
  end
end

-- ---------------------------------------------------------------- strengthening at the table

-- The table's answer to a strengthening attempt ({num}: 0 strengthened, above 0 failed with that many gems
-- back): the costs the server took are taken here too (diamonds, and the stones of an ordinary attempt in
-- the battle holder's counts), then the window plays its result; a refusal lets the player try again.
local UIStrengthen, StonesShortError, StonesShortText, FailedText = 15, 3, 14, 11
M.strengthenReplies = 0

local function sureToggle(face)
  local t = face ~= nil and face.Transform:Find("Toggle") or nil
  local toggle = t ~= nil and t.GameObject:GetComponent("Toggle") or nil
  return toggle ~= nil and toggle.IsOn == true
end

function M.OnStrengthen(self, recv)
  M.strengthenReplies = M.strengthenReplies + 1
  UIManagerLua.StopMum()
  local face = UIManagerLua.Get(UIStrengthen)
  local text = recv.Text
  local value = decode(text)
  if isError(value, text) then
    local code = value ~= nil and value.error or nil
    UIManagerLua.HintShow(LanguageLua.GetContent(code == StonesShortError and StonesShortText or FailedText))
    if face ~= nil then face:BindStrengthenButton() end
    return
  end
  local battle = MgrBattleButtonType.Instance
  local cost = battle.StrengthenConfigInfo
  if cost ~= nil then
    data():SetDiamondWithAdded(-cost.diamond)
    if not sureToggle(face) then
      for _, field in ipairs({ "pro_215", "pro_216", "pro_217", "pro_218" }) do
        if battle[field] ~= -9999 then battle[field] = battle[field] - cost.stone end
      end
    end
  end
  local num = tonumber(value.num) or 0
  if face == nil then
    print("BattleTableLua: a strengthening answer without the window (" .. num .. ")")
    return
  end
  if num > 0 then
    face:StrengthenLose(num)
  else
    face:StrengthenWin()
    local info = data().GameInfo
    if info ~= nil and cost ~= nil then info.MaxCannonRate = cost.multiple end
  end
end

function M.OnBag(self, recv)
  UIManagerLua.StopMum()
  print("BattleTableLua: the bag list arrived (" .. string.len(recv.Text) .. " characters)")
end

-- ---------------------------------------------------------------- the scene

function M.Start(battle)
  M.battle = battle
  M.started = true
  -- The player sits at a table: what native code sends to the table's holders rather than the hall's.
  data().IsInGame = true
  M.autoFire = BattleManager.AutoFire
  M.fireWait = M.AUTO_FIRE_EVERY
  M.Lay()
  if data().IsInAreana then M.ShowArena(true) end
  local waiting = M.pending
  M.pending = {}
  for _, p in ipairs(waiting) do p.fn(p.text) end
  print(string.format("BattleTableLua: table %d of room %d, seat %d (shown %d)%s", data().CurTableID, data().CurRoomType,
    data().CurSeatID, M.ShownSeat(data().CurSeatID), M.autoFire and " (auto-fire)" or ""))
end

function M.Stop()
  data().IsInGame = false
  if M.arena then M.ShowArena(false) end
  for _, cmd in ipairs(NOTICES) do
    local n = net()
    if n ~= nil then n:RemoveRegist(cmd) end
  end
  if net() ~= nil then net():RemoveRegist(STRENGTHEN_ACK) end
  local keepBullet = M.nextBullet
  reset()
  M.nextBullet = keepBullet
  M.battle = nil
end

-- Birds, seats and texts from the table's state: a late joiner sees the birds where they are now.
function M.Lay()
  local b = M.battle
  for _, bird in pairs(b.live) do b.Recycle(bird) end
  M.seatsByUser = {}
  for _, seat in ipairs(M.init.board or {}) do M.Seat(seat) end
  local own = M.seatsByUser[data().UserId]
  if own ~= nil then own.balance = data():GetCoin() end
  for _, info in ipairs(ordinary((M.init.map or {}).birds or {})) do M.Fly(info) end
  M.ShowSeats()
  M.SetText("Canvas/TopBar/TitlePlate/Title", string.format("第 %d 桌 · %s", data().CurTableID, M.RoomName()))
  local mine = M.MySeat()
  M.SetText("Canvas/Hint", string.format("点击或按住拖动瞄准开火 · 每发 %d 金币 · Tab 竞技面板", mine and mine.multiple or 1))
end

function M.RoomName()
  local room = EnterGameHelp.GetRoomInfoByType(data().CurRoomType)
  if room ~= nil and room.room_name ~= nil and room.room_name ~= "" then return room.room_name end
  return "房间 " .. ToText(data().CurRoomType)
end

function M.SetText(path, content)
  local go = FindObject(path)
  local text = go and go:GetComponent("Text")
  if text ~= nil then text.Content = content end
end

function M.Seat(board)
  local seat = M.seatsByUser[board.u] or {}
  seat.u, seat.sid, seat.multiple = board.u, board.sid, board.mt or 1
  M.seatsByUser[board.u] = seat
  return seat
end

function M.MySeat() return M.seatsByUser[data().UserId] end

local function money(n)
  if n == nil then return "—" end
  local s = string.format("%d", n)
  local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""):gsub("^%-,", "-"))
end

function M.ShowSeats()
  local shown = {}
  for _, seat in pairs(M.seatsByUser) do shown[M.ShownSeat(seat.sid)] = seat end
  for i = 0, 3 do
    local seat = shown[i]
    local text
    if seat == nil then text = "空座 · 等待加入…"
    elseif seat.u == data().UserId then text = "我 · 金币 " .. money(seat.balance)
    else text = (seat.sid + 1) .. "号座 · 金币 " .. money(seat.balance) end
    M.SetText("Canvas/SeatPlate" .. (i + 1) .. "/Name", text)
  end
end

-- ---------------------------------------------------------------- birds

local function templateKind(t)
  if t >= 107 and t <= 110 then return 107 end
  if t >= 111 and t <= 114 then return 111 end
  if t >= 115 and t <= 117 then return 115 end
  if t >= 161 and t <= 168 then return 168 end
  if t >= 176 and t <= 199 then return 176 end
  if t == 201 then return 201 end
  return 107
end
M.TemplateKind = templateKind

-- A bird of the table: enters at n (server ms), flies s ms along its points; none when it has already left.
function M.Fly(info)
  local b = M.battle
  local p = info.p
  if b == nil or info.i == nil or type(p) ~= "table" or #p < 4 or (info.s or 0) <= 0 then
    Log.Error("BattleTableLua: a bird without a usable path (" .. ToText(info.i) .. ")")
    return nil
  end
  local elapsed = nowMs() - (info.n or 0)
  if elapsed >= info.s then return nil end
  if b.live[info.i] ~= nil then return b.live[info.i] end
  local bird = b.createBird({ t = info.t, i = info.i, sk = info.sk or 0, template = templateKind(info.t) }, false)
  if bird == nil then return nil end
  local points = {}
  for k = 1, #p - 1, 2 do
    local x, y = M.ToWorld(p[k], p[k + 1])
    points[#points + 1] = Vector3.New(x, y, 0)
  end
  bird.Transform.Position = points[1]
  local wait = elapsed < 0 and -elapsed / 1000 or 0
  bird:MoveWithSpline(wait, math.max(elapsed, 0) / 1000, points, info.s / 1000)
  local t = bird.pTable
  if t ~= nil then t.multiple = info.m end
  return t
end

handlers[NEW_BIRD_NTF] = function(text)
  local ntf = decode(text)
  if ntf == nil then return end
  for _, info in ipairs(ordinary(ntf.birds or {})) do M.Fly(info) end
end

handlers[NEXT_SCENE_NTF] = function(text)
  local ntf = decode(text)
  if ntf == nil then return end
  local b = M.battle
  local gone = 0
  for _, bird in pairs(b.live) do
    if not bird.catching then gone = gone + 1; b.Recycle(bird) end
  end
  M.sceneEnd = ntf["end"]
  print(string.format("battle: next scene (%s), %d birds swept away", ToText((ntf.map or {}).img), gone))
  for _, info in ipairs(ordinary((ntf.map or {}).birds or {})) do M.Fly(info) end
end

handlers[BOARD_NTF] = function(text)
  local ntf = decode(text)
  if ntf == nil then return end
  local seen = {}
  for _, board in ipairs(ntf.board or {}) do seen[M.Seat(board).u] = true end
  for u in pairs(M.seatsByUser) do
    if not seen[u] then M.seatsByUser[u] = nil end
  end
  M.ShowSeats()
end

-- ---------------------------------------------------------------- shots

function M.CanFire()
  local mine = M.MySeat()
  if mine == nil or not net():IsConnected() then return false end
  local now = nowMs()
  for bullet, at in pairs(M.unsettled) do
    if now - at >= M.UNSETTLED_MS then M.unsettled[bullet] = nil end
  end
  if count(M.unsettled) + M.ownPending >= M.MAX_IN_FLIGHT then return false end
  if mine.balance ~= nil and mine.balance < (mine.multiple or 1) then return false end
  return true
end

-- Our shot towards a world point: the request goes out and the bullet flies; the server's answer settles it.
function M.Fire(target)
  local b = M.battle
  local mine = M.MySeat()
  if b == nil or mine == nil or not M.CanFire() then return false end
  local shown = M.ShownSeat(mine.sid) + 1
  local ux, uy, from = b.Aim(shown, target)
  if ux == nil then return false end
  local bullet = M.nextBullet
  M.nextBullet = bullet + 1
  net():SendJson3(SHOT_REQ, cjson.encode({ b = bullet, a = M.AngleOf(ux, uy) }))
  local shot = b.Launch(shown, ux, uy, { owner = data().UserId, bullet = bullet, mine = true, life = M.BULLET_LIFE })
  M.sent[#M.sent + 1] = { bullet = bullet, shot = shot }
  M.ownPending = #M.sent
  ShootDelayLogic.StartCheck()
  MgrPlayTimeLua.SetLastShootTime()
  return true
end

-- Our shot the server answered: the oldest one sent (the answers keep the order of the requests).
local function answered(bullet)
  for k, sent in ipairs(M.sent) do
    if bullet == nil or sent.bullet == bullet then
      table.remove(M.sent, k)
      M.ownPending = #M.sent
      return sent
    end
  end
  return nil
end

-- A refused shot was never paid: its bullet is taken off the table.
handlers[SHOT_ERR] = function(text)
  ShootDelayLogic.StopCheck()
  local sent = answered(nil)
  local shot = sent and sent.shot
  -- Unless it has gone already (a hit, its life over) and its object waits in the pool.
  if shot ~= nil and shot.bullet == sent.bullet and not IsNil(shot.go) and shot.go.ActiveSelf and M.battle ~= nil then
    shot.spent = true
    M.battle.ReturnBullet(shot, false)
  end
  if sent ~= nil then M.reported[sent.bullet] = nil end
  local e = decode(text) or {}
  print("battle: shot " .. ToText(sent and sent.bullet) .. " refused: " .. ToText(e.desc or text))
end

handlers[SHOT_NTF] = function(text)
  local ntf = decode(text)
  if ntf == nil then return end
  local seat = M.seatsByUser[ntf.u]
  if seat == nil then return end
  local mine = ntf.u == data().UserId
  if mine then
    ShootDelayLogic.StopCheck()
    answered(ntf.b)
    if M.reported[ntf.b] then M.reported[ntf.b] = nil else M.unsettled[ntf.b] = nowMs() end
    if ntf.c ~= nil and ntf.c >= 0 then data():SetCoin(ntf.c) end
    M.remaining = ntf.l
    print(string.format("battle: shot %d settled, balance %d", ntf.b, ntf.c or -1))
  end
  if ntf.c ~= nil and ntf.c >= 0 then seat.balance = ntf.c end
  M.ShowSeats()
  if mine then return end -- ours flies since it was sent
  local b = M.battle
  local shown = M.ShownSeat(seat.sid) + 1
  local cannon = b.seats[shown]
  if cannon == nil or cannon.cannon == nil then return end
  local dx, dy = M.DirectionOf(ntf.a or 0)
  b.Launch(shown, dx, dy, { owner = ntf.u, bullet = ntf.b, mine = mine, life = M.BULLET_LIFE })
end

-- A bullet touched a bird: ours is reported (the server decides); others' owners report their own.
function M.OnBulletHit(bird, bullet)
  if bird.catching then return end
  bird.com:ChangeColor()
  if not bullet.mine or bullet.bullet == nil then return end
  if M.unsettled[bullet.bullet] ~= nil then M.unsettled[bullet.bullet] = nil else M.reported[bullet.bullet] = true end
  net():SendJson3(HIT_REQ, cjson.encode({ b = bullet.bullet, i = bird.uid, t = bird.id }))
end

handlers[HIT_ACK] = function(text)
  local ack = decode(text)
  if isError(ack, text) then
    print("battle: hit refused: " .. ToText(ack and ack.desc or text))
    return
  end
  print(string.format("battle: hit on bird %d settled (multiple %d)", ack.i or -1, ack.multi or -1))
end

handlers[HIT_NTF] = function(text)
  local ntf = decode(text)
  local bird = ntf and M.battle.live[ntf.i]
  if bird ~= nil and not bird.catching then bird.com:ChangeColor() end
end

-- ---------------------------------------------------------------- catches

handlers[CATCH_NTF] = function(text)
  local ntf = decode(text)
  if ntf == nil then return end
  local b = M.battle
  local paid = (ntf.c ~= nil and ntf.c > 0) and ntf.c or 0
  local seat = M.seatsByUser[ntf.u]
  if seat ~= nil and seat.balance ~= nil then seat.balance = seat.balance + paid end
  local mine = ntf.u == data().UserId
  if mine then data():SetCoinWithAdded(paid) end
  M.ShowSeats()
  local bird = b.live[ntf.i]
  if bird ~= nil and not bird.catching then
    bird.catching = true
    local p = bird.tran.Position
    bird.com:BeCatchedAni()
    M.Float(p.X, p.Y, paid, mine)
    if BattleEffectsLua ~= nil then BattleEffectsLua.OnCatch(ntf.u, paid, bird.com) end
  end
  if mine then
    b.catches = b.catches + 1
    if b.catchText ~= nil then b.catchText.Content = "捕获 " .. b.catches end
  end
  -- The novice guide hears of our catches that pay coupons.
  if mine and rawget(_G, "NoviceTableLua") ~= nil then NoviceTableLua.OnOwnCatch(ntf.o) end
  print(string.format("battle: bird %d (type %d) caught by user %d, paid %d", ntf.i or -1, ntf.bt or -1, ntf.u or -1, paid))
  -- The table's missions count our catches: the bird kind and the coins paid.
  if mine and MgrMissionLua ~= nil then MgrMissionLua.OnOwnCatch(ntf.bt or -1, paid) end
  -- An award bird drops diamonds beside its coins: into the wallet and the diamond missions.
  local diamonds = (ntf.d ~= nil and ntf.d > 0) and ntf.d or 0
  if mine and diamonds > 0 then
    data():SetDiamondWithAdded(diamonds)
    if MgrMissionLua ~= nil then MgrMissionLua.OnDiamond(diamonds) end
  end
end

-- The amount a catch paid, rising and fading over the bird.
function M.Float(x, y, amount, mine)
  local template = FindObject("Canvas/Templates/CatchAmount")
  local canvas = FindObject("Canvas")
  if template == nil or canvas == nil then return end
  local go = TransformExtension.AddChildFromPrefab(canvas.Transform, template, "CatchAmount")
  go:SetActive(true)
  local rect = go:GetComponent("RectTransform")
  local text = go:GetComponent("Text")
  text.Content = "+" .. money(amount)
  if not mine then text.Color = Color.New(0.75, 0.88, 1, 1) end
  local sx, sy = x * M.UNITS + M.TABLE_W / 2, y * M.UNITS + M.TABLE_H / 2
  rect.AnchoredPosition = Vector2.New(sx, sy)
  M.floaters[#M.floaters + 1] = { go = go, rect = rect, text = text, x = sx, y = sy, age = 0, color = text.Color }
end

-- ---------------------------------------------------------------- the arena panel

local ARENA = 89

-- Opens (or closes) the arena panel over the table; its button folds it away again.
function M.ShowArena(open)
  if not open then
    UIManagerLua.Hide(ARENA)
    M.arena = nil
    return
  end
  local face = UIManagerLua.Show(ARENA)
  if face == nil then return end
  local tran = face.Transform
  M.arena = {
    time = tran:Find("Panel/Text_Time"), rank = tran:Find("Panel/Text_Rank"), bullet = tran:Find("Panel/Text_Bullet"),
  }
  local leave = tran:Find("Panel/Button_Leave")
  if leave ~= nil then
    UIEventTriggerListener.Get(leave.GameObject).onClick = function()
      MgrAudio.PlayEffect(2104)
      M.ShowArena(false)
    end
  end
  M.FillArena()
  print("BattleTableLua: the arena panel is shown")
end

local function setText(tran, content)
  local text = tran and tran.GameObject:GetComponent("Text")
  if text ~= nil then text.Content = content end
end

-- The scene's time left, our place by coins among the seats, the bullets the server still allows.
function M.FillArena()
  local a = M.arena
  if a == nil then return end
  local left = math.max(0, math.floor(((M.sceneEnd or (M.init and M.init["end"]) or 0) - nowMs()) / 1000))
  setText(a.time, string.format("%02d:%02d", math.floor(left / 60), left % 60))
  local mine = M.MySeat()
  local place = 1
  for _, seat in pairs(M.seatsByUser) do
    if mine ~= nil and seat ~= mine and seat.balance ~= nil and mine.balance ~= nil and seat.balance > mine.balance then place = place + 1 end
  end
  setText(a.rank, "第 " .. place .. " 名")
  setText(a.bullet, ToText(M.remaining or (M.MAX_IN_FLIGHT - count(M.unsettled))))
end

-- ---------------------------------------------------------------- per frame

local function nearestBird(b, shown)
  local seat = b.seats[shown]
  if seat == nil or seat.cannon == nil then return nil end
  local from = seat.cannon.Position
  local best, bestD = nil, nil
  for _, t in pairs(b.live) do
    if not t.catching and t.visible then
      local p = t.tran.Position
      local d = (p.X - from.X) ^ 2 + (p.Y - from.Y) ^ 2
      if bestD == nil or d < bestD then best, bestD = t, d end
    end
  end
  return best
end

function M.Update(dt)
  local keep = {}
  for _, f in ipairs(M.floaters) do
    f.age = f.age + dt
    if f.age >= M.FLOAT_SECONDS or IsNil(f.go) then
      if not IsNil(f.go) then GameObject.Destroy(f.go) end
    else
      local k = f.age / M.FLOAT_SECONDS
      f.rect.AnchoredPosition = Vector2.New(f.x, f.y + 90 * k)
      f.text.Color = Color.New(f.color.R, f.color.G, f.color.B, 1 - k * k)
      keep[#keep + 1] = f
    end
  end
  M.floaters = keep
  if Input.GetKeyDown(KeyCode.Tab) then M.ShowArena(M.arena == nil) end
  if M.arena ~= nil then
    if IsNil(M.arena.time) then M.arena = nil else M.FillArena() end
  end
  if M.autoFire and M.battle ~= nil then
    M.fireWait = M.fireWait - dt
    if M.fireWait <= 0 then
      M.fireWait = M.AUTO_FIRE_EVERY
      local mine = M.MySeat()
      local target = mine and nearestBird(M.battle, M.ShownSeat(mine.sid) + 1)
      if target ~= nil then M.Fire(target.tran.Position) end
    end
  end
end

return BattleTableLua
