-- The VIP privilege window's script (window 125): an open window shows the new VIP level after a payment.
UIVipPrivilegeNewView = UIVipPrivilegeNewView or {}
UIVipPrivilegeNewView.level = nil

function UIVipPrivilegeNewView.UpdateVip(_, level, _)
  UIVipPrivilegeNewView.level = level
  print("UIVipPrivilegeNewView.UpdateVip: " .. ToText(level))
end

return UIVipPrivilegeNewView
