-- The user agreement (window 3): its accept button ticks the login window's agreement toggle.
UIAgreementView = UIAgreementView or {}

local UIAgreement = 3
local Kit = require "view/LoginViewKit"

function UIAgreementView.Init(behaviour, _, go, transform)
  Kit.Bind(transform, "Button_Agree", "UIAgreementView", function()
    UILoginMainView.SetAgreed(true)
    UIManagerLua.Hide(UIAgreement)
  end)
  Kit.Bind(transform, "Button_Close", "UIAgreementView", function() UIManagerLua.Hide(UIAgreement) end)
end

-- Life-cycle moments this window does not use.
function UIAgreementView.Awake() end
function UIAgreementView.Start() end
function UIAgreementView.OnDestroy() end

return UIAgreementView
