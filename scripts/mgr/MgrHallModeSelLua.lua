-- The hall's header and mode buttons.
MgrHallModeSelLua = MgrHallModeSelLua or {}

MgrHallModeSelLua.isLoading = false

function MgrHallModeSelLua.SetIsLoading(loading)
  MgrHallModeSelLua.isLoading = loading
end

function MgrHallModeSelLua.InitHallInfo(isRefresh)
  NotImplemented("MgrHallModeSelLua.InitHallInfo (hall header)")
end

return MgrHallModeSelLua
