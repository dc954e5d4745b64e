-- The scripts' side of the game data. Web paths: none of the scripts' own yet, so every command posts to
-- its built-in path.
MgrGameDataLua = MgrGameDataLua or {}

MgrGameDataLua.userId = 0
MgrGameDataLua.isInGame = false
MgrGameDataLua.loadingWindow = nil

local urls = {}   -- base command -> path

function MgrGameDataLua.GetUrl(baseCmd)
  return urls[baseCmd]
end

function MgrGameDataLua.SetUrl(baseCmd, path)
  urls[baseCmd] = path
end

function MgrGameDataLua.SetUserId(id)
  MgrGameDataLua.userId = id
end

function MgrGameDataLua.SetIsInGame(inGame)
  MgrGameDataLua.isInGame = inGame
end

-- The loading window is made; the scripts would dress it (the window's object).
function MgrGameDataLua.UILoadingAwake(window)
  MgrGameDataLua.loadingWindow = window
  print("MgrGameDataLua.UILoadingAwake: " .. (IsNil(window) and "no window" or window.Name))
end

function MgrGameDataLua.SetGameInitData(json)
  MgrGameDataLua.gameInitData = json
  NotImplemented("MgrGameDataLua.SetGameInitData (the battle scripts)")
end

return MgrGameDataLua
