-- The login scripts' answers to the channel SDK's free-form messages.
MgrLoginLua = MgrLoginLua or {}

MgrLoginLua.universal = nil
MgrLoginLua.equipment = nil

function MgrLoginLua.CallUniversalSdkMethod(text)
  MgrLoginLua.universal = text
  print("MgrLoginLua.CallUniversalSdkMethod: " .. string.len(ToText(text)) .. " characters")
end

-- The device information the SDK gathered; kept for the login requests, not logged.
function MgrLoginLua.get_equipment_info(text)
  MgrLoginLua.equipment = text
  print("MgrLoginLua.get_equipment_info arrived")
end

return MgrLoginLua
