-- Small helpers every script may use.

local reported = {}

-- Logs once that a stand-in function does not do what the real script does.
function NotImplemented(what)
  if reported[what] then return end
  reported[what] = true
  Log.Warning("stand-in script: " .. what .. " is not implemented yet")
end

-- A class table with a New constructor calling ctor(self, ...); super's functions are inherited.
function class(name, super)
  local cls = { __cname = name }
  cls.__index = cls
  if super then setmetatable(cls, { __index = super }) end
  function cls.New(...)
    local o = setmetatable({}, cls)
    if o.ctor then o:ctor(...) end
    return o
  end
  return cls
end

-- Text of any value for logs (nil, booleans and numbers as Lua writes them).
function ToText(v)
  if v == nil then return "nil" end
  return tostring(v)
end

return true
