-- The login scripts: the device fields of every login request, the successful login replies, and the
-- answers to the channel SDK's free-form messages.
MgrLoginLua = MgrLoginLua or {}

local cjson = require "cjson"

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

MgrLoginLua.requests = 0
MgrLoginLua.replies = 0

local function reachability()
  local r = AppPlatform.Current.InternetReachability
  if r == NetworkReachability.ReachableViaLocalAreaNetwork then return "wifi" end
  if r == NetworkReachability.ReachableViaCarrierDataNetwork then return "mobile" end
  return "none"
end

-- Fills the device fields of a login request in place, from the platform's facts, the network interfaces
-- and the version record. Identifiers are sent, never logged.
function MgrLoginLua.SetRequestBase(req)
  MgrLoginLua.requests = MgrLoginLua.requests + 1
  local platform = AppPlatform.Current
  local login = MgrLogin.Instance
  local update = MgrVersionUpdate.Instance
  req.deviceId = ToText(platform.DeviceUniqueIdentifier)
  req.deviceId2 = req.deviceId
  req.mac = login:getMac()
  req.ipv6 = login:getIPV6()
  req.model = ToText(platform.DeviceModel)
  req.devicename = req.model
  req.phoneType = req.model
  req.platform = FS.GetPlatform()
  req.versionName = ToText(update.m_strCurVersion)
  req.releaseVer = ToText(LuaManager.Instance.serLuaVersion)
  req.channel = ThirdPtfMgr.Instance:GetChannelId()
  req.resolution = ToText(Screen.Width) .. "x" .. ToText(Screen.Height)
  req.networkType = reachability()
  req.imsi = ""
  req.ip = ""
  req.umengToken = ""
  req.location = ""
  print("MgrLoginLua.SetRequestBase: device fields set for command " .. string.format("0x%X", req.baseCmd))
end

-- A successful guest, token or SDK login reply, before the login manager stores it (it carries the
-- session and the token: only the user is logged).
function MgrLoginLua.quickPlayCallBack(text)
  MgrLoginLua.replies = MgrLoginLua.replies + 1
  local ok, ack = pcall(cjson.decode, text or "")
  if ok and type(ack) == "table" then
    MgrLoginLua.lastUser = ack.userId
    print("MgrLoginLua.quickPlayCallBack: user " .. ToText(ack.userId))
  end
end

return MgrLoginLua
