-- The shops' script side: the equipped weapon is recorded.
MgrShopLua = MgrShopLua or {}

MgrShopLua.equippedWeapon = nil
MgrShopLua.equips = {}

function MgrShopLua.EquippedWeapon(id)
  MgrShopLua.equippedWeapon = id
  MgrShopLua.equips[#MgrShopLua.equips + 1] = id
  print("MgrShopLua.EquippedWeapon: " .. ToText(id))
  local shop = MgrShop.Instance
  if shop ~= nil then shop:EquippedWeapon(id) end
end

-- The gift shop and the double activity, passed on to the native shop (it keeps the packs in
-- MgrGameData.GiftShopConfig and raises event 14 while the gift tab listens).
function MgrShopLua.AddGiftShopConfigListenning()
  MgrShop.Instance:AddGiftShopConfigListenning()
end

function MgrShopLua.OnGiftShopConfigReq()
  MgrShop.Instance:OnGiftShopConfigReq()
end

function MgrShopLua.AddGiftShopListenning()
  MgrShop.Instance:AddGiftShopListenning()
end

function MgrShopLua.RemoveGiftShopListenning()
  MgrShop.Instance:RemoveGiftShopListenning()
end

function MgrShopLua.OnGiftShopBuyReq(pid)
  print("MgrShopLua.OnGiftShopBuyReq: " .. ToText(pid))
  MgrShop.Instance:OnGiftShopBuyReq(pid)
end

function MgrShopLua.ReqActivityDouble(done)
  MgrShop.Instance:ReqActivityDouble(done)
end

-- The weapon shop's pair, passed on to the native shop. While the shop's weapon tab listens, the native shop
-- answers a purchase; elsewhere (the table's cannon dialog) the reply below ends the busy indicator and stores
-- the totals the server reports (-1 leaves a total as it is).
local BuyWeaponAck_ = 0x200807E
MgrShopLua.weaponShopListening = false

function MgrShopLua.AddWeaponShopListenning()
  MgrShopLua.weaponShopListening = true
  MgrShop.Instance:AddWeaponShopListenning()
end

function MgrShopLua.RemoveWeaponShopListenning()
  MgrShopLua.weaponShopListening = false
  MgrShop.Instance:RemoveWeaponShopListenning()
end

function MgrShopLua.BuyWeapon(weaponId)
  local n = MgrNetWork.Instance
  if n == nil then return end
  if not MgrShopLua.weaponShopListening then n:Regist(BuyWeaponAck_, MgrShopLua.OnBuyWeapon, MgrShopLua) end
  MgrShop.Instance:BuyWeapon(weaponId)
  print("MgrShopLua.BuyWeapon: " .. ToText(weaponId))
end

function MgrShopLua.OnBuyWeapon(self, recv)
  if MgrShopLua.weaponShopListening then return end
  UIManagerLua.StopMum()
  local ok, ack = pcall(require("cjson").decode, recv.Text or "")
  if not ok or type(ack) ~= "table" or ack.error ~= nil then
    UIManagerLua.HintShow(type(ack) == "table" and ack.desc or LanguageLua.GetContent(3))
    return
  end
  local data = MgrGameData.Instance
  if (ack.chip or -1) ~= -1 then data:SetCoin(ack.chip) end
  if (ack.diamond or -1) ~= -1 then data:SetDiamond(ack.diamond) end
  if ack.success == 1 then
    print("MgrShopLua: weapon " .. ToText(ack.weapon) .. " bought")
    UIManagerLua.HintShow(LanguageLua.GetContent(107))
  else
    UIManagerLua.HintShow(LanguageLua.GetContent(101))
  end
end

-- The shops' exchanges, passed on to the native shop.
function MgrShopLua.PropsExchange(prop, count)
  MgrShop.Instance:PropsExchange(prop, count)
end

-- The points shop's handlers, and the shop rule's, whose popup the points shop opens (the rule is asked
-- for afresh with each opening).
function MgrShopLua.AddIntegralShopListenning()
  MgrShop.Instance:AddIntegralShopListenning()
  MgrShopRule.Instance:AddLisstenning()
end

function MgrShopLua.RemoveIntegralShopListenning()
  MgrShop.Instance:RemoveIntegralShopListenning()
end

-- The props the scripts count (for the battle's skill buttons and the backpack), by id.
MgrShopLua.propCounts = {}
MgrShopLua.combatCurrencyUpdates = 0

-- A bought item's [prop id, count] pairs join the counts.
function AddPropsCount(props)
  if props == nil then return end
  for i = 0, props.Length - 1 do
    local pair = props[i]
    if pair ~= nil and pair.Length >= 2 then
      local id, n = pair[0], pair[1]
      MgrShopLua.propCounts[id] = (MgrShopLua.propCounts[id] or 0) + n
      print("AddPropsCount: prop " .. id .. " +" .. n .. " = " .. MgrShopLua.propCounts[id])
    end
  end
end

-- The combat currencies are read again (the battle HUD shows the stored totals).
function UpdateCombatCurrency()
  MgrShopLua.combatCurrencyUpdates = MgrShopLua.combatCurrencyUpdates + 1
  local data = MgrGameData.Instance
  print("UpdateCombatCurrency: coins " .. ToText(data:GetCoin()) .. ", diamonds " .. ToText(data:GetDiamond()))
end

return MgrShopLua
