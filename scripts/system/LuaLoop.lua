-- Driven by the native per-frame driver: raises the scripts' frame, late-frame and fixed-step events.
LuaLoop = LuaLoop or {}
LuaLoop.deltaTime = 0
LuaLoop.unscaledDeltaTime = 0
LuaLoop.frames = 0

function LuaLoop.Update(deltaTime, unscaledDeltaTime)
  LuaLoop.deltaTime = deltaTime
  LuaLoop.unscaledDeltaTime = unscaledDeltaTime
  LuaLoop.frames = LuaLoop.frames + 1
  UpdateBeat(deltaTime, unscaledDeltaTime)
end

function LuaLoop.LateUpdate()
  LateUpdateBeat()
end

function LuaLoop.FixedUpdate(fixedDeltaTime)
  FixedUpdateBeat(fixedDeltaTime)
end

return LuaLoop
