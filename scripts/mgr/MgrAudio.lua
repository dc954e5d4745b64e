-- Sounds by id. No sounds are packed yet: the last id asked for is kept.
MgrAudio = MgrAudio or {}

MgrAudio.lastEffect = nil

function MgrAudio.PlayEffect(id)
  MgrAudio.lastEffect = id
  print("MgrAudio.PlayEffect " .. ToText(id) .. " (no sounds packed yet)")
end

return MgrAudio
