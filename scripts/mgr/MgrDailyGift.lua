-- The daily gift: asked for while the login loads; its answer comes with the gift windows.
MgrDailyGift = MgrDailyGift or {}

MgrDailyGift.listening = false
MgrDailyGift.asked = 0

function MgrDailyGift.ReqyestGetDailyChip()
  MgrDailyGift.asked = MgrDailyGift.asked + 1
  print("MgrDailyGift.ReqyestGetDailyChip")
end

function MgrDailyGift.AddNDailyGiftListenning()
  MgrDailyGift.listening = true
end

function MgrDailyGift.RemoveDailyGiftListenning()
  MgrDailyGift.listening = false
end

return MgrDailyGift
