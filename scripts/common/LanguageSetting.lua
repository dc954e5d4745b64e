-- The settings window's captions in both display languages, and the language switch. The choice is kept
-- in the preference "LanguageTypeValue" (0 Chinese, 1 English), which the marquee reads too.
LanguageLua = LanguageLua or {}

local captions = {
  [0] = { [0] = "相关信息", [1] = "音乐", [2] = "音效", [3] = "语言", [4] = "设置", [5] = "简体中文", [6] = "English" },
  [1] = { [0] = "About", [1] = "Music", [2] = "Sound", [3] = "Language", [4] = "Settings", [5] = "简体中文", [6] = "English" },
}

local related = {
  [0] = "本游戏为单机演示版本，所有数据保存在本地。\n适度游戏益脑，沉迷游戏伤身。",
  [1] = "This is a local demonstration build; all data stays on this machine.\nPlay in moderation.",
}

function LanguageLua.LanguageType()
  if PlayerPrefs.GetInt("LanguageTypeValue", 0) == 1 then return 1 end
  return 0
end

function LanguageLua.SetUIAudioSettingText(n)
  local text = captions[LanguageLua.LanguageType()][n]
  if text == nil then
    Log.Warning("LanguageLua.SetUIAudioSettingText: no caption " .. ToText(n))
    return ""
  end
  return text
end

function LanguageLua.SetUIAudioSettingToggleIsOn(n)
  return LanguageLua.LanguageType() == n
end

function LanguageLua.SetUIAudioSettingFirstToggleSel(chineseOn)
  local value = 0
  if not chineseOn then value = 1 end
  PlayerPrefs.SetInt("LanguageTypeValue", value)
  PlayerPrefs.Save()
  print("LanguageLua: display language " .. (value == 1 and "English" or "Chinese"))
end

-- Text 49, the related panel's body, follows the language too.
local getContent = LanguageLua.GetContent
function LanguageLua.GetContent(n)
  if n == 49 then return related[LanguageLua.LanguageType()] end
  return getContent(n)
end

return LanguageLua
