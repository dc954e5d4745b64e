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
  "mgr/UIManagerLua", "view/UIShopNewView", "view/UIExchangeHintNewView", "view/UIShopRecordNewView",
  "controller/EnterGameHelpLua", "controller/SwitchCannonViewLuaControl", "view/UICombatLua",
  "mgr/Settings", "common/LanguageSetting", "view/UIAudioSettingLua",
  "controller/UIBroadcastController", "controller/HallSceneController",
  "mgr/PaymentMgrLua", "mgr/MgrLoginLua", "mgr/MgrRealName", "view/UILoginMainView",
  "controller/UINGiftController", "controller/UIYueKaController", "controller/UIVipPrivilegeController",
  "battle/MgrBattleDataLua", "battle/MgrClickEffectPosLua", "battle/SkillStructDataLua", "battle/BirdBaseLuaControl",
  "battle/BulletBaseLuaControl", "battle/BattleManagerLua", "battle/BattleTableLua", "battle/BattleEffectsLua",
  "mgr/MgrPlayTimeLua", "mgr/BattleResMgrLua", "mgr/MgrMissionLua",
  "mgr/MgrAccount", "mgr/NewNoviceGuide", "view/LoginViewKit", "view/UISwitchAccountView",
  "mgr/MgrDailyGift", "mgr/MgrNoviceTask", "view/UIHallModeSelLua",
  "mgr/Launch", "mgr/VIPRecordLua", "mgr/MgrBackpackLua", "view/UIVipPrivilegeNewView",
  "view/UIPayNewView", "view/UIFirstRechargeView", "view/UICoinShopView", "view/UICompleteInfoView",
  "mgr/NewNoviceGuide", "battle/NoviceTableLua", "view/GuidePrompts",
  "mgr/GiftsLua", "view/UINobilityGiftView",
  "view/UILevelUpView", "view/UIGiftHallLua", "view/UIMissionView", "view/UIMiniGamesView",
  -- The VIP rooms.
  "mgr/MgrSkillLua",
  -- The battle windows: cannon builders, emotes, the unlock panel's and the boss windows' script side.
  "battle/CannonUnits", "battle/MgrBiaoQing",
  -- The backpack window.
  "view/UIBackpackNewView",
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

-- Copies the full-list packages the local list names but the data folder lacks out of the application
-- package, each checked against its listed MD5, then calls done.
function extractMissing(done)
  local mgr = LuaManager.Instance
  local data = LocalPaths.DataPath
  local list = io.open(data .. "files.txt", "r")
  if list == nil then return done() end
  local text = list:read("*a")
  list:close()
  local source = LocalPaths.PackageContentAddress .. LocalPaths.ScriptFrameworkFolder
  local queued = 0
  for line in string.gmatch(text, "[^\n]+") do
    local name, md5 = string.match(line, "^%s*([^|]-)%s*|%s*(%x+)%s*$")
    if name ~= nil and not mgr:IsInBootList(name) and not string.find(name, "..", 1, true) then
      local present = io.open(data .. name, "rb")
      if present ~= nil then present:close()
      else
        queued = queued + 1
        mgr:wwwFile(source .. name, data .. name, nil, md5)
      end
    end
  end
  print("BootUpdate: " .. queued .. " full-list packages taken from the application package")
  if queued == 0 then return done() end
  if waiting ~= nil then UpdateBeat:Remove(waiting) end
  waiting = function()
    if not mgr:IsFinishWWWFile() then return end
    UpdateBeat:Remove(waiting)
    waiting = nil
    done()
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
  -- The configuration bundle is held for the start routine's table preload, which releases it afterwards.
  ABResMgr.LoadConfigAB()
  -- The connection keeper answers a failed update with its retry-or-quit dialog.
  local _ = MgrServerInfo.Instance
  MgrGame.Instance:Init()
end

-- The local game serves every room type's resources with the full packages, so they are always ready: the
-- action runs once, on the next frame, as it would once a download had finished.
function BootUpdate.CheckAndLoadPartResData(roomType, action, _)
  if action == nil then return end
  local function runOnce()
    UpdateBeat:Remove(runOnce)
    print("BootUpdate.CheckAndLoadPartResData: resources of room type " .. ToText(roomType) .. " are ready")
    action:Invoke()
  end
  UpdateBeat:Add(runOnce)
end

function BootUpdate.CheckExtractResource(serverVersion, builtInVersion, fromBoot, forceUpdate)
  print(string.format("BootUpdate.CheckExtractResource(%s, %s, %s, %s)",
    ToText(serverVersion), ToText(builtInVersion), ToText(fromBoot), ToText(forceUpdate)))
  -- The next start extracts nothing unless the application brings other built-in scripts.
  PlayerPrefs.SetString("res.file.decompression.version", builtInVersion)
  PlayerPrefs.Save()

  local mgr = LuaManager.Instance
  local set = mgr:GetScriptSet()
  -- No update at this start (a newer application is due, or no set could be read): the scripts in place
  -- run, with any full-list package that is missing taken from the application package.
  if set == nil then return extractMissing(start) end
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

-- After an account switch: the script version is looked at again (a newer one is taken at the next start)
-- and, once the launch scene is up, the login window is shown again. Elsewhere (a dialog outside the launch
-- scene) nothing is shown, so that no player is dropped to the login from the middle of the game.
local relogin = nil
function BootUpdate.CheckNewVersionInUIHint()
  local mgr = LuaManager.Instance
  if mgr.serLuaVersion ~= PlayerPrefs.GetString("res.file.decompression.version", "") then
    print("BootUpdate.CheckNewVersionInUIHint: script version " .. ToText(mgr.serLuaVersion) .. " is taken at the next start")
  else
    print("BootUpdate.CheckNewVersionInUIHint: scripts are current (" .. ToText(mgr.serLuaVersion) .. ")")
  end
  if relogin ~= nil then UpdateBeat:Remove(relogin) end
  local frames = 0
  -- A dialog whose own button starts over (the update-failure retry) runs after this: the start routine
  -- then brings the login itself.
  local game = rawget(_G, "MgrGameLua")
  local initsBefore = game and game.inits or 0
  -- The scene change lands at the end of the frame: look from the next frame on.
  relogin = function()
    frames = frames + 1
    if frames < 2 then return end
    UpdateBeat:Remove(relogin)
    relogin = nil
    if game ~= nil and game.inits ~= initsBefore then
      print("BootUpdate.CheckNewVersionInUIHint: the start routine begins again; no login shown here")
      return
    end
    local scene = SceneManager.GetActiveScene().Name
    if scene ~= "launch" then
      print("BootUpdate.CheckNewVersionInUIHint: scene " .. ToText(scene) .. " is not the launch scene; no login shown")
      return
    end
    UIManagerLua.Show(2)
    UIManagerLua.StopMum()
  end
  UpdateBeat:Add(relogin)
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
