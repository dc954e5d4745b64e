-- The gift windows' shared script pieces: the battle's currency redraw and the backpack counts the native
-- rewards call, and a small timer.
GiftsLua = GiftsLua or {}

GiftsLua.timers = {}
GiftsLua.propsAdded = {}
GiftsLua.currencyRedraws = 0

local ticking = false

local function tick(deltaTime)
  local due = {}
  for i = #GiftsLua.timers, 1, -1 do
    local t = GiftsLua.timers[i]
    t.left = t.left - (deltaTime or 0)
    if t.left <= 0 then
      table.remove(GiftsLua.timers, i)
      due[#due + 1] = t.fn
    end
  end
  if #GiftsLua.timers == 0 then
    UpdateBeat:Remove(tick)
    ticking = false
  end
  for _, fn in ipairs(due) do fn() end
end

-- Runs fn after the seconds of game time.
function GiftsLua.After(seconds, fn)
  if not ticking then
    ticking = true
    UpdateBeat:Add(tick)
  end
  GiftsLua.timers[#GiftsLua.timers + 1] = { left = seconds, fn = fn }
end

-- The battle's currency display follows the stored totals (the table's own redraw comes with the HUD).
function UpdateCombatCurrency()
  GiftsLua.currencyRedraws = GiftsLua.currencyRedraws + 1
  if rawget(_G, "UICombatLua") ~= nil and UICombatLua.RedrawCurrency ~= nil then UICombatLua.RedrawCurrency() end
end

-- A reward's props ([id, count] pairs or records) onto the script-side backpack counts.
function AddPropsCount(props)
  if props == nil then return end
  for i = 0, props.Length - 1 do
    local p = props[i]
    local id, count
    local isPair, len = pcall(function() return p.Length end)
    if isPair and len ~= nil then id, count = p[0], p[1] else id, count = p.id, p.count end
    if id ~= nil then
      GiftsLua.propsAdded[id] = (GiftsLua.propsAdded[id] or 0) + (count or 0)
      if rawget(_G, "MgrBackpackLua") ~= nil and MgrBackpackLua.AddProp ~= nil then MgrBackpackLua.AddProp(id, count) end
    end
  end
end

-- The flip-card faces, the VIP badges and the range coupon's pictures of the gift windows.
local giftIcons = { [7102] = "gifts/card_back", [7103] = "gifts/card_a", [7104] = "gifts/card_b", [7105] = "gifts/card_c" }
if MgrSpriteLua ~= nil and not GiftsLua.spritesWrapped then
  GiftsLua.spritesWrapped = true
  local base = MgrSpriteLua.GetSprite
  function MgrSpriteLua.GetSprite(id)
    local name = giftIcons[id]
    if name ~= nil then return UIComponents.LoadSprite(name) end
    return base(id)
  end
  -- The VIP level's badge: the drawn weapon-VIP marks 0 to 10.
  function MgrSpriteLua.GetCurrentSprite(level)
    return MgrSpriteLua.GetSprite(7011 + math.max(0, math.min(10, tonumber(level) or 0)))
  end
end

return GiftsLua
