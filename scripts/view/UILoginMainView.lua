-- The login window's view (window 2, "ui/UILoginMain"): guest, mobile and WeChat login, the agreement and
-- the server selection. It lets the game socket's connect start the post-login loading first; after a login
-- that turned automatic login on it logs in with the stored token at once; a channel login's message goes
-- to the login manager. Credentials are never logged.
UILoginMainView = UILoginMainView or {}

local UIAgreement, UISelServer, UILogin, UISwitchAccount = 3, 10, 20, 21
local WeChat = 0 -- ThirdPtfMgr.eLoginType.E_WX

UILoginMainView.shown = 0
UILoginMainView.autoLogins = 0
UILoginMainView.sdkLogins = 0
UILoginMainView.agreed = true
UILoginMainView.transform = nil

local function find(path)
  local t = UILoginMainView.transform
  local child = t ~= nil and t:Find(path) or nil
  if child == nil then Log.Error("UILoginMainView: no " .. path) end
  return child
end

local function bind(path, handler)
  local child = find(path)
  if child ~= nil then UIEventTriggerListener.Get(child.GameObject).onClick = handler end
end

local function note(text)
  local child = find("Note")
  if child ~= nil then child.GameObject:GetComponent("Text").Content = text end
end

-- A login button does nothing until the agreement is accepted.
local function mayLogIn()
  MgrAudio.PlayEffect(2104)
  if UILoginMainView.agreed then return true end
  UIManagerLua.HintShow("请先阅读并同意《用户协议》")
  return false
end

-- On a channel that logs in through its SDK the guest login is the channel's own.
function UILoginMainView.OnGuest()
  if not mayLogIn() then return end
  if ThirdPtfMgr.Instance:GetIsSDKLogin() then
    print("UILoginMainView: the channel's own login")
    ThirdPtfMgr.Instance:SdkLogin1(WeChat)
    return
  end
  print("UILoginMainView: guest login")
  MgrLogin.Instance:QuickPlay()
end

function UILoginMainView.OnMobile()
  if not mayLogIn() then return end
  UIManagerLua.Show(UILogin)
end

function UILoginMainView.OnWeChat()
  if not mayLogIn() then return end
  ThirdPtfMgr.Instance:SdkLogin1(WeChat)
end

function UILoginMainView.Init(behaviour, _, go, transform)
  UILoginMainView.transform = transform
  MgrLogin.Instance:AddConnectListener()
  bind("Panel/Button_Guest", UILoginMainView.OnGuest)
  bind("Panel/Button_Mobile", UILoginMainView.OnMobile)
  bind("Panel/Button_WeChat", UILoginMainView.OnWeChat)
  bind("Button_Agreement", function() MgrAudio.PlayEffect(2104); UIManagerLua.Show(UIAgreement) end)
  bind("Button_SelServer", function() MgrAudio.PlayEffect(2104); UIManagerLua.Show(UISelServer) end)
  bind("Button_Switch", function() MgrAudio.PlayEffect(2104); UIManagerLua.Show(UISwitchAccount) end)
  -- After an account switch the account of this session can be entered again.
  local switch = find("Button_Switch")
  if switch ~= nil then switch.GameObject:SetActive(MgrAccount.Last() ~= nil) end
  local wechat = find("Panel/Button_WeChat")
  if wechat ~= nil then wechat.GameObject:SetActive(ThirdPtfMgr.Instance:GetIsSDKLogin()) end
  local toggle = find("Toggle_Agree")
  if toggle ~= nil then
    local t = toggle.GameObject:GetComponent("Toggle")
    t.IsOn = UILoginMainView.agreed
    t.OnValueChanged:AddListener(function(on) UILoginMainView.agreed = on end)
  end
  local version = find("Version")
  if version ~= nil then
    version.GameObject:GetComponent("Text").Content = "版本 v" .. ToText(MgrVersionUpdate.Instance.m_strCurVersion) ..
      "  脚本 " .. ToText(LuaManager.Instance.serLuaVersion)
  end
  UILoginMainView.shown = UILoginMainView.shown + 1
  print("UILoginMainView: the login window is up")
end

-- The window is up (the start routine has hidden the busy indicator): the stored token logs in without a tap.
function UILoginMainView.Start()
  if PlayerPrefs.GetInt("DATA_AUTO_LOGIN", 0) ~= 1 then return end
  if MgrLogin.Instance:AutoLogin() then
    UILoginMainView.autoLogins = UILoginMainView.autoLogins + 1
    note("正在自动登录…")
    print("UILoginMainView: automatic login with the stored token")
  end
end

-- Ticked by the agreement window's accept button.
function UILoginMainView.SetAgreed(on)
  UILoginMainView.agreed = on
  local toggle = find("Toggle_Agree")
  if toggle ~= nil then toggle.GameObject:GetComponent("Toggle").IsOn = on end
end

function UILoginMainView.OnDestroy()
  MgrLogin.Instance:RemoveConnectListener()
  UILoginMainView.transform = nil
end

-- The channel's login message (it carries the channel's credential) goes to the SDK login.
function UILoginMainView.OnNotifySdkLoginSuc(json)
  UILoginMainView.sdkLogins = UILoginMainView.sdkLogins + 1
  print("UILoginMainView.OnNotifySdkLoginSuc: the channel's login message arrived")
  MgrLogin.Instance:LoginBySdk(json)
end

-- Life-cycle moments this window does not use.
function UILoginMainView.Awake() end

return UILoginMainView
