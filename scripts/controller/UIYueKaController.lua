-- The month-card window (33): each card's price, daily content and days left; 购买 names the card to the
-- manager (NowNum) and sends the buy request, 领取 claims the day and then fetches the server's totals.
-- "InitConfig" redraws the cards (after a purchase).
UIYueKaController = UIYueKaController or {}
UIYueKaController.__index = UIYueKaController
UIYueKaController.current = nil

local UIYueKa = 33

function UIYueKaController.New()
  return setmetatable({}, UIYueKaController)
end

local function label(transform, path)
  local t = transform:Find(path)
  return t ~= nil and t.GameObject:GetComponent("Text") or nil
end

local function cardState(pid)
  local info = MgrGameData.Instance.GameInfo
  if info == nil then return nil end
  if pid == 1 then return info.GoldCard end
  return info.KillCard
end

function UIYueKaController:Init(behaviour, go, transform)
  UIYueKaController.current = self
  self.transform = transform
  MgrYueKa.Instance:AddListenning()
  for pid = 1, 2 do
    behaviour:AddOnClick(transform:Find("Panel/Card" .. pid .. "/Button_Buy").GameObject, UIYueKaController.OnBuy, { self, pid })
    behaviour:AddOnClick(transform:Find("Panel/Card" .. pid .. "/Button_Get").GameObject, UIYueKaController.OnGet, { self, pid })
  end
  behaviour:AddOnClick(transform:Find("Panel/Button_Close").GameObject, UIYueKaController.OnClose, { self })
  self:Redraw()
end

function UIYueKaController:Redraw()
  local config = MgrGameData.Instance.ConfigInfo
  local cards = config ~= nil and config.ShopConfig ~= nil and config.ShopConfig.New_Card or nil
  local today = MgrGameData.Instance.GameInfo ~= nil and MgrGameData.Instance.GameInfo.CurMonthCard or nil
  for pid = 1, 2 do
    local path = "Panel/Card" .. pid
    local entry = (cards ~= nil and pid <= cards.Length) and cards[pid - 1] or nil
    if entry ~= nil and entry.Content ~= nil then
      local c = entry.Content
      label(self.transform, path .. "/Name").Content = ToText(c.GiftName or "月卡")
      label(self.transform, path .. "/Content").Content = "每日领取 " .. UIHallModeSelLua.Grouped(c.Coin) .. "金币 + " .. ToText(c.Diamond) .. "钻石"
      label(self.transform, path .. "/Price").Content = "¥" .. entry.Price .. " 或 " .. entry.Diamond_Price .. " 钻石"
    end
    local state = cardState(pid)
    local days = label(self.transform, path .. "/Days")
    if state ~= nil and state.Left > 0 then
      local claimed = today ~= nil and today.State == 1
      days.Content = "剩余 " .. state.Left .. " 天" .. (claimed and "（今日已领）" or "（今日可领）")
    else
      days.Content = "未开通"
    end
  end
end

function UIYueKaController.OnBuy(self, pid)
  MgrAudio.PlayEffect(2104)
  -- The buy reply pays for the card named here.
  MgrYueKa.Instance.NowNum = pid
  local req = BuyYueKaReq.New()
  req.pid = pid
  MgrNetWork.Instance:SendJson(req)
  UIManagerLua.StartMum()
  print("UIYueKaController: buying month card " .. pid)
end

function UIYueKaController.OnGet(self, pid)
  MgrAudio.PlayEffect(2104)
  MgrYueKa.Instance:GetYueKaReq(pid)
  GiftTotals.FetchServerTotals()
  UIYueKaController.claims = (UIYueKaController.claims or 0) + 1
  print("UIYueKaController: claiming month card " .. pid)
end

function UIYueKaController.OnClose(self)
  MgrAudio.PlayEffect(2104)
  MgrYueKa.Instance:RemoveListenning()
  UIManagerLua.Hide(UIYueKa)
end

function UIYueKaController:OnEnable()
  if self.transform ~= nil then self:Redraw() end
end

function UIYueKaController.InitConfig(window)
  local current = UIYueKaController.current
  if current ~= nil and current.transform ~= nil and not IsNil(current.transform) then current:Redraw() end
end

-- The game info after a claim or a purchase redraws the cards.
function UIYueKaController.OnGameInfo()
  UIYueKaController.InitConfig(nil)
end

return UIYueKaController
