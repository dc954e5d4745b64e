-- Play time of the battle: when it started and when the player last shot.
MgrPlayTimeLua = MgrPlayTimeLua or {}

function MgrPlayTimeLua.StartBattle()
  MgrPlayTimeLua.battleStart = os.time()
end

function MgrPlayTimeLua.SetLastShootTime()
  MgrPlayTimeLua.lastShoot = os.time()
end

return MgrPlayTimeLua
