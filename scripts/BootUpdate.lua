-- The boot script: the host requires it once the boot packages are in place and, one frame later, calls
-- CheckExtractResource. It records the extracted script version, fetches the full-list packages of the
-- script set the host prepared, puts the set in place, registers the full script packages and hands over
-- to the start routine.
require "MyLua"

BootUpdate = BootUpdate or {}
BootUpdate.finishFlg = false
BootUpdate.generalInfo = nil

-- The stand-in modules the client calls, each read from the full-list package of its folder.
local modules = {
  "ABResMgr", "tools/FS", "tools/EventTools", "tools/ScreenChangeDirection", "common/LanguageLua",
  "mgr/MgrAudio", "mgr/MgrBirdCsvDict", "mgr/MgrChannelConfig", "mgr/MgrGameDataLua", "mgr/MgrGameLua",
  "mgr/MgrHallModeSelLua", "mgr/MgrMessageLua", "mgr/MgrResource", "mgr/MgrShopLua", "mgr/MgrSpriteLua",
  "mgr/UIManagerLua", "view/UIShopNew",
  "controller/EnterGameHelpLua", "controller/SwitchCannonViewLuaControl", "view/UICombatLua",
  "mgr/PaymentMgrLua", "mgr/MgrLoginLua", "mgr/MgrRealName", "view/UILoginMainView",
  "controller/UINGiftController", "controller/UIYueKaController",
}

local waiting = nil -- the frame handler of a fetch under way

