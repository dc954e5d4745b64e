-- The VIP privilege window as the payments and the profile know it (125, the same window as 13): an open
-- window shows the new VIP level after a payment.
UIVipPrivilegeNewView = UIVipPrivilegeNewView or {}
UIVipPrivilegeNewView.level = nil

function UIVipPrivilegeNewView.UpdateVip(window, level, weapon)
  UIVipPrivilegeNewView.level = level
  print("UIVipPrivilegeNewView.UpdateVip: " .. ToText(level))
  if rawget(_G, "UIVipPrivilegeController") ~= nil then UIVipPrivilegeController.UpdateVip(window, level, weapon or 0) end
end

return UIVipPrivilegeNewView
