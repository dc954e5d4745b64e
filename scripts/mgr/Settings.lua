-- The player's volumes as the settings window reads them: those MgrAudio keeps.
Settings = Settings or {}

function Settings.MusicVolume() return MgrAudio.MusicVolume() end

function Settings.SoundVolume() return MgrAudio.SoundVolume() end

return Settings
