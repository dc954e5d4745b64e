-- The password reset window (window 23): number (Input_1), the server's code (Input_2) and the new
-- password (Input_3) to the login manager, which empties the window and shows the mobile login on success.
UIResetPwdView = UIResetPwdView or {}

local UIResetPwd, UILogin = 23, 20
local Kit = require "view/LoginViewKit"

function UIResetPwdView.Init(behaviour, _, go, transform)
  local mobile = Kit.Input(transform, "Input_1", "UIResetPwdView")
  local code = Kit.Input(transform, "Input_2", "UIResetPwdView")
  local password = Kit.Input(transform, "Input_3", "UIResetPwdView")
  Kit.CodeButton(transform, "UIResetPwdView", mobile, false)
  Kit.Bind(transform, "Button_Reset", "UIResetPwdView", function()
    local number = Kit.Value(mobile)
    if not Kit.IsMobile(number) then
      UIManagerLua.HintShow(LanguageLua.GetContent(6))
      return
    end
    print("UIResetPwdView: password reset")
    MgrLogin.Instance:ForgetPassword(number, Kit.Value(code), password ~= nil and ToText(password.Text) or "")
  end)
  Kit.Bind(transform, "Button_Close", "UIResetPwdView", function()
    UIManagerLua.Hide(UIResetPwd)
    UIManagerLua.Show(UILogin)
  end)
end

-- Life-cycle moments this window does not use.
function UIResetPwdView.Awake() end
function UIResetPwdView.Start() end
function UIResetPwdView.OnDestroy() end

return UIResetPwdView
