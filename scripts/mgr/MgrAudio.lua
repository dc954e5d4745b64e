-- Sounds by id. No sounds are packed yet: every effect asked for is recorded, in order (the last one kept
-- apart), and the music and sound volumes (0..1) are kept in the preferences for the settings window and
-- the web view. There is no sound mixer in this build yet, so nothing plays louder or softer.
MgrAudio = MgrAudio or {}

MgrAudio.lastEffect = nil
MgrAudio.effects = {}

local defaults = { MusicVolume = 0.8, SoundVolume = 1 }

-- Without an argument the volume kept; with one, clamps it to 0..1 and keeps it.
local function volume(key, value)
  if value == nil then
    if not PlayerPrefs.HasKey(key) then return defaults[key] end
    return PlayerPrefs.GetFloat(key)
  end
  value = tonumber(value) or 0
  if value < 0 then value = 0 elseif value > 1 then value = 1 end
  PlayerPrefs.SetFloat(key, value)
  PlayerPrefs.Save()
  print(string.format("MgrAudio.%s: %.2f", key, value))
  return value
end

function MgrAudio.PlayEffect(id)
  MgrAudio.lastEffect = id
  MgrAudio.effects[#MgrAudio.effects + 1] = id
  print("MgrAudio.PlayEffect " .. ToText(id) .. " (no sounds packed yet)")
end

function MgrAudio.MusicVolume(value) return volume("MusicVolume", value) end

function MgrAudio.SoundVolume(value) return volume("SoundVolume", value) end

return MgrAudio
