-- The level-up window (19): "Init_show" gets the notice and how long to stay; the window shows the new
-- level and its gift and closes itself after that time.
UILevelUpView = UILevelUpView or {}
UILevelUpView.__index = UILevelUpView

local UILevelUp = 19

UILevelUpView.shown = 0
UILevelUpView.lastLevel = nil

function UILevelUpView.New()
  return setmetatable({}, UILevelUpView)
end

function UILevelUpView:Init(behaviour, go, transform)
  self.text = transform:Find("Panel/Text").GameObject:GetComponent("Text")
  self.gift = transform:Find("Panel/Gift").GameObject:GetComponent("Text")
end

function UILevelUpView:Init_show(notice, seconds)
  UILevelUpView.shown = UILevelUpView.shown + 1
  UILevelUpView.lastLevel = notice ~= nil and notice.lv or nil
  self.text.Content = string.gsub("恭喜升到{0}级", "{0}", ToText(notice ~= nil and notice.lv or "?"))
  local w = notice ~= nil and notice.w or nil
  local parts = {}
  if w ~= nil and w.c > 0 then parts[#parts + 1] = UIHallModeSelLua.Grouped(w.c) .. "金币" end
  if w ~= nil and w.d > 0 then parts[#parts + 1] = w.d .. "钻石" end
  self.gift.Content = #parts > 0 and ("升级奖励：" .. table.concat(parts, " + ")) or ""
  local token = {}
  self.token = token
  GiftsLua.After(tonumber(seconds) or 1.5, function()
    if self.token == token then UIManagerLua.Hide(UILevelUp) end
  end)
end

return UILevelUpView
