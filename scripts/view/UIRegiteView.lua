-- The registration window (window 22): number, the server's code and a password to the login manager,
-- whose success hint logs the new account in.
UIRegiteView = UIRegiteView or {}

local UIRegite, UILogin = 22, 20
local Kit = require "view/LoginViewKit"

function UIRegiteView.Init(behaviour, _, go, transform)
  local mobile = Kit.Input(transform, "Input_1", "UIRegiteView")
  local code = Kit.Input(transform, "Input_2", "UIRegiteView")
  local password = Kit.Input(transform, "Input_3", "UIRegiteView")
  Kit.CodeButton(transform, "UIRegiteView", mobile, true)
  Kit.Bind(transform, "Button_Regist", "UIRegiteView", function()
    local number = Kit.Value(mobile)
    if not Kit.IsMobile(number) then
      UIManagerLua.HintShow(LanguageLua.GetContent(2))
      return
    end
    print("UIRegiteView: registration")
    MgrLogin.Instance:Regist(number, Kit.Value(code), password ~= nil and ToText(password.Text) or "")
    if password ~= nil then password.Text = "" end
  end)
  Kit.Bind(transform, "Button_Close", "UIRegiteView", function()
    UIManagerLua.Hide(UIRegite)
    UIManagerLua.Show(UILogin)
  end)
end

-- Life-cycle moments this window does not use.
function UIRegiteView.Awake() end
function UIRegiteView.Start() end
function UIRegiteView.OnDestroy() end

return UIRegiteView
