-- The boot script: the host requires it once the boot packages are in place and, one frame later, calls
-- CheckExtractResource. It records the extracted script version, registers the full script packages and
-- hands over to the start routine.
require "MyLua"

BootUpdate = BootUpdate or {}
BootUpdate.finishFlg = false
BootUpdate.generalInfo = nil

-- The modules of the full package list that the client calls.
local fullModules = { "tools/FS", "common/LanguageLua", "mgr/MgrChannelConfig", "mgr/UIManagerLua" }

function BootUpdate.CheckExtractResource(serverVersion, builtInVersion, fromBoot, forceUpdate)
  print(string.format("BootUpdate.CheckExtractResource(%s, %s, %s, %s)",
    ToText(serverVersion), ToText(builtInVersion), ToText(fromBoot), ToText(forceUpdate)))
  -- The next start extracts nothing unless the application brings other built-in scripts.
  PlayerPrefs.SetString("res.file.decompression.version", builtInVersion)
  PlayerPrefs.Save()

  LuaManager.Instance:InitLuaBundle(true)
  for _, name in ipairs(fullModules) do require(name) end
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
