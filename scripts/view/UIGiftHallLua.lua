-- The hall's gift and mini-game buttons (月卡, 贵族, 靶场, 大富翁, 翻翻乐) and what the gift windows ask of
-- the hall: its level display, its button lock while a gift flies into the backpack, its root node and its
-- diamond shop. The novice guide's first gift box opens when the hall starts.
UIGiftHallLua = UIGiftHallLua or {}
UIHallModeSelLua = UIHallModeSelLua or {}

local UIYueKa, UINobilityGift, UIBaChang2, DaFuWengBG, UIFan, UIShopNew = 33, 30, 59, 95, 78, 120
local DiamondShop = 1

UIGiftHallLua.levelRedraws = 0
UIGiftHallLua.locked = false

local function root()
  local r = UIHallModeSelLua.root
  if r == nil or IsNil(r) then return nil end
  return r
end

local function find(path)
  local r = root()
  return r ~= nil and r:Find(path) or nil
end

local buttons = {
  { "Gifts/Button_YueKa", function() UIManagerLua.Show(UIYueKa) end },
  { "Gifts/Button_Nobility", function() UIManagerLua.Show(UINobilityGift) end },
  { "Gifts/Button_Range", function() UIManagerLua.Show(UIBaChang2) end },
  { "Gifts/Button_DaFuWeng", function() UIManagerLua.Show(DaFuWengBG); UIManagerLua.Show(100) end },
  { "Gifts/Button_FanFanLe", function() UIManagerLua.Show(UIFan) end },
}

function UIGiftHallLua.Bind(behaviour)
  for _, b in ipairs(buttons) do
    local t = find(b[1])
    if t == nil then Log.Error("UIGiftHallLua: no " .. b[1])
    else
      local open = b[2]
      UIEventTriggerListener.Get(t.GameObject).onClick = function()
        MgrAudio.PlayEffect(2104)
        open()
      end
    end
  end
  UIGiftHallLua.SetLocked(false)
  UIHallModeSelLua.InitLevle()
end

-- The hall's level and experience.
function UIHallModeSelLua.InitLevle()
  UIGiftHallLua.levelRedraws = UIGiftHallLua.levelRedraws + 1
  local info = MgrGameData.Instance.GameInfo
  local t = find("Gifts/Level/Text")
  local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
  if label == nil or info == nil then return end
  local diff = info.ExpDiff
  local next = (diff ~= nil and diff.Length >= 2) and ("/" .. diff[1]) or ""
  label.Content = "Lv." .. info.ExpLevel .. "  经验 " .. ToText(info.Experience) .. next
end

function UIGiftHallLua.SetLocked(locked)
  UIGiftHallLua.locked = locked
  local blocker = find("Gifts/Blocker")
  if blocker ~= nil then
    blocker.GameObject:SetActive(locked)
    blocker:SetAsLastSibling()
  end
end

function UIHallModeSelLua.AllButtonEnableClose() UIGiftHallLua.SetLocked(true) end

function UIHallModeSelLua.AllButtonEnableOpen() UIGiftHallLua.SetLocked(false) end

function UIHallModeSelLua.GetTransform() return root() end

function UIHallModeSelLua.OnClickDiamondShop()
  UIManagerLua.ShowShop(DiamondShop)
end

-- The first novice gift (a level reached before this load) opens with the hall.
function UIGiftHallLua.Start(behaviour)
  NoviceGuide.Instance:FirstNoviceGift()
end

return UIGiftHallLua
