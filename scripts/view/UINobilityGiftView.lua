-- The nobility gift window (30): 领取 sends the claim (the manager's handler answers it and closes the
-- window); without a month card the server refuses and the window says so.
UINobilityGiftView = UINobilityGiftView or {}
UINobilityGiftView.__index = UINobilityGiftView

local UINobilityGift = 30

function UINobilityGiftView.New()
  return setmetatable({}, UINobilityGiftView)
end

function UINobilityGiftView:Init(behaviour, go, transform)
  self.state = transform:Find("Panel/State").GameObject:GetComponent("Text")
  behaviour:AddOnClick(transform:Find("Panel/Button_Get").GameObject, UINobilityGiftView.OnGet, { self })
  behaviour:AddOnClick(transform:Find("Panel/Button_Close").GameObject, UINobilityGiftView.OnClose, { self })
  self:Refresh()
end

function UINobilityGiftView:Refresh()
  local info = MgrGameData.Instance.GameInfo
  local card = info ~= nil and info.CurMonthCard or nil
  if card == nil or card.Left <= 0 then self.state.Content = "开通月卡即可成为贵族"
  elseif card.State == 1 then self.state.Content = "今日礼包已领取"
  else self.state.Content = "今日礼包可领取（剩余" .. card.Left .. "天）" end
end

function UINobilityGiftView:OnEnable()
  if self.state ~= nil then self:Refresh() end
end

function UINobilityGiftView.OnGet(self)
  MgrAudio.PlayEffect(2104)
  MgrNobilityGift.Instance:AddListenning()
  MgrNetWork.Instance:SendJson(GetNobilityReward.New())
  UIManagerLua.StartMum()
  print("UINobilityGiftView: claiming the nobility gift")
end

function UINobilityGiftView.OnClose(self)
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(UINobilityGift)
end

return UINobilityGiftView
