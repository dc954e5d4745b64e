-- The binding's base scripts, run when the state starts. Everything here comes from the boot packages:
-- helpers (misc), engine-type helpers (engine), the frame events and their driver (system), and the
-- reflection helpers (system/reflection).
require "misc/functions"
require "engine/EngineTypes"
require "system/Event"
require "system/LuaLoop"
require "system/reflection/Reflection"

LuaBase = { loaded = true }
print("base scripts loaded")
return LuaBase
