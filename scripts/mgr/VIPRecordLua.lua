-- The VIP gift record: Init asks the server for a fresh record (after a paid delivery, a claim, or when
-- the hall or the VIP window opens); its arrival outside a battle redraws the open VIP window and the
-- hall's VIP red point.
VIPRecordLua = VIPRecordLua or {}
VIPRecordLua.inits = 0
VIPRecordLua.completions = 0

function VIPRecordLua.OnComplete()
  VIPRecordLua.completions = VIPRecordLua.completions + 1
  if rawget(_G, "UIVipPrivilegeController") ~= nil then UIVipPrivilegeController.RedrawOpen() end
  if rawget(_G, "UIHallModeSelLua") ~= nil and UIHallModeSelLua.RedrawVipMark ~= nil then UIHallModeSelLua.RedrawVipMark() end
end

function VIPRecordLua.Init()
  VIPRecordLua.inits = VIPRecordLua.inits + 1
  local record = VIPRecord.Instance
  record.OnComplete = VIPRecordLua.OnComplete
  record:Init()
end

return VIPRecordLua
