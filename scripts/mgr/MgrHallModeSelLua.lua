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

return MgrHallModeSelLua
