-- The VIP gift record: reloaded after a paid delivery (the record window is not built yet).
VIPRecordLua = VIPRecordLua or {}
VIPRecordLua.inits = 0

function VIPRecordLua.Init()
  VIPRecordLua.inits = VIPRecordLua.inits + 1
  print("VIPRecordLua.Init")
end

return VIPRecordLua
