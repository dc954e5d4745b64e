-- Play time of the battle: when it started and when the player last shot.
MgrPlayTimeLua = MgrPlayTimeLua or {}

function MgrPlayTimeLua.StartBattle()
  MgrPlayTimeLua.battleStart = os.time()
end

function MgrPlayTimeLua.SetLastShootTime()
  MgrPlayTimeLua.lastShoot = os.time()
end

-- The hall's play clock: stopped while the login loads, started once the configuration is in.
MgrPlayTimeLua.running = false

function MgrPlayTimeLua.StopTime()
  MgrPlayTimeLua.running = false
end

function MgrPlayTimeLua.StartTime()
  MgrPlayTimeLua.running = true
  MgrPlayTimeLua.hallStart = os.time()
end

return MgrPlayTimeLua
