-- The boot script: the host requires it once the boot packages are in place and, one frame later, calls
-- CheckExtractResource. It records the extracted script version, registers the full script packages and
-- hands over to the start routine.
require "MyLua"

BootUpdate = BootUpdate or {}
BootUpdate.finishFlg = false
BootUpdate.generalInfo = nil

-- The stand-in modules the client calls. They live in the boot packages for now, so nothing has to be
-- fetched before they load.
local modules = {
  "ABResMgr", "EnterGameHelpLua", "EventTools", "FS", "LanguageLua", "MgrAudio", "MgrBirdCsvDict", "MgrChannelConfig",
  "MgrGameDataLua", "MgrGameLua", "MgrHallModeSelLua", "MgrMessageLua", "MgrResource", "MgrShopLua",
  "ScreenChangeDirection", "SwitchCannonViewLuaControl", "UICombatLua", "UIManagerLua",
}

-- Full-list packages that the local file list names but the local data directory lacks: the real boot
-- scripts fetch them; the stand-in does not yet.
local function reportMissingPackages()
  local dir = LocalPaths.DataPath
  local list = io.open(dir .. "files.txt", "r")
  if list == nil then return end
  for line in list:lines() do
    local name = string.match(line, "^(lua/lua_[%w_]+%.tbundle)|")
    if name ~= nil and not LuaManager.Instance:IsInBootList(name) then
      local file = io.open(dir .. name, "rb")
      if file == nil then
        NotImplemented("BootUpdate: fetching the full script packages (" .. name .. " is not in the local data directory)")
      else
        file:close()
      end
    end
  end
  list:close()
end

function BootUpdate.CheckExtractResource(serverVersion, builtInVersion, fromBoot, forceUpdate)
  print(string.format("BootUpdate.CheckExtractResource(%s, %s, %s, %s)",
    ToText(serverVersion), ToText(builtInVersion), ToText(fromBoot), ToText(forceUpdate)))
  -- The next start extracts nothing unless the application brings other built-in scripts.
  PlayerPrefs.SetString("res.file.decompression.version", builtInVersion)
  PlayerPrefs.Save()

  reportMissingPackages()
  LuaManager.Instance:InitLuaBundle(true)
  for _, name in ipairs(modules) do require(name) end
  BootUpdate.finishFlg = true

  local mgrGame = rawget(_G, "MgrGame")
  if mgrGame ~= nil then
    mgrGame.Instance:Init()
  else
    Log.Warning("BootUpdate: the start routine (MgrGame.Init) is not there yet; start-up ends here")
  end
end

function BootUpdate.CheckNewVersionInUIHint()
  NotImplemented("BootUpdate.CheckNewVersionInUIHint")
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
