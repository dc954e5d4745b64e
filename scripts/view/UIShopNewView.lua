-- The shop (window 120): the wallet, seven tabs and the goods of the open tab. 金币 and 钻石 list the channel's
-- coin and diamond products (bought the way the channel pays), 道具 the props shop (a tap opens the buy dialog
-- 41), 兑换 the exchange shop under the strip of prizes others just took (a tap opens the exchange hint 124),
-- 限时 the limit shop while it is open, 礼包 the gift packs the server configures (a free pack is taken at
-- once, a priced one paid the way the channel pays; each purchase is the server's to accept), 武器 the weapon
-- shop (weapons and timed skins, four to a page: 购买 for coins or diamonds, 装备 for an owned weapon). 金币 and
-- 钻石 mark the double activity's products 双倍. Each goods tab binds
-- its listening pair of the native shop while it is shown. Native code calls the module functions
-- "InitShop" (a tab), "InitExchangeShopItem" (the limit shop opened or closed) and "EquipEvent"; the open shop
-- is the last one built.
UIShopNewView = UIShopNewView or {}
-- The state of one shop window (the component calls the module's functions, which pass them on to it).
local View = {}
View.__index = View
UIShopNewView.equipEvents = {}
UIShopNewView.current = nil
UIShopNewView.lastTab = nil

local UIShopNew, UIPropBuyHint, UIExchangeHintNew, UIShopRecordNew, UIAddress = 120, 41, 124, 123, 39
local CoinShop, DiamondShop, GiftShop, PropShop, WeaponShop, ExchangeShop, LimitShop = 0, 1, 2, 3, 4, 5, 6
local TabCount = 7
-- MgrMessage's event: the gift-shop configuration was replaced while the gift tab listens.
local GiftShopRefresh = 14
local LIT, DIM = Color.New(0.95, 0.68, 0.16, 1), Color.New(0.16, 0.33, 0.52, 1)
local PayIcons = { [1] = "hint_kit/Coin_1", [2] = "hint_kit/Diamond_1", [5] = "hint_kit/Coupon", [6] = "hint_kit/Coupon",
  [7] = "hint_kit/Pay_Type_Phone_Card_Debris" }
local PrizeIcons = { [2] = "hint_kit/Prize_Card", [3] = "hint_kit/Prize_Cup" }


-- 1234567 -> "1,234,567"
local function grouped(n)
  local s = tostring(math.floor(tonumber(n) or 0))
  local sign, digits = string.match(s, "^(-?)(%d+)$")
  if digits == nil then return s end
  local out = string.reverse((string.gsub(string.reverse(digits), "(%d%d%d)", "%1,")))
  if string.sub(out, 1, 1) == "," then out = string.sub(out, 2) end
  return sign .. out
end

local function find(self, path)
  return self.transform:Find(path)
end

local function setText(t, content)
  local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
  if label ~= nil then label.Content = content end
end

local function setImage(t, sprite)
  local image = t ~= nil and t.GameObject:GetComponent("Image") or nil
  if image ~= nil and sprite ~= nil then image.Sprite = sprite end
end

local function click(go, fn)
  UIEventTriggerListener.Get(go).onClick = function()
    MgrAudio.PlayEffect(2104)
    fn()
  end
end

function View:Setup(transform)
  self.transform = transform
  UIShopNewView.current = self
  for i = 0, TabCount - 1 do
    local tab = i
    click(find(self, "Panel/Tabs/Tab" .. i).GameObject, function() self:Show(tab) end)
  end
  click(find(self, "Panel/Button_Close").GameObject, function() UIManagerLua.Hide(UIShopNew) end)
  click(find(self, "Panel/Button_Record").GameObject, function() UIShopNewView.OpenRecords(0) end)
  click(find(self, "Panel/Button_Address").GameObject, function() UIManagerLua.Show(UIAddress) end)
  click(find(self, "Panel/Button_PagePrev").GameObject, function() self:TurnWeaponPage(-1) end)
  click(find(self, "Panel/Button_PageNext").GameObject, function() self:TurnWeaponPage(1) end)
  self.weaponPage = 0
  self.sinceWallet = 0
  self.tick = function(dt) self:Tick(dt) end
end

-- The record window on a kind: 0 exchanges, 1 points.
function UIShopNewView.OpenRecords(kind)
  local face = UIManagerLua.Show(UIShopRecordNew)
  local go = face ~= nil and (face.GameObject or face) or nil
  local script = go ~= nil and go:GetComponent("LuaBehaviour") or nil
  if script ~= nil then script:CallMethod("SetRecordType", kind) end
end

function View:Enable()
  UIShopNewView.current = self
  local limit = MgrHallLimitShop.Instance
  limit:AddListenning()
  limit:LimitTimesReq()
  MgrShopBroadcast.Instance:ControlShopBroadCastStart()
  EventTools.AddListener("CallNewShopInitLimitBroadcast", UIShopNewView.OnBroadcast)
  EventTools.AddListener("InitNewShopLimitInitProp", UIShopNewView.OnLimitList)
  EventTools.AddListener("InitNewShopPanel", UIShopNewView.InitNewShopPanel)
  MgrMessage.Instance:AddEventListenerLua(GiftShopRefresh, nil, UIShopNewView.OnGiftShopRefresh)
  UIShopNewView.ListenWeapons(true)
  UpdateBeat:Add(self.tick)
  self:DrawWallet()
  self:DrawLimitTab()
end

function View:Disable()
  UpdateBeat:Remove(self.tick)
  self:Leave()
  self.tab = nil
  MgrHallLimitShop.Instance:RemoveListenning()
  EventTools.RemoveListener("CallNewShopInitLimitBroadcast", UIShopNewView.OnBroadcast)
  EventTools.RemoveListener("InitNewShopLimitInitProp", UIShopNewView.OnLimitList)
  EventTools.RemoveListener("InitNewShopPanel", UIShopNewView.InitNewShopPanel)
  MgrMessage.Instance:RemoveEventListenerLua(GiftShopRefresh)
  UIShopNewView.ListenWeapons(false)
end

-- ---- the component's moments ----

function UIShopNewView.Init(_, _, go, transform)
  setmetatable({ tab = nil, items = {} }, View):Setup(transform)
end

local function live()
  local self = UIShopNewView.current
  if self == nil or self.transform == nil or IsNil(self.transform) then return nil end
  return self
end

function UIShopNewView.OnEnable()
  local self = live()
  if self ~= nil then self:Enable() end
end

function UIShopNewView.OnDisable()
  local self = live()
  if self ~= nil then self:Disable() end
end

function UIShopNewView.OnDestroy()
  UIShopNewView.current = nil
end

-- The wallet line follows the stored totals (the native shop stores the server's after each exchange).
function View:Tick(dt)
  self.sinceWallet = self.sinceWallet + (dt or 0)
  if self.sinceWallet < 0.25 then return end
  self.sinceWallet = 0
  self:DrawWallet()
end

function View:DrawWallet()
  local data = MgrGameData.Instance
  setText(find(self, "Panel/Wallet/Coin"), grouped(math.max(data:GetCoin(), 0)))
  setText(find(self, "Panel/Wallet/Diamond"), grouped(math.max(data:GetDiamond(), 0)))
  setText(find(self, "Panel/Wallet/Coupon"), grouped(data:GetCoupon()))
  setText(find(self, "Panel/Wallet/Debris"), grouped(data:GetPhoneCardDebris()))
end

-- The 限时 tab shows while the limit shop is open.
function View:DrawLimitTab()
  local open = MgrHallLimitShop.Instance.LimitShopIsOpen
  MgrShop.Instance.LimitShopIsOpen = open
  find(self, "Panel/Tabs/Tab6").GameObject:SetActive(open)
  if not open and self.tab == LimitShop then self:Show(ExchangeShop) end
end

-- Leaves the shown tab: its listening pair goes.
function View:Leave()
  local shop = MgrShop.Instance
  if self.tab == PropShop then shop:RemovePropsShopListenning()
  elseif self.tab == ExchangeShop then shop:RemoveExchangeShopListenning()
  elseif self.tab == LimitShop then shop:RemoveLimitShopListenning()
  elseif self.tab == GiftShop then shop:RemoveGiftShopListenning()
  elseif self.tab == WeaponShop then MgrShopLua.RemoveWeaponShopListenning() end
end

function View:Show(tab)
  if tab ~= self.tab then
    self:Leave()
    local shop = MgrShop.Instance
    if tab == PropShop then shop:AddPropsShopListenning()
    elseif tab == ExchangeShop then shop:AddExchangeShopListenning()
    elseif tab == LimitShop then shop:AddLimitShopListenning()
    elseif tab == GiftShop then shop:AddGiftShopListenning()
    elseif tab == WeaponShop then MgrShopLua.AddWeaponShopListenning() end
    self.tab = tab
    if tab == CoinShop or tab == DiamondShop then self:AskDouble(tab) end
  end
  UIShopNewView.lastTab = tab
  for i = 0, TabCount - 1 do
    setImage(find(self, "Panel/Tabs/Tab" .. i), nil)
    local image = find(self, "Panel/Tabs/Tab" .. i).GameObject:GetComponent("Image")
    if image ~= nil then image.Color = (i == tab) and LIT or DIM end
  end
  local exchange = tab == ExchangeShop or tab == LimitShop
  find(self, "Panel/Broadcast").GameObject:SetActive(tab == ExchangeShop)
  find(self, "Panel/Button_Record").GameObject:SetActive(exchange)
  find(self, "Panel/Button_Address").GameObject:SetActive(exchange)
  find(self, "Panel/Button_PagePrev").GameObject:SetActive(false)
  find(self, "Panel/Button_PageNext").GameObject:SetActive(false)
  setText(find(self, "Panel/Hint"), "")
  self:DrawGoods()
  if tab == ExchangeShop then UIShopNewView.OnBroadcast() end
  print("UIShopNewView: tab " .. ToText(tab))
end

-- ---- the goods of the shown tab ----

local function config() return MgrGameData.Instance.ConfigInfo end

local function rowsOf(tab)
  local c = config()
  if c == nil then return nil end
  if tab == PropShop then return c.props_shop
  elseif tab == ExchangeShop then return c.exchange
  elseif tab == LimitShop then return c.limit_shop
  elseif tab == CoinShop then return c.ShopConfig ~= nil and c.ShopConfig.CurCoinShopConfigInfo or nil
  elseif tab == DiamondShop then return c.ShopConfig ~= nil and c.ShopConfig.DiamondShopConfigInfo or nil end
  return nil
end

local function goodsIcon(row)
  local goods = row.goods
  if PrizeIcons[row.goods_type] ~= nil then return UIComponents.LoadSprite(PrizeIcons[row.goods_type]) end
  if goods == nil then return nil end
  if goods.c >= 1 and (goods.p == nil or goods.p.Length == 0) then return MgrSpriteLua.GetCoinSprite(goods.c) end
  if goods.d >= 1 then return MgrSpriteLua.GetDiamondSprite(goods.d) end
  if goods.p ~= nil and goods.p.Length > 0 then return MgrSpriteLua.GetPropSprite(goods.p[0][0]) end
  return nil
end

function View:ClearGoods()
  for _, go in ipairs(self.items) do
    if not IsNil(go) then GameObject.Destroy(go) end
  end
  self.items = {}
end

-- Goods cell i of the shown tab, made from the template; it goes with the next redraw.
function View:NewCell(i, prefix)
  local template = find(self, "Panel/Goods/Item")
  local go = TransformExtension.AddChildFromPrefab(template.Parent, template.GameObject, (prefix or "Goods") .. i)
  go:SetActive(true)
  self.items[#self.items + 1] = go
  return go.Transform
end

function View:DrawGoods()
  self:ClearGoods()
  local tab = self.tab
  local note = find(self, "Panel/Note")
  if tab == WeaponShop then
    self:DrawWeapons()
    return
  end
  if tab == GiftShop then
    self:DrawGiftPacks()
    return
  end
  local rows = rowsOf(tab)
  if rows == nil or rows.Length == 0 then
    setText(note, "暂无商品")
    return
  end
  setText(note, "")
  for i = 0, math.min(rows.Length, 4) - 1 do
    local row = rows[i]
    local t = self:NewCell(i)
    if tab == CoinShop or tab == DiamondShop then
      setText(t:Find("Name"), ToText(row.name))
      setText(t:Find("Desc"), row.IsFirstBuy > 0 and "首充优惠" or "")
      setText(t:Find("Limit"), "")
      setText(t:Find("Buy/Text"), "￥" .. ToText(row.price))
      t:Find("Buy/PayIcon").GameObject:SetActive(false)
      setImage(t:Find("Frame/Icon"), tab == CoinShop and MgrSpriteLua.GetCoinSprite(100000) or MgrSpriteLua.GetDiamondSprite(1000))
      local id = row.id
      UIShopNewView.SetMark(t, UIShopNewView.DoubleTimes(id))
      click(t:Find("Buy").GameObject, function() PaymentMgrLua.Buy(id) end)
    else
      setText(t:Find("Name"), ToText(row.name))
      setText(t:Find("Desc"), ToText(row.desc))
      local limit = (row.limit ~= nil and row.limit.Length > 0) and row.limit[0] or nil
      setText(t:Find("Limit"), limit ~= nil and ("限兑 " .. limit.buy_num .. "/" .. limit.limit_num) or (row.vip_limit > 0 and ("VIP" .. row.vip_limit .. " 专享") or ""))
      setText(t:Find("Buy/Text"), "   " .. ToText(row.price))
      setImage(t:Find("Buy/PayIcon"), UIComponents.LoadSprite(PayIcons[row.buy_type] or "hint_kit/Coupon"))
      setImage(t:Find("Frame/Icon"), goodsIcon(row))
      local entry = row
      click(t:Find("Buy").GameObject, function() self:Pick(entry) end)
    end
  end
end

-- ---- the gift packs and the double marks ----

-- The corner mark of a goods cell ("热卖", "双倍"...); none hides it.
function UIShopNewView.SetMark(t, text)
  local mark = t:Find("Mark")
  if mark == nil then return end
  mark.GameObject:SetActive(text ~= nil)
  if text ~= nil then setText(mark:Find("Text"), text) end
end

-- What a pack pays, as one line: "金币×5000 强化石×2".
function UIShopNewView.PackContents(rw)
  if rw == nil then return "" end
  local parts = {}
  if rw.chip > 0 then parts[#parts + 1] = "金币×" .. grouped(rw.chip) end
  if rw.diamond > 0 then parts[#parts + 1] = "钻石×" .. grouped(rw.diamond) end
  local props = rw.props
  if props ~= nil then
    for i = 0, props.Length - 1 do
      parts[#parts + 1] = ToText(LanguageLua.GetPropName(props[i].id, nil, "道具" .. props[i].id)) .. "×" .. props[i].count
    end
  end
  return table.concat(parts, " ")
end

local GiftIcons = { "pay/gift", "guide/gift", "gifts/box_closed", "guide/box" }

function View:DrawGiftPacks()
  local note = find(self, "Panel/Note")
  local config = MgrGameData.Instance.GiftShopConfig
  local packs = config ~= nil and config.conf or nil
  if packs == nil or packs.Length == 0 then
    setText(note, "暂无礼包")
    return
  end
  setText(note, "")
  for i = 0, math.min(packs.Length, 4) - 1 do
    local pack = packs[i]
    local t = self:NewCell(i)
    setText(t:Find("Name"), ToText(pack.n))
    setText(t:Find("Desc"), UIShopNewView.PackContents(pack.rw))
    setText(t:Find("Limit"), pack.ln > 0 and ("每日限购 " .. pack.ln .. " 次") or ToText(pack.d1))
    local onSale = pack.cb ~= 0
    setText(t:Find("Buy/Text"), (not onSale) and (pack.p == 0 and "已领取" or "已售罄") or (pack.p == 0 and "免费领取" or ("￥" .. pack.p)))
    t:Find("Buy/PayIcon").GameObject:SetActive(false)
    local buy = t:Find("Buy").GameObject:GetComponent("Image")
    if buy ~= nil and not onSale then buy.Color = Color.New(0.35, 0.38, 0.42, 1) end
    setImage(t:Find("Frame/Icon"), UIComponents.LoadSprite(GiftIcons[((pack.i - 1) % #GiftIcons) + 1]))
    UIShopNewView.SetMark(t, pack.h ~= 0 and "热卖" or nil)
    local id = pack.id
    click(t:Find("Buy").GameObject, function()
      if not onSale then
        UIManagerLua.HintShow("该礼包今日不可购买")
        return
      end
      MgrShopLua.OnGiftShopBuyReq(id)
    end)
  end
end

-- The gift packs changed while the gift tab shows them.
function UIShopNewView.OnGiftShopRefresh()
  local self = live()
  print("UIShopNewView: gift packs refreshed")
  if self ~= nil and self.tab == GiftShop then self:DrawGoods() end
end

-- The double activity is fetched when one is on; then the coin or diamond tab marks its products.
function View:AskDouble(tab)
  MgrShop.Instance:ReqActivityDouble(function()
    local current = live()
    if current ~= nil and current.tab == tab then current:DrawGoods() end
  end)
end

-- How many times a product pays under the double activity ("双倍" for 2), or none.
function UIShopNewView.DoubleTimes(productId)
  local double = MgrGameData.Instance.ActivityDouble
  local info = double ~= nil and double.info or nil
  local pd = info ~= nil and info.activity_info ~= nil and info.activity_info.pd or nil
  if pd == nil then return nil end
  for i = 0, pd.Length - 1 do
    local entry = pd[i]
    if entry ~= nil and entry.Length >= 1 and entry[0] == ToText(productId) then
      local times = entry.Length >= 2 and tonumber(entry[1]) or 2
      return times == 2 and "双倍" or (ToText(times) .. "倍")
    end
  end
  return nil
end

-- A product picked: the buy dialog for a prop, the exchange hint for the exchange and limit shops.
function View:Pick(entry)
  if self.tab == PropShop then
    local face = UIManagerLua.Show(UIPropBuyHint)
    if face ~= nil then face:Init(entry) end
    return
  end
  local face = UIManagerLua.Show(UIExchangeHintNew)
  if face ~= nil then UIExchangeHintNewView.InitExchangeMessage(entry, self.tab, 0) end
end

-- ---- the weapon tab ----

local WeaponsPerPage = 4
local WeaponBuyKinds = { [1] = "hint_kit/Coin_1", [2] = "hint_kit/Diamond_1" }
local BUY, EQUIP, WORN = Color.New(0.18, 0.56, 0.31, 1), Color.New(0.17, 0.43, 0.66, 1), Color.New(0.35, 0.38, 0.42, 1)
local E_NOTIFY_WEAPON_SHOP_BUY_REFRESH = 13

-- The cached weapon list, bought marks as the server and the purchases left them.
local function weaponRows()
  local c = config()
  return c ~= nil and c.weaponshop or nil
end

-- A weapon's drawing (a skin shows its weapon's), as the gain popup draws it; the item box otherwise.
local function weaponPicture(id)
  local n = (id > 20000000 and math.floor(id / 1000) or id) - 20000
  local sprite = (n >= 0 and n <= 10) and UIComponents.LoadSprite("hint_kit/Weapon_Vip_" .. n) or nil
  return sprite or MgrSpriteLua.GetPropSprite(id)
end

local function equippedWeapon()
  local info = MgrGameData.Instance.GameInfo
  return info ~= nil and info.weapon or 0
end

-- The weapon list and the equipped weapon follow the purchases, the equips and a skin's new list.
function UIShopNewView.ListenWeapons(on)
  local bus = MgrMessage.Instance
  if on then
    EventTools.AddListener("BuyWeaponToRefreshNewShopPanel", UIShopNewView.RedrawWeapons)
    EventTools.AddListener("CallNewShopEquipEvent", UIShopNewView.RedrawWeapons)
    if bus ~= nil then bus:AddEventListenerLua(E_NOTIFY_WEAPON_SHOP_BUY_REFRESH, nil, UIShopNewView.RedrawWeapons) end
  else
    EventTools.RemoveListener("BuyWeaponToRefreshNewShopPanel", UIShopNewView.RedrawWeapons)
    EventTools.RemoveListener("CallNewShopEquipEvent", UIShopNewView.RedrawWeapons)
    if bus ~= nil and not IsNil(bus) then bus:RemoveEventListenerLua(E_NOTIFY_WEAPON_SHOP_BUY_REFRESH) end
  end
end

function UIShopNewView.RedrawWeapons()
  local self = live()
  if self ~= nil and self.tab == WeaponShop then self:DrawGoods() end
end

function View:TurnWeaponPage(step)
  self.weaponPage = (self.weaponPage or 0) + step
  self:DrawGoods()
end

function View:DrawWeapons()
  local note = find(self, "Panel/Note")
  local rows = weaponRows()
  if rows == nil or rows.Length == 0 then
    setText(note, "暂无武器")
    return
  end
  setText(note, "")
  local pages = math.ceil(rows.Length / WeaponsPerPage)
  self.weaponPage = math.max(0, math.min(self.weaponPage or 0, pages - 1))
  find(self, "Panel/Button_PagePrev").GameObject:SetActive(self.weaponPage > 0)
  find(self, "Panel/Button_PageNext").GameObject:SetActive(self.weaponPage < pages - 1)
  local equipped = equippedWeapon()
  local first = self.weaponPage * WeaponsPerPage
  for i = first, math.min(rows.Length, first + WeaponsPerPage) - 1 do
    self:DrawWeapon(self:NewCell(i, "Weapon"), rows[i], equipped)
  end
  setText(find(self, "Panel/Hint"), "第 " .. (self.weaponPage + 1) .. "/" .. pages .. " 页")
end

-- One weapon card: name, what it does, the owned mark, and 购买 with its price, 装备 or 已装备.
function View:DrawWeapon(t, row, equipped)
  local id, unlock = row.id, row.unlock
  local skin = id > 20000000
  local owned = not skin and row.buy == 1
  setText(t:Find("Name"), ToText(row.name))
  setText(t:Find("Desc"), ToText(row.desc))
  setImage(t:Find("Frame/Icon"), weaponPicture(id))
  local button = t:Find("Buy")
  local image = button.GameObject:GetComponent("Image")
  local payIcon = t:Find("Buy/PayIcon")
  payIcon.GameObject:SetActive(false)
  if owned then
    local worn = equipped == id
    setText(t:Find("Limit"), worn and "使用中" or "已拥有")
    setText(t:Find("Buy/Text"), worn and "已装备" or "装备")
    if image ~= nil then image.Color = worn and WORN or EQUIP end
    if not worn then click(button.GameObject, function() UIShopNewView.Equip(id) end)
    else UIEventTriggerListener.Get(button.GameObject).onClick = nil end
    return
  end
  setText(t:Find("Limit"), skin and "限时皮肤 · 放入背包" or "")
  if image ~= nil then image.Color = BUY end
  if WeaponBuyKinds[unlock] ~= nil then
    setText(t:Find("Buy/Text"), "   " .. ToText(row.price))
    payIcon.GameObject:SetActive(true)
    setImage(payIcon, UIComponents.LoadSprite(WeaponBuyKinds[unlock]))
    click(button.GameObject, function() UIShopNewView.Buy(id) end)
  elseif unlock == 4 then
    setText(t:Find("Buy/Text"), "VIP" .. ToText(row.price) .. " 解锁")
    click(button.GameObject, function() UIManagerLua.HintShow("达到VIP" .. ToText(row.price) .. "即可获得" .. ToText(row.name)) end)
  else
    setText(t:Find("Buy/Text"), "￥" .. ToText(row.price))
    local pid = row.pid
    click(button.GameObject, function() PaymentMgrLua.Buy(pid) end)
  end
end

-- 购买: the server debits and answers; the native shop shows the result.
function UIShopNewView.Buy(id)
  UIManagerLua.StartMum()
  MgrShopLua.BuyWeapon(id)
end

function UIShopNewView.Equip(id)
  UIManagerLua.StartMum()
  MgrShopLua.EquippedWeapon(id)
end

-- ---- what native code and the script events call ----

function UIShopNewView.InitShop(a, b)
  local self, tab = UIShopNewView.current, a
  if type(a) == "table" or type(a) == "userdata" then self, tab = UIShopNewView.current, b end
  tab = tonumber(tab) or CoinShop
  UIShopNewView.lastTab = tab
  if self == nil or self.transform == nil or IsNil(self.transform) then
    Log.Error("UIShopNewView.InitShop: no open shop")
    return
  end
  if tab == LimitShop and not MgrHallLimitShop.Instance.LimitShopIsOpen then tab = ExchangeShop end
  self:Show(tab)
end

-- The limit shop opened or closed (or its list changed).
function UIShopNewView.InitExchangeShopItem()
  local self = UIShopNewView.current
  if self == nil or self.transform == nil or IsNil(self.transform) then return end
  self:DrawLimitTab()
  if self.tab == LimitShop or self.tab == ExchangeShop then self:DrawGoods() end
end

function UIShopNewView.OnLimitList(nowType)
  local self = UIShopNewView.current
  if self ~= nil and self.tab == LimitShop then self:DrawGoods() end
end

-- The buy dialog's VIP hint leads to a panel of the shop (3: the props).
function UIShopNewView.InitNewShopPanel(panel)
  local self = UIShopNewView.current
  print("UIShopNewView.InitNewShopPanel: " .. ToText(panel))
  if self ~= nil and self.transform ~= nil then self:Show(tonumber(panel) or PropShop) end
end

-- The strip of prizes others took, newest first.
function UIShopNewView.OnBroadcast()
  local self = UIShopNewView.current
  if self == nil or self.transform == nil or IsNil(self.transform) then return end
  local list = MgrShopBroadcast.Instance.BroadcastList
  local parts = {}
  for i = 0, math.min(list.Count, 4) - 1 do
    local r = list[i]
    parts[#parts + 1] = "恭喜 " .. ToText(r.OWN) .. " 兑换了 " .. ToText(r.ExchangeName) .. " ×" .. r.Count
  end
  setText(find(self, "Panel/Broadcast/Text"), #parts > 0 and table.concat(parts, "    ") or "快来兑换话费和精美礼品吧！")
end

function UIShopNewView.EquipEvent(a, b)
  local id = b or a
  UIShopNewView.equipEvents[#UIShopNewView.equipEvents + 1] = id
  print("UIShopNewView.EquipEvent: " .. ToText(id))
end

return UIShopNewView
