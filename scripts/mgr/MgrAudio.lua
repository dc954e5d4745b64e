-- Sounds by id. No sounds are packed yet: every id asked for is recorded, in order.
MgrAudio = MgrAudio or {}

MgrAudio.lastEffect = nil
MgrAudio.effects = {}

function MgrAudio.PlayEffect(id)
  MgrAudio.lastEffect = id
  MgrAudio.effects[#MgrAudio.effects + 1] = id
end

return MgrAudio
