-- The login window's script: a channel login's result goes to the web service's SDK login. Until the login
-- manager is there the request is sent from here; the credential is never logged.
UILoginMainView = UILoginMainView or {}

local cjson = require "cjson"

UILoginMainView.sdkLogins = 0
UILoginMainView.lastSdkUser = nil

local function sendSdkLogin(info)
  local req = LoginBySdkReq.New()
  req.uid = ToText(info.id)
  req.nick = ToText(info.nick)
  req.accessToken = ToText(info.access)
  req.chanelID = ToText(info.chanelID)
  MgrWebService.Instance:Request(req, function(reply)
    local ok, ack = pcall(cjson.decode, reply or "")
    if not ok or type(ack) ~= "table" or ack.error ~= nil then
      Log.Warning("UILoginMainView: the web service refused the channel login")
      return
    end
    UILoginMainView.lastSdkUser = ack.userId
    print("UILoginMainView: channel login accepted by the web service, user " .. ToText(ack.userId))
  end)
end

function UILoginMainView.OnNotifySdkLoginSuc(json)
  UILoginMainView.sdkLogins = UILoginMainView.sdkLogins + 1
  local ok, info = pcall(cjson.decode, json or "")
  if not ok or type(info) ~= "table" then
    Log.Error("UILoginMainView: the channel login message is not a JSON object")
    return
  end
  print("UILoginMainView.OnNotifySdkLoginSuc: channel " .. ToText(info.chanelID))
  local login = rawget(_G, "MgrLogin")
  if login ~= nil and login.Instance.LoginBySdk ~= nil then
    login.Instance:LoginBySdk(json)
  else
    sendSdkLogin(info)
  end
end

return UILoginMainView
