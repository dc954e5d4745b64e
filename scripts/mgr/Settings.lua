-- The player's volumes as the settings window reads them: kept in the preferences (0..1, default 1).
Settings = Settings or {}

Settings.MusicKey = "MusicVolume"
Settings.SoundKey = "SoundVolume"

local function read(key)
  if not PlayerPrefs.HasKey(key) then return 1 end
  return PlayerPrefs.GetFloat(key)
end

function Settings.MusicVolume() return read(Settings.MusicKey) end

function Settings.SoundVolume() return read(Settings.SoundKey) end

return Settings
