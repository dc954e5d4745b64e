-- Broadcasts of new totals (coins, diamonds...) to the windows that show them.
EventTools = EventTools or {}

EventTools.totals = {}
local listeners = {}   -- event name -> list of functions

function EventTools.AddListener(name, fn)
  local list = listeners[name]
  if list == nil then list = {}; listeners[name] = list end
  list[#list + 1] = fn
end

function EventTools.RemoveListener(name, fn)
  local list = listeners[name]
  if list == nil then return end
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
end

function EventTools.Boardcast(name, total)
  print("EventTools.Boardcast: " .. ToText(name) .. " = " .. ToText(total))
  EventTools.totals[name] = total
  for _, fn in ipairs(listeners[name] or {}) do fn(total) end
end

return EventTools
