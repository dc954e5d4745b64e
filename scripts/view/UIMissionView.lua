-- The mission window's reward tiers (17): the daily tiers of the activity reward table, the activity each
-- needs and what it pays.
UIMissionView = UIMissionView or {}
UIMissionView.__index = UIMissionView

local UIMission = 17

function UIMissionView.New()
  return setmetatable({}, UIMissionView)
end

local function describe(r)
  local parts = {}
  if r.Chip > 0 then parts[#parts + 1] = UIHallModeSelLua.Grouped(r.Chip) .. "金币" end
  if r.Diamond > 0 then parts[#parts + 1] = r.Diamond .. "钻石" end
  if r.Coupon > 0 then parts[#parts + 1] = r.Coupon .. "奖券" end
  if r.Props ~= nil then
    for i = 0, r.Props.Length - 1 do parts[#parts + 1] = "道具" .. r.Props[i][0] .. "×" .. r.Props[i][1] end
  end
  return table.concat(parts, " + ")
end

function UIMissionView:Init(behaviour, go, transform)
  local tiers = MgrActivityReward.Instance
  tiers:InitList()
  local list = tiers.DayActivityReward
  for i = 0, 6 do
    local row = transform:Find("Panel/Row" .. i)
    local tier = i < list.Count and list[i] or nil
    row.GameObject:SetActive(tier ~= nil)
    if tier ~= nil then
      row:Find("Activity").GameObject:GetComponent("Text").Content = "活跃 " .. tier.Activity
      row:Find("Reward").GameObject:GetComponent("Text").Content = describe(tier.Reward)
    end
  end
  behaviour:AddOnClick(transform:Find("Panel/Button_Close").GameObject, function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Hide(UIMission)
  end)
end

return UIMissionView