-- Queues every package of the script set that is neither in place nor staged (the boot packages are the
-- host's), each checked against its listed MD5, and calls done with the name of one that did not arrive,
-- or nil, once the download queue is empty.
local function fetchFullPackages(set, done)
  local mgr = LuaManager.Instance
  local pending, queued = {}, 0
  for line in string.gmatch(set.ListText, "[^\n]+") do
    local name, md5 = string.match(line, "^%s*([^|]-)%s*|%s*(%x+)%s*$")
    if name ~= nil and not mgr:IsInBootList(name) and set:PackageUrl(name) ~= nil and not set:HasArrived(name) then
      pending[name] = true
      queued = queued + 1
      local url = set:PackageUrl(name)
      print("BootUpdate: fetching " .. string.match(url, "^[^?]*"))
      mgr:wwwFile(url, set:StagingPath(name), function() pending[name] = nil end, md5)
    end
  end
  print(string.format("BootUpdate: %d packages of script version %s queued", queued, set.Version))
  if queued == 0 then return done(nil) end
  if waiting ~= nil then UpdateBeat:Remove(waiting) end
  waiting = function()
    if not mgr:IsFinishWWWFile() then return end
    UpdateBeat:Remove(waiting)
    waiting = nil
    done((next(pending)))
  end
  UpdateBeat:Add(waiting)
end

-- A module that is not there (its package could not be had) is logged; the start goes on without it.
local function requireModules()
  for _, name in ipairs(modules) do
    local ok, err = pcall(require, name)
    if ok then print("BootUpdate: module " .. name .. " loaded")
    else Log.Error("BootUpdate: module " .. name .. " cannot be loaded: " .. tostring(err)) end
  end
end

local function start()
  LuaManager.Instance:InitLuaBundle(true)
  requireModules()
  BootUpdate.finishFlg = true

  local mgrGame = rawget(_G, "MgrGame")
  if mgrGame ~= nil then
    mgrGame.Instance:Init()
  else
    Log.Warning("BootUpdate: the start routine (MgrGame.Init) is not there yet; start-up ends here")
    -- Until the start routine exists, the configuration tables are loaded here as it would: the preload from
    -- the configuration bundle, the bundle released, then the full load; each table is logged with its rows.
    require "ABResMgr"
    local host, csv = MgrCoroutine.Instance, MgrCsvDict.Instance
    ABResMgr.LoadConfigAB()
    local preload, full = host:StartCoroutine(csv:PreInitCsv()), nil
    local function watch()
      if full == nil then
        if not preload.IsDone then return end
        local language = csv:GetDicCurrent("Volanguage")
        print("config table Volanguage (preload): " .. (language == nil and "none" or tostring(language.Count)) .. " rows")
        ABResMgr.UnloadConfigAB()
        full = host:StartCoroutine(csv:CsvConfigInit())
      end
      if not (full.IsDone and csv.CsvIsInitFinish) then return end
      UpdateBeat:Remove(watch)
      for _, name in ipairs({ "battery", "global", "formation", "monster", "monstertide", "path", "adress",
          "activityreward", "ShareContent", "ShareSnap", "ChannelConfig", "noicebirds", "productlist",
          "DrillArtParameter", "GetAutoBird", "RedPacketLifeTime" }) do
        local rows = csv:GetDicCurrent("Vo" .. name)
        print("config table Vo" .. name .. ": " .. (rows == nil and "none" or tostring(rows.Count)) .. " rows")
      end
    end
    UpdateBeat:Add(watch)
  end
end

function BootUpdate.CheckExtractResource(serverVersion, builtInVersion, fromBoot, forceUpdate)
  print(string.format("BootUpdate.CheckExtractResource(%s, %s, %s, %s)",
    ToText(serverVersion), ToText(builtInVersion), ToText(fromBoot), ToText(forceUpdate)))
  -- The next start extracts nothing unless the application brings other built-in scripts.
  PlayerPrefs.SetString("res.file.decompression.version", builtInVersion)
  PlayerPrefs.Save()

  local mgr = LuaManager.Instance
  local set = mgr:GetScriptSet()
  if set == nil then return start() end -- no update at this start: the scripts in place run
  fetchFullPackages(set, function(failed)
    if failed ~= nil then
      Log.Error("BootUpdate: " .. failed .. " of script version " .. set.Version .. " did not arrive; the scripts in place stay")
      mgr:OnScriptSetFailed(string.match(set:PackageUrl(failed), "^[^?]*"))
    elseif not set:Commit() then
      mgr:OnScriptSetFailed(set.Version .. "/files.txt")
    else
      start()
    end
  end)
end

-- Closing the network-error hint: the script version is looked at again, and the login comes back only
-- where the start left off (the launch scene); a reconnect dialog closed in the hall or a table keeps the
-- player where they are.
BootUpdate.versionChecks = 0
function BootUpdate.CheckNewVersionInUIHint()
  BootUpdate.versionChecks = BootUpdate.versionChecks + 1
  local mgr = LuaManager.Instance
  local set = mgr:GetScriptSet()
  print("BootUpdate.CheckNewVersionInUIHint: server script version " .. ToText(mgr.serLuaVersion)
    .. (set ~= nil and (", staged " .. ToText(set.Version)) or ", nothing staged"))
  if SceneManager.ActiveScene.Name == "launch" then UIManagerLua.Show(2) end
end

-- Button captions by number: 0 OK, 1 equip, 2 cancel, 3 continue, 4 back, 5 preview.
local buttonTexts = { [0] = "确定", [1] = "装备", [2] = "取消", [3] = "继续", [4] = "返回", [5] = "预览" }
function BootUpdate.SetBtnText(n)
  local text = buttonTexts[n]
  if text == nil then Log.Warning("BootUpdate.SetBtnText: no caption " .. ToText(n)) return "" end
  return text
end

function BootUpdate.GeneralInfoCallback(text)
  BootUpdate.generalInfo = text
  print("BootUpdate.GeneralInfoCallback: " .. string.len(ToText(text)) .. " characters")
end

function BootUpdate.checkLanguageType(languageType)
  BootUpdate.languageType = languageType
end

function BootUpdate.SetVersionTextName()
  return "VerDesc.txt"
end

function BootUpdate.SetUIDownLoadBaseText()
  return "正在下载"
end

function BootUpdate.SetUIDownLoadUnZipText()
  return "正在解压"
end

function BootUpdate.SetUIDownLoadUpdateResText()
  return "正在更新资源"
end

return BootUpdate
