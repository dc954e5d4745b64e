-- The hall's header and mode buttons.
MgrHallModeSelLua = MgrHallModeSelLua or {}

MgrHallModeSelLua.isLoading = false

function MgrHallModeSelLua.SetIsLoading(loading)
  MgrHallModeSelLua.isLoading = loading
end

MgrHallModeSelLua.openSecondPnl = 0
MgrHallModeSelLua.headerRedraws = 0

-- One header field changed (coins, diamonds, VIP level...): the hall window redraws its header from the
-- stored game info, which covers every field.
function MgrHallModeSelLua.InitHallInfo(isRefresh)
  MgrHallModeSelLua.headerRedraws = MgrHallModeSelLua.headerRedraws + 1
  if UIHallModeSelLua ~= nil and UIHallModeSelLua.Redraw ~= nil then UIHallModeSelLua.Redraw() end
end

-- Second-level windows open over the hall; the count never falls below 0.
function MgrHallModeSelLua.AddOpenSecondPnl()
  MgrHallModeSelLua.openSecondPnl = MgrHallModeSelLua.openSecondPnl + 1
end

function MgrHallModeSelLua.SubOpenSecondPnl()
  MgrHallModeSelLua.openSecondPnl = math.max(0, MgrHallModeSelLua.openSecondPnl - 1)
end

-- The hall panel a second-level window hid, to be shown again when it closes (none: nothing to restore).
MgrHallModeSelLua.lastPnl = nil

function MgrHallModeSelLua.GetLastPnl()
  local p = MgrHallModeSelLua.lastPnl
  if p ~= nil and IsNil(p) then MgrHallModeSelLua.lastPnl = nil end
  return MgrHallModeSelLua.lastPnl
end

function MgrHallModeSelLua.SetLastPnlActive(active)
  local p = MgrHallModeSelLua.GetLastPnl()
  if p ~= nil then p:SetActive(active) end
end

-- Forgets the kept panel (given: keeps that one).
function MgrHallModeSelLua.SetLastPnl(panel)
  MgrHallModeSelLua.lastPnl = panel
end

return MgrHallModeSelLua
