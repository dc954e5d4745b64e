-- The shops' script side: the equipped weapon is recorded.
MgrShopLua = MgrShopLua or {}

MgrShopLua.equippedWeapon = nil
MgrShopLua.equips = {}

function MgrShopLua.EquippedWeapon(id)
  MgrShopLua.equippedWeapon = id
  MgrShopLua.equips[#MgrShopLua.equips + 1] = id
  print("MgrShopLua.EquippedWeapon: " .. ToText(id))
end

-- The gift shop's configuration: the reply is kept as its text for the gift-shop window.
local GiftShopConfigReply = 0x200813E
MgrShopLua.giftShopConfig = nil

function MgrShopLua.AddGiftShopConfigListenning()
  MgrNetWork.Instance:Regist(GiftShopConfigReply, function(recv)
    MgrShopLua.giftShopConfig = recv.Text
    print("MgrShopLua: gift shop configuration " .. string.len(recv.Text) .. " characters")
  end, nil, false)
end

function MgrShopLua.OnGiftShopConfigReq()
  MgrShop.Instance:OnGiftShopConfigReq()
end

return MgrShopLua
