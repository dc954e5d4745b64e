-- The new-player gift window's script: its buttons after a purchase.
UINGiftController = UINGiftController or {}

function UINGiftController.InitButtonType(window)
  NotImplemented("UINGiftController.InitButtonType (new-player gift buttons)")
end

return UINGiftController
