-- The scripts' own event bus. The client raises the connect start here (the event's number, as in
-- MgrMessage.AsyncEventType); script listeners are called in the order added.
MgrMessageLua = MgrMessageLua or {}

local listeners = {}   -- event -> list of { fn, self }
MgrMessageLua.lastEvent = nil

function MgrMessageLua.AddListener(event, fn, self)
  local list = listeners[event]
  if list == nil then list = {}; listeners[event] = list end
  list[#list + 1] = { fn, self }
end

function MgrMessageLua.RemoveListener(event, fn)
  local list = listeners[event]
  if list == nil then return end
  for i = #list, 1, -1 do
    if list[i][1] == fn then table.remove(list, i) end
  end
end

function MgrMessageLua.RaiseEvent(event, ...)
  MgrMessageLua.lastEvent = event
  local list = listeners[event]
  if list == nil then return end
  for _, entry in ipairs({ unpack(list) }) do
    if entry[2] ~= nil then entry[1](entry[2], ...) else entry[1](...) end
  end
end

return MgrMessageLua
