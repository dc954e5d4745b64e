-- Frame events: handlers added with an optional self, called in the order added. A failing handler is
-- logged and the others still run.
Event = {}
local EventMeta = {}
EventMeta.__index = EventMeta

function Event.New(name)
  return setmetatable({ name = name, list = {} }, EventMeta)
end

function EventMeta:Add(fn, obj)
  self.list[#self.list + 1] = { fn = fn, obj = obj }
end

function EventMeta:Remove(fn, obj)
  for i = #self.list, 1, -1 do
    local h = self.list[i]
    if h.fn == fn and h.obj == obj then table.remove(self.list, i) end
  end
end

function EventMeta:Count() return #self.list end

EventMeta.__call = function(self, ...)
  local snapshot = {}
  for i, h in ipairs(self.list) do snapshot[i] = h end
  for _, h in ipairs(snapshot) do
    local ok, err
    if h.obj ~= nil then ok, err = pcall(h.fn, h.obj, ...) else ok, err = pcall(h.fn, ...) end
    if not ok then Log.Error("event " .. self.name .. " handler failed: " .. tostring(err)) end
  end
end

UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")
FixedUpdateBeat = Event.New("FixedUpdate")

return Event
