-- Sounds by id. No sounds are packed yet: every effect asked for is recorded, in order (the last one kept
-- apart), and the music volume (0..1) is held for the settings window and the web view.
MgrAudio = MgrAudio or {}

MgrAudio.lastEffect = nil
MgrAudio.effects = {}
MgrAudio.musicVolume = MgrAudio.musicVolume or 0.8

function MgrAudio.PlayEffect(id)
  MgrAudio.lastEffect = id
  MgrAudio.effects[#MgrAudio.effects + 1] = id
  print("MgrAudio.PlayEffect " .. ToText(id) .. " (no sounds packed yet)")
end

-- Without an argument the current music volume; with one, sets it.
function MgrAudio.MusicVolume(volume)
  if volume == nil then return MgrAudio.musicVolume end
  MgrAudio.musicVolume = tonumber(volume) or 0
  print("MgrAudio.MusicVolume: " .. ToText(MgrAudio.musicVolume))
end

return MgrAudio
