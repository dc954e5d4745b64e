-- The bullets' script side: "Create" makes one table per bullet component. A bullet flies straight, bounces
-- off the edges of the view, and at its first contact with a bird (told by its component, or found by the
-- screen-space test of a model bird) tells the bird it was hit and goes back to the pool with a burst.
BulletBaseLuaControl = BulletBaseLuaControl or {}

local Bullet = {}
Bullet.__index = Bullet
BulletBaseLuaControl.Bullet = Bullet

local HALF_W, HALF_H = 9.45, 5.25
local LIFE = 6          -- seconds before an unspent bullet is recycled
local SCREEN_RADIUS = 18 -- the bullet's radius in reference-screen pixels for model birds

function BulletBaseLuaControl.Create(go, com)
  return setmetatable({ go = go, com = com, tran = go.Transform, vx = 0, vy = 0, age = 0, spent = false, seat = 1 }, Bullet)
end

function Bullet:LuaOnEnable()
  self.age = 0
  self.spent = false
  UpdateBeat:Add(Bullet.Update, self)
end

function Bullet:LuaOnDisable()
  UpdateBeat:Remove(Bullet.Update, self)
end

-- `shot` (a table's shot): owner (user id), bullet (its index), mine (ours: its hits are reported), life.
function Bullet:Launch(from, vx, vy, seat, shot)
  self.tran.Position = from
  self.vx, self.vy, self.seat = vx, vy, seat or 1
  shot = shot or {}
  self.owner, self.bullet, self.mine, self.life = shot.owner, shot.bullet, shot.mine == true, shot.life or LIFE
  self:Face()
end

function Bullet:Face()
  -- In world terms: the bullets of the far seats live under a cannon turned half round.
  self.tran.EulerAngles = Vector3.New(0, 0, math.deg(math.atan2(self.vy, self.vx)) - 90)
end

function Bullet:Update(dt)
  if self.spent then return end
  self.age = self.age + dt
  local p = self.tran.Position
  local x, y = p.X + self.vx * dt, p.Y + self.vy * dt
  local bounced = false
  if x < -HALF_W or x > HALF_W then self.vx = -self.vx; x = math.max(-HALF_W, math.min(HALF_W, x)); bounced = true end
  if y < -HALF_H or y > HALF_H then self.vy = -self.vy; y = math.max(-HALF_H, math.min(HALF_H, y)); bounced = true end
  self.tran.Position = Vector3.New(x, y, p.Z)
  if bounced then self:Face() end
  if self.age > (self.life or LIFE) then
    BattleManagerLua.ReturnBullet(self, false)
    return
  end
  -- Model birds are hit in screen space: their hit spheres projected through their camera.
  local models = BattleManagerLua.ModelBirds and BattleManagerLua.ModelBirds() or {}
  if #models > 0 then
    local screen = BattleManagerLua.BulletScreenPoint(self.tran.Position)
    for _, bird in ipairs(models) do
      if not bird.com.IsDied and bird.com.CouldCollision and bird.model:HittestForCircle(screen, SCREEN_RADIUS, true) then
        self:Hit(bird)
        return
      end
    end
  end
end

-- A contact the component found: a live bird that may be hit.
function Bullet:OnTriggerEnter2D(birdTable)
  if self.spent or birdTable == nil then return end
  self:Hit(birdTable)
end

function Bullet:Hit(bird)
  self.spent = true
  print(string.format("battle: bullet of seat %d hit bird %d (type %d)", self.seat, bird.uid or 0, bird.id or 0))
  BattleManagerLua.OnBirdHit(bird, self)
  BattleManagerLua.ReturnBullet(self, true)
end

return BulletBaseLuaControl
