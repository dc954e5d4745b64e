-- Opens and closes windows by id. A window is built from the content template "ui/" + its name under the
-- scene's "Canvas"; a hidden window waits in the cache pool until it is shown again or the pool is
-- cleared, unless it is hidden with destroy. Show and Get answer the window's component (its UIFace,
-- told OnShow after it is shown and OnHide before it is hidden), or the object of a window without one;
-- windows without a template yet are logged and give nil.
UIManagerLua = UIManagerLua or {}

local names = {
  [1] = "UIDownload", [2] = "UILoginMain", [4] = "UIHallModeSel", [5] = "UIHint", [6] = "UIHint2", [7] = "UIHint3", [8] = "UIHint4",
  [9] = "UIHint5", [11] = "UIKeFu", [16] = "UILoadingMum", [26] = "UIAudioSetting", [28] = "UIGlobalReward",
  [32] = "UINGift", [33] = "UIYueKa", [38] = "UIRule", [43] = "UIGainHint", [62] = "MessageTip", [66] = "UIInputBox", [71] = "UIActivity",
  [73] = "UIHint1", [75] = "UIHotter", [77] = "UIGongGao", [120] = "UIShopNew",
  [39] = "UIAddress", [41] = "UIPropBuyHint", [123] = "UIShopRecordNew", [124] = "UIExchangeHintNew",
  [72] = "UIXinShou", [106] = "UIPCExchange",
}
-- The mailbox: made anew at each opening, so that it sets itself up and asks for the list.
names[46] = "UIMail"
local destroyOnHide = { [46] = true }
-- The profile and rank windows.
for id, name in pairs({ [14] = "UIUserProfile", [18] = "UIAlterNick", [29] = "UIAlterIcon", [54] = "UIRank" }) do names[id] = name end
-- The login stage's windows.
for id, name in pairs({ [3] = "UIAgreement", [10] = "UISelServer", [20] = "UILogin", [21] = "UISwitchAccount",
  [22] = "UIRegite", [23] = "UIResetPwd" }) do names[id] = name end
-- The VIP room list and its create and join dialogs: made anew at each opening, destroyed on Hide.
for id, name in pairs({ [83] = "UIVipRoomList", [84] = "UICreatVipRoom", [85] = "UIJoinVipRoom" }) do names[id] = name end
for _, id in ipairs({ 83, 84, 85 }) do destroyOnHide[id] = true end
-- The backpack and its dialogs; the present records are made anew at each opening, so each asks for the records.
for id, name in pairs({ [44] = "UIBackpack", [45] = "UIBackpackRecord", [47] = "UIBuy", [48] = "UISend", [49] = "UIDecompose",
  [50] = "UIRecovery", [121] = "UIBackpackNew" }) do names[id] = name end
destroyOnHide[45] = true
-- Welfare: made anew at each opening, so that it asks for its configuration and listens again.
names[64] = "UIFuLi1"
destroyOnHide[64] = true
-- The gift windows and the hall's mini-games.
for id, name in pairs({ [17] = "UIMission", [19] = "UILevelUp", [24] = "UISignIn", [30] = "UINobilityGift",
  [31] = "UIFirstRecharge", [59] = "UIBaChang2", [70] = "UINoviceGift", [95] = "DaFuWengBG", [96] = "UIDfw1",
  [100] = "UIDfw5", [102] = "UIDfwAD", [107] = "UINewNoviceGift", [78] = "UIFan" }) do
  if names[id] == nil then names[id] = name end
