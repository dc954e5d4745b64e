-- The mobile binding window (window 27): a stand-in until the profile's binding is built.
UICompleteInfoView = UICompleteInfoView or {}
UICompleteInfoView.__index = UICompleteInfoView
UICompleteInfoView.shown = 0

function UICompleteInfoView.New()
  return setmetatable({}, UICompleteInfoView)
end

function UICompleteInfoView:Init(behaviour, go, transform)
  UICompleteInfoView.shown = UICompleteInfoView.shown + 1
  behaviour:AddOnClick(transform:Find("Panel/BtnClose").GameObject, UICompleteInfoView.OnClose, { self })
end

function UICompleteInfoView:OnClose()
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(27)
end

return UICompleteInfoView
