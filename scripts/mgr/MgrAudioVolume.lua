-- The volume half of MgrAudio: a new volume is clamped to 0..1 and kept in the preferences, where the
-- settings window reads it back. With no argument it answers the volume kept. There is no sound mixer in
-- this build yet, so nothing plays louder or softer.
MgrAudio = MgrAudio or {}

local function volume(key, value)
  if value == nil then
    if not PlayerPrefs.HasKey(key) then return 1 end
    return PlayerPrefs.GetFloat(key)
  end
  value = tonumber(value) or 0
  if value < 0 then value = 0 elseif value > 1 then value = 1 end
  PlayerPrefs.SetFloat(key, value)
  PlayerPrefs.Save()
  print(string.format("MgrAudio: %s %.2f", key, value))
  return value
end

function MgrAudio.MusicVolume(value) return volume("MusicVolume", value) end

function MgrAudio.SoundVolume(value) return volume("SoundVolume", value) end

return MgrAudio
