-- The mobile login window (window 20): number and password to the login manager; links to the
-- registration (22) and the password reset (23). The password is never kept here or logged.
UILoginView = UILoginView or {}

local UILogin, UIRegite, UIResetPwd = 20, 22, 23
local Kit = require "view/LoginViewKit"

function UILoginView.Init(behaviour, _, go, transform)
  local account = Kit.Input(transform, "Input_Account", "UILoginView")
  local password = Kit.Input(transform, "Input_Password", "UILoginView")
  Kit.Bind(transform, "Button_Login", "UILoginView", function()
    local mobile = Kit.Value(account)
    if not Kit.IsMobile(mobile) then
      UIManagerLua.HintShow(LanguageLua.GetContent(2))
      return
    end
    local pw = password ~= nil and ToText(password.Text) or ""
    if pw == "" then
      UIManagerLua.HintShow("请输入密码")
      return
    end
    print("UILoginView: mobile login")
    MgrLogin.Instance:Login(mobile, pw)
    if password ~= nil then password.Text = "" end
  end)
  Kit.Bind(transform, "Button_Regist", "UILoginView", function()
    UIManagerLua.Hide(UILogin)
    UIManagerLua.Show(UIRegite)
  end)
  Kit.Bind(transform, "Button_Forget", "UILoginView", function()
    UIManagerLua.Hide(UILogin)
    UIManagerLua.Show(UIResetPwd)
  end)
  Kit.Bind(transform, "Button_Close", "UILoginView", function() UIManagerLua.Hide(UILogin) end)
end

-- Life-cycle moments this window does not use.
function UILoginView.Awake() end
function UILoginView.Start() end
function UILoginView.OnDestroy() end

return UILoginView
