-- Keeps the transform the click effects are placed under; the battle manager shows its touch bursts there.
MgrClickEffectPosLua = MgrClickEffectPosLua or {}
MgrClickEffectPosLua.calls = {}
MgrClickEffectPosLua.transform = nil

function MgrClickEffectPosLua.Init(transform)
  MgrClickEffectPosLua.calls[#MgrClickEffectPosLua.calls + 1] = "Init"
  MgrClickEffectPosLua.transform = transform
end

function MgrClickEffectPosLua.OnDestroy()
  MgrClickEffectPosLua.calls[#MgrClickEffectPosLua.calls + 1] = "OnDestroy"
  MgrClickEffectPosLua.transform = nil
end

return MgrClickEffectPosLua
