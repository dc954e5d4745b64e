-- The birds' script side: "Create" makes one table per bird component; the component calls the table's
-- functions with the table first. A bird moves by engine tweens (a line, a cubic Bezier, a Catmull-Rom
-- spline), faces where it goes unless told not to turn, flashes on ChangeColor, plays "die" when caught
-- (its component watches the animation and marks it dead), slows and pauses through the tween's time
-- scale, and mirrors what it changes itself with the component's "Sys" operations.
BirdBaseLuaControl = BirdBaseLuaControl or {}

local Bird = {}
Bird.__index = Bird
BirdBaseLuaControl.Bird = Bird

-- The view the birds live in, in world units (the bird camera's half size, with a margin for the body).
local HALF_W, HALF_H = 9.6, 5.4

local function v3(v) return Vector3.New(v.X, v.Y, 0) end

function BirdBaseLuaControl.Create(go, com)
  local self = setmetatable({
    go = go, com = com, tran = go.Transform, uid = 0, id = 0, skin = 0,
    hits = 0, speed = 1, paused = false, tween = nil, last = nil, radius = 0.45,
    renderers = {},
  }, Bird)
  self.animator = go:GetComponent("Animator")
  self.model = go:GetComponent("ModelBirdBase")
  local own = go:GetComponent("Renderer")
  if own ~= nil then self.renderers[#self.renderers + 1] = own end
  for _, part in ipairs({ "Body", "LeftWing", "RightWing" }) do
    local child = self.tran:Find(part)
    local r = child and child.GameObject:GetComponent("Renderer")
    if r ~= nil then self.renderers[#self.renderers + 1] = r end
  end
  local collider = go:GetComponent("CircleCollider2D")
  if collider ~= nil then self.radius = collider.Radius * self.tran.LocalScale.X end
  return self
end

-- ---------------------------------------------------------------- life cycle

function Bird:LuaStart() end

function Bird:LuaOnEnable()
  self.hits = 0
  self.last = nil
  self.visible = false
  UpdateBeat:Add(Bird.Update, self)
  if self.animator ~= nil then
    self.animator.Enabled = true
    self.animator:Play("fly")
  end
  for _, r in ipairs(self.renderers) do
    r.Material:SetFloat("_FlashAmount", 0)
    local c = r.Color
    r.Color = Color.New(c.R, c.G, c.B, 1)
  end
  self.tran.LocalEulerAngles = Vector3.New(0, 0, 0)
end

function Bird:LuaOnDisable()
  UpdateBeat:Remove(Bird.Update, self)
  self:StopTween()
end

-- ---------------------------------------------------------------- properties the component tells

function Bird:SetUID(uid) self.uid = uid end
function Bird:SetID(id) self.id = id end
function Bird:SetSkinId(skin) self.skin = skin end
function Bird:SetSizeDelta(size, _) self.size = size end
function Bird:SetCouldRotate(flg) self.couldRotate = flg end
function Bird:SetCouldCollision(flg) self.couldCollision = flg end
function Bird:SetForbitAutoRotate(flg, _) self.forbidTurn = flg end

-- The component stores visibility only when the scripts mirror it: the bird's own view test decides.
function Bird:SetIsVisible(flg, _) self.wantVisible = flg end

function Bird:SetIsDied(flg, _)
  if flg and BattleManagerLua.OnBirdDied ~= nil then BattleManagerLua.OnBirdDied(self) end
end

-- ---------------------------------------------------------------- movement

function Bird:StopTween()
  if self.tween ~= nil then
    self.tween:Stop(false)
    self.tween = nil
  end
end

-- Starts a tween after the frozen time, already `elapsed` seconds in; at its end the bird has left.
function Bird:Run(tween, frozen, elapsed)
  self.tween = tween
  -- Even pace: a bird's place is a matter of its flight time (a late joiner sees it where the server has it).
  tween:Easing(Ease.Linear)
  if frozen ~= nil and frozen > 0 then tween:Delay(frozen) end
  if elapsed ~= nil and elapsed > 0 then tween:Seek(elapsed) end
  tween:Speed(self.speed)
  if self.paused then tween:Pause() end
  local me = self
  tween:WhenDone(function()
    if me.tween == tween then
      me.tween = nil
      if BattleManagerLua.OnBirdLeft ~= nil then BattleManagerLua.OnBirdLeft(me) end
    end
  end)
end

function Bird:MoveWithLine(frozen, elapsed, beginPos, endPos, runTime)
  self:StopTween()
  self.tran.Position = v3(beginPos)
  self:Run(Tweens.AlongPath(self.tran, { v3(beginPos), v3(endPos) }, runTime, PathShape.Straight, PathPlane.Free3D, 10), frozen, elapsed)
end

function Bird:MoveWithBezier(frozen, elapsed, c1, c2, endPos, runTime)
  self:StopTween()
  local from = self.tran.Position
  self:Run(Tweens.AlongPath(self.tran, { from, v3(c1), v3(c2), v3(endPos) }, runTime, PathShape.CubicBezier, PathPlane.Free3D, 16), frozen, elapsed)
end

function Bird:MoveWithSpline(frozen, elapsed, points, runTime)
  self:StopTween()
  local list = points
  if type(points) == "userdata" then list = points:ToArray() end
  self:Run(Tweens.AlongPath(self.tran, list, runTime, PathShape.CatmullRom, PathPlane.Free3D, 12), frozen, elapsed)
end

function Bird:MoveWithSpacialBird(frozen, showTime, runTime, startPos, endPos)
  self:MoveWithLine(frozen, 0, startPos, endPos, runTime)
end

function Bird:MoveWithWorldBoss(frozen, showTime, runTime)
  self:MoveWithLine(frozen, 0, Vector2.New(-HALF_W - 2, 0), Vector2.New(HALF_W + 2, 0), runTime)
end

function Bird:MoveWithBirdPath(frozen, time, runTime, pathType, pathNum, battleArray, battleArrayNum)
  NotImplemented("BirdBaseLuaControl MoveWithBirdPath (edited paths come with the formations)")
end

function Bird:WorldBossLeave(dt) self:StopTween() end
function Bird:PlaySwitchScene(sec) end

function Bird:Slow(speed)
  self.speed = speed
  if self.tween ~= nil then self.tween:Speed(speed) end
end

function Bird:StopSlow() self:Slow(1) end

function Bird:Pause()
  self.paused = true
  if self.tween ~= nil then self.tween:Pause() end
  if self.animator ~= nil then self.animator.Speed = 0 end
end

function Bird:Resume()
  self.paused = false
  if self.tween ~= nil then self.tween:Resume() end
  if self.animator ~= nil then self.animator.Speed = 1 end
end

function Bird:SetScenesScore(score) self.score = score end

-- ---------------------------------------------------------------- hits

function Bird:ChangeColor()
  for _, r in ipairs(self.renderers) do
    r.Material:SetColor("_FlashColor", Color.New(1, 0.35, 0.3, 1))
    r.Material:SetFloat("_FlashAmount", 0.85)
    Tweens.MaterialFloat(r, "_FlashAmount", 0, 0.3)
  end
  print(string.format("battle: bird %d flashed", self.uid))
end

-- Plays "die" once; the component watches it and, at its end, marks the bird dead (SetIsDied).
function Bird:BeCatchedAni()
  self:StopTween()
  self.com:SysCouldCollision(false)
  if self.animator ~= nil then
    self.animator.Speed = 1
    self.animator:Play("die")
    self.com:checkAnimEnd2(self.animator, "die", true)
  else
    self.com.IsDied = true
  end
end

function Bird:IntersectsCircle(center, radius)
  local p = self.tran.Position
  local dx, dy = p.X - center.X, p.Y - center.Y
  local reach = radius + self.radius
  return dx * dx + dy * dy <= reach * reach
end

-- Width and height in pixels; called once for each value, so it only reads.
function Bird:GetContentSize()
  local s = self.tran.LocalScale
  return math.floor(self.radius * 200 / math.max(s.X, 0.01) + 0.5), math.floor(self.radius * 160 / math.max(s.Y, 0.01) + 0.5)
end

-- ---------------------------------------------------------------- per frame

function Bird:Update(dt)
  local p = self.tran.Position
  local visible = p.X > -HALF_W and p.X < HALF_W and p.Y > -HALF_H and p.Y < HALF_H
  if visible ~= self.visible then
    self.visible = visible
    self.com:SysIsVisible(visible)
  end
  if self.last ~= nil and self.com.CouldRotate and not self.com.ForbitAutoRotate and not self.paused then
    local dx, dy = p.X - self.last.X, p.Y - self.last.Y
    if dx * dx + dy * dy > 1e-6 then
      local angle = math.deg(math.atan2(dy, dx))
      if self.model ~= nil then
        -- A model faces along +x; it banks a little into turns rather than spinning flat.
        self.tran.LocalEulerAngles = Vector3.New(-20, 0, angle)
      else
        -- A flat bird faces +x; flying leftwards it is mirrored rather than turned upside down.
        local sc = self.tran.LocalScale
        local sy = math.abs(sc.Y)
        if dx < 0 then sy = -sy end
        self.tran.LocalScale = Vector3.New(sc.X, sy, sc.Z)
        self.tran.LocalEulerAngles = Vector3.New(0, 0, angle)
      end
    end
  end
  self.last = p
end

return BirdBaseLuaControl