end
-- The redeem-code window and the share window.
for id, name in pairs({ [25] = "UIRedeemCode", [65] = "UIFuLi2" }) do names[id] = name end
-- The points shop (made anew at each opening: its creation asks for the goods, its end unbinds the
-- shop's handlers) and the prize card window.
names[103], names[76] = "UIIntegralShop", "UIKa"
destroyOnHide[103] = true
-- Cannon strengthening: the same window in the hall and at a table.
names[15] = "UIStrengthen"
-- The VIP window: opened as 13 or as 125, it is one window.
names[13], names[125] = "UIVipPrivilege", "UIVipPrivilege"
local aliases = { [125] = 13 }
local UIHint, UILoadingMum, UIGainHint, MessageTip = 5, 16, 43, 62
local OK, Preview, Cancle = 0, 1, 2

local open = {}   -- id -> window object
local pool = {}   -- id -> hidden window object
UIManagerLua.mumShown = false
UIManagerLua.lastHint = nil

local function nameOf(id)
  return names[id] or ("window" .. ToText(id))
end

local function build(id)
  local extension = rawget(_G, "TransformExtension")
  local template = ContentLibrary.TryLoadTemplate("ui/" .. nameOf(id))
  if template == nil or extension == nil then
    print("UIManagerLua: window " .. ToText(id) .. " (" .. nameOf(id) .. ") has no template yet")
    return nil
  end
  local canvas = GameObject.Find("Canvas")
  if canvas == nil then
    Log.Warning("UIManagerLua: no Canvas in the scene for window " .. nameOf(id))
    return nil
  end
  return extension.AddChildFromPrefab(canvas.Transform, template, nameOf(id))
end

-- Whether the manager knows a window of the id (one with a template of its name may be built).
function UIManagerLua.Has(id)
  return names[id] ~= nil
end

-- Windows opened by other code under ids this table does not name (demo windows) register here.
function UIManagerLua.SetName(id, name)
  names[id] = name
end

local UILoginMain = 2

function UIManagerLua.Show(id)
  id = aliases[id] or id
  -- The login window belongs to the launch scene: a demo scene started by name keeps its own screen.
  if id == UILoginMain and SceneManager.GetActiveScene().Name ~= "launch" then
    print("UIManagerLua: scene " .. ToText(SceneManager.GetActiveScene().Name) .. " is not the launch scene; the login window stays closed")
    return nil
  end
  local win = open[id]
  if IsNil(win) then
    win = pool[id]
    pool[id] = nil
    if IsNil(win) then win = build(id) end
  end
  if win == nil then
    open[id] = nil
    return nil
  end
  win:SetActive(true)
  open[id] = win
  local face = UIFace.Of(win)
  if face == nil then return win end -- a script-driven window without a window component
  face:OnShow()
  return face
end

function UIManagerLua.Hide(id, destroy)
  id = aliases[id] or id
  local win = open[id]
  if IsNil(win) then
    open[id] = nil
    return
  end
  -- Told while still open: its OnHide may still reach it through the manager (the hint's sorting order).
  local face = UIFace.Of(win)
  if face ~= nil then face:OnHide() end
  open[id] = nil
  if id == UIHint then UIManagerLua.hint = nil end
  if destroy or destroyOnHide[id] then
    GameObject.Destroy(win)
    pool[id] = nil
  else
    win:SetActive(false)
    pool[id] = win
  end
end

-- At a table the points shop draws on a raised layer: windows opened while it is up go above it, and
-- drop the raise when they close.
local PointsShop = 103
local showBelowShop, hideBelowShop = UIManagerLua.Show, UIManagerLua.Hide
function UIManagerLua.Show(id)
  local result = showBelowShop(id)
  local shop, key = open[PointsShop], aliases[id] or id
  if key ~= PointsShop and not IsNil(shop) and not IsNil(open[key]) then UIIntegralShop.RaiseOver(open[key], shop) end
  return result
end

function UIManagerLua.Hide(id, destroy)
  local key = aliases[id] or id
  local win = open[key]
  hideBelowShop(id, destroy)
  -- After the window's own hiding steps, which may set its order themselves.
  if key ~= PointsShop and not IsNil(win) then UIIntegralShop.Lower(win) end
end

function UIManagerLua.Get(id)
  id = aliases[id] or id
  local win = open[id]
  if IsNil(win) then return nil end
  return UIFace.Of(win) or win
end

-- The hint window draws above the others while shown: the order goes to its own canvas when it has one.
function UIManagerLua.SetSortingOrder(order)
  local win = open[UIHint]
  if IsNil(win) then return end
  local canvas = win:GetComponent("Canvas")
  if canvas ~= nil then
    canvas.OverrideSorting = true
    canvas.SortingOrder = order
  end
end

function UIManagerLua.StartMum()
  UIManagerLua.mumShown = true
  UIManagerLua.Show(UILoadingMum)
end

function UIManagerLua.StopMum()
  UIManagerLua.mumShown = false
  UIManagerLua.Hide(UILoadingMum)
end

-- The hint in its three forms: (text), (strategy, text) and (text, prompt type).
function UIManagerLua.HintShow(a, b)
  local strategy, text, promptType = nil, a, b
  if type(a) == "userdata" then strategy, text, promptType = a, b, nil end
  UIManagerLua.lastHint = text
  print("UIManagerLua.HintShow: " .. ToText(text))
  -- A hint already up is closed first: shown again, it binds its own close step afresh, so no handler
  -- of the earlier hint stays on its buttons.
  if not IsNil(open[UIHint]) then UIManagerLua.Hide(UIHint) end
  local face = UIManagerLua.Show(UIHint)
  if face == nil then return nil end
  UIManagerLua.hint = face.GameObject
  if promptType ~= nil then face:HintShow(text, promptType) else face:HintShow(text) end
  if strategy ~= nil then
    strategy:SetButton(OK, face.OkButton)
    strategy:SetButton(Cancle, face.CancelButton)
  end
  return face
end

-- A format text with its one argument; with a prompt type, in that layout. The caption is the affirm
-- button's text.
function UIManagerLua.HintShow2(format, arg, promptType, caption)
  if type(format) == "userdata" then return UIManagerLua.HintShow(format, arg) end -- (strategy, text)
  local text = string.gsub(ToText(format), "{0}", (string.gsub(ToText(arg), "%%", "%%%%")))
  local face = UIManagerLua.HintShow(text, promptType)
  if face ~= nil and caption ~= nil and face.OkButton ~= nil then
    local t = face.OkButton.Transform:Find("Text")
    local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
    if label ~= nil then label.Content = caption end
  end
  return face
end

-- Whether the channel binds its accounts itself (an SDK login channel): no mobile binding is offered then.
function UIManagerLua.is_SDK_channal(channelId)
  return MgrChannelConfig.get_info_with_keyName("SDKLogin") == 1
end

-- Copies a text to the clipboard (the Java clipboard class on a phone) and says so.
function UIManagerLua.CopyAndroidShowHint(text)
  LuaManager.Instance:CopyAndroidShowHint("com.kelvorna.sdk.ClipboardTools", text)
  UIManagerLua.HintShow(LanguageLua.GetContent(120))
end

-- The open hint (its object) while one is shown, else nil; CloseHint closes it.
UIManagerLua.hint = nil

function UIManagerLua.CloseHint()
  UIManagerLua.Hide(UIHint)
end

-- The open hint's button of a kind (Affirm 2, Back 3, Cancle 4), or nil.
function UIManagerLua.ReturnAddButton(promptType)
  local face = UIManagerLua.Get(UIHint)
  if face == nil then return nil end
  return face:ReturnAddButton(promptType)
end

local equipStrategies = {
  EquipButtonStrategy = true, EquipAndCancelButtonStrategy = true, EquipAndBrowseButtonStrategy = true,
  EquipAndCollectButtonStrategy = true,
}

-- The gain popup: the reward shown, the buttons to the strategy. Only a weapon's gain (an equip layout)
-- keeps OK's equip step; an ordinary gain's OK just closes. The popup may come from the pool, so the
-- mark is set and the last gain's cells are cleared at every showing.
function UIManagerLua.ShowGainHint(reward, weapon, strategy)
  local shown = not IsNil(open[UIGainHint])
  local face = UIManagerLua.Show(UIGainHint)
  if face == nil then return nil end
  -- A popup closed earlier comes back from the pool with the button handlers an earlier strategy added:
  -- a new gain's buttons act for it alone.
  if not shown and face.ResetForNewGain ~= nil then face:ResetForNewGain() end
  face.Equipped = strategy ~= nil and equipStrategies[strategy.StrategyName] == true
  -- A popup from the pool still holds the cells of the gain it showed last.
  face:DestroyElement()
  face:ShowRewards("", reward, weapon == true)
  if strategy ~= nil then
    strategy:SetButton(OK, face.OkButton)
    strategy:SetButton(Cancle, face.CancelButton)
    strategy:SetButton(Preview, face.PreviewsButton)
  end
  return face
end

function UIManagerLua.ShowGainHintNew(reward, weapon, strategy, callback, flag)
  local face = UIManagerLua.ShowGainHint(reward, weapon, strategy)
  if face ~= nil and callback ~= nil then face.AffirmHandler = function() callback() end end
end

function UIManagerLua.ShowMessageTip(text)
  local face = UIManagerLua.Show(MessageTip)
  if face ~= nil then face:ShowTip(text) end
  return face
end

function UIManagerLua.ShowMessageTipNotTween(text)
  local face = UIManagerLua.Show(MessageTip)
  if face ~= nil then face:ShowTipNotTween(text) end
  return face
end

-- The novice gift box (window 70) with a reward, or (none given) the stored level-up notice's gift.
function UIManagerLua.ShowNoviceGift(reward)
  local face = UIManagerLua.Show(70)
  if face ~= nil and face.Init ~= nil then face:Init(reward) end
  return face
end

-- The shop (window 120) on a tab: its script lights the tab; the answer is the window's object.
function UIManagerLua.ShowShop(shopType)
  local face = UIManagerLua.Show(120)
  if face == nil then return nil end
  local go = face.GameObject or face
  local script = go:GetComponent("LuaBehaviour")
  if script ~= nil then script:CallMethod("InitShop", go, shopType) end
  return go
end

function UIManagerLua.ClearCachePool()
  for id, win in pairs(pool) do
    if not IsNil(win) then GameObject.Destroy(win) end
    pool[id] = nil
  end
end

return UIManagerLua
