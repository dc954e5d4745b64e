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
  -- A player logged in: his pending orders are loaded and asked about.
  if id ~= nil and id ~= 0 and PaymentMgrLua ~= nil then PaymentMgrLua.AfterLogin(id) end
end

function MgrGameDataLua.SetIsInGame(inGame)
  MgrGameDataLua.isInGame = inGame
end

-- The loading window is made; the scripts would dress it (the window's object).
function MgrGameDataLua.UILoadingAwake(window)
  MgrGameDataLua.loadingWindow = window
  print("MgrGameDataLua.UILoadingAwake: " .. (IsNil(window) and "no window" or window.Name))
end

-- The table's initial state, kept for the battle scripts (they own the table from the hand-over on).
function MgrGameDataLua.SetGameInitData(json)
  MgrGameDataLua.gameInitData = json
  print("MgrGameDataLua.SetGameInitData: " .. string.len(json) .. " characters")
  if rawget(_G, "BattleTableLua") ~= nil then BattleTableLua.OnGameInit(json) end
end

function MgrGameDataLua.StartLoadBetModeScene()
  print("MgrGameDataLua.StartLoadBetModeScene")
  if rawget(_G, "BattleTableLua") ~= nil then BattleTableLua.Prepare() end
end

-- The battle scene's own configuration needs no loading here: its share of the degree is done at once.
function MgrGameDataLua.StartLoadBetModeSceneConfigOver(roomType, setDegree)
  MgrGameDataLua.roomType = roomType
  setDegree:Invoke(1)
end

-- The player sits at a table from the hand-over until the hall is up again.
function MgrGameDataLua.LoadBetModeSceneFinish()
  MgrGameData.Instance.IsInGame = true
  print("MgrGameDataLua.LoadBetModeSceneFinish: the battle scripts own the table")
end

-- A store purchase failed (the store's reason number): the player is told unless he cancelled himself.
function MgrGameDataLua.IOSOnPurchaseFailed(reason)
  MgrGameDataLua.lastPurchaseFailure = reason
  print("MgrGameDataLua.IOSOnPurchaseFailed: " .. ToText(reason))
  if reason ~= 4 then UIManagerLua.ShowMessageTip("购买失败，请稍后再试") end
end

-- The post-login loading: the hall's data as the server sends it (the texts), kept for the hall scripts.
MgrGameDataLua.mainSceneLoads = 0
MgrGameDataLua.mainSceneFinishes = 0

function MgrGameDataLua.StartLoadMainScene()
  MgrGameDataLua.mainSceneLoads = MgrGameDataLua.mainSceneLoads + 1
  print("MgrGameDataLua.StartLoadMainScene")
end

function MgrGameDataLua.SetGameInfo(json)
  MgrGameDataLua.gameInfo = json
  print("MgrGameDataLua.SetGameInfo: " .. string.len(json) .. " characters")
end

-- Every configuration reply: the sections of each are kept by name, later replies replacing earlier ones.
MgrGameDataLua.config = {}

function MgrGameDataLua.SetConfigInfo(json)
  local ok, sections = pcall(require("cjson").decode, json or "")
  if not ok or type(sections) ~= "table" then
    Log.Warning("MgrGameDataLua.SetConfigInfo: not a JSON object")
    return
  end
  for name, value in pairs(sections) do MgrGameDataLua.config[name] = value end
end

-- The hall's configuration is ready once the activity list its buttons are drawn from has come: the loading
-- asks for the list at this step and its handler goes with the loading, so on a slow network the hall would
-- otherwise open before the list and never show the activities. At most HallListWait seconds.
local HallListWait = 5

function MgrGameDataLua.LoadMainSceneConfigOver(setDegree)
  local data = MgrGameData.Instance
  local before = data.ActivityListInfo
  local waited = 0
  local tick
  tick = function(deltaTime)
    waited = waited + (deltaTime or 0)
    if data.ActivityListInfo == before and waited < HallListWait then return end
    UpdateBeat:Remove(tick)
    if data.ActivityListInfo == before then Log.Warning("MgrGameDataLua: no activity list came; the hall opens without it") end
    setDegree:Invoke(1)
  end
  setDegree:Invoke(0.9)
  UpdateBeat:Add(tick)
end

function MgrGameDataLua.LoadMainSceneFinish()
  MgrGameDataLua.mainSceneFinishes = MgrGameDataLua.mainSceneFinishes + 1
  MgrGameData.Instance.IsInGame = false
  print("MgrGameDataLua.LoadMainSceneFinish: the hall is up")
end

return MgrGameDataLua
