-- The account switch (window 21): the last saved account of this session, entered with the stored token,
-- or another account through the mobile login. The login manager resets it when that token is refused.
UISwitchAccountView = UISwitchAccountView or {}

local UISwitchAccount, UILogin = 21, 20
local Kit = require "view/LoginViewKit"

UISwitchAccountView.transform = nil
UISwitchAccountView.hasToken = false
UISwitchAccountView.errors = 0

local function setText(path, text)
  local child = Kit.Find(UISwitchAccountView.transform, path, "UISwitchAccountView")
  if child ~= nil then child.GameObject:GetComponent("Text").Content = text end
end

function UISwitchAccountView.Init(behaviour, _, go, transform)
  UISwitchAccountView.transform = transform
  local account = MgrAccount.Last()
  UISwitchAccountView.hasToken = account ~= nil
  if account ~= nil then
    setText("Current/Nick", ToText(account.nick))
    setText("Current/Id", "ID：" .. ToText(account.userId))
    setText("State", "")
  else
    setText("Current/Nick", "暂无已保存的账号")
    setText("Current/Id", "")
    setText("State", "请使用其他账号登录")
  end
  Kit.Bind(transform, "Button_Enter", "UISwitchAccountView", function()
    if not UISwitchAccountView.hasToken or not MgrLogin.Instance:AutoLogin() then
      UIManagerLua.HintShow(LanguageLua.GetContent(51))
    end
  end)
  Kit.Bind(transform, "Button_Other", "UISwitchAccountView", function()
    UIManagerLua.Hide(UISwitchAccount)
    UIManagerLua.Show(UILogin)
  end)
  Kit.Bind(transform, "Button_Close", "UISwitchAccountView", function() UIManagerLua.Hide(UISwitchAccount) end)
end

function UISwitchAccountView.OnDestroy()
  UISwitchAccountView.transform = nil
end

-- The account's token was refused and forgotten: this window no longer offers it.
function UISwitchAccountView.set_AccessToken_Init()
  UISwitchAccountView.hasToken = false
  print("UISwitchAccountView.set_AccessToken_Init")
end

function UISwitchAccountView.LoginError()
  UISwitchAccountView.errors = UISwitchAccountView.errors + 1
  print("UISwitchAccountView.LoginError")
  if UISwitchAccountView.transform ~= nil then setText("State", "登录已失效，请重新登录") end
end

-- Life-cycle moments this window does not use.
function UISwitchAccountView.Awake() end
function UISwitchAccountView.Start() end

return UISwitchAccountView
