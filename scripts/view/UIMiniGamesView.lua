-- The hall's two mini-games. The rich-man board (window 100 over its backdrop 95): each roll costs
-- diamonds, the piece moves by the server's die and the run's winnings grow; too few diamonds opens the
-- popup 96, the run's end shows the poster 102. The flip-card game (window 78): a start shuffles the three
-- cards, the card the player taps turns to the server's card, a switch turns it back and deals again, and
-- the reward pays the stake times the card's scale.
UIMiniGamesView = UIMiniGamesView or {}
UIMiniGamesView.__index = UIMiniGamesView

local DaFuWengBG, UIDfw1, UIDfw5, UIDfwAD, UIFan = 95, 96, 100, 102, 78
local RichManReply = 0x200812E
local FlipStart, FlipSwitch, FlipReward = 0x20080E9, 0x20080EA, 0x20080EB
local BoardMid, RollMid = 1, 2
local WashDistance = 200

UIMiniGamesView.rolls = 0
UIMiniGamesView.current = nil

function UIMiniGamesView.New()
  return setmetatable({}, UIMiniGamesView)
end

local function text(transform, path, content)
  local t = transform:Find(path)
  if t ~= nil then t.GameObject:GetComponent("Text").Content = content end
end

local function describe(r)
  if r == nil then return "0金币" end
  local parts = { UIHallModeSelLua.Grouped(math.max(r.Coin, 0)) .. "金币" }
  if r.PropItems ~= nil then
    for i = 0, r.PropItems.Length - 1 do parts[#parts + 1] = "道具" .. r.PropItems[i].id .. "×" .. r.PropItems[i].count end
  end
  return table.concat(parts, " + ")
end

function UIMiniGamesView:Init(behaviour, go, transform)
  self.transform = transform
  -- The board has its squares, the flip-card window its cards (the object is not named yet while it is built).
  if transform:Find("Board") ~= nil then self:InitBoard(behaviour) else self:InitFlip(behaviour) end
end

-- ---------------------------------------------------------------- rich-man

function UIMiniGamesView:InitBoard(behaviour)
  UIMiniGamesView.board = self
  behaviour:AddOnClick(self.transform:Find("Button_Roll").GameObject, UIMiniGamesView.OnRoll, { self })
  behaviour:AddOnClick(self.transform:Find("Button_Close").GameObject, UIMiniGamesView.OnLeave, { self })
  self:Listen()
end

function UIMiniGamesView:Listen()
  MgrNetWork.Instance:Regist(RichManReply, function(recv) self:OnRichMan(recv.Text) end)
  local req = RichManReq.New()
  req.mid = BoardMid
  MgrNetWork.Instance:SendJson(req)
end

function UIMiniGamesView:OnEnable()
  if self.transform ~= nil and UIMiniGamesView.board == self then self:Listen() end
end

function UIMiniGamesView.OnRoll(self)
  MgrAudio.PlayEffect(2104)
  local req = RichManReq.New()
  req.mid = RollMid
  MgrNetWork.Instance:SendJson(req)
end

function UIMiniGamesView.OnLeave(self)
  MgrAudio.PlayEffect(2104)
  MgrNetWork.Instance:RemoveRegist(RichManReply)
  UIManagerLua.Hide(UIDfw5)
  UIManagerLua.Hide(DaFuWengBG)
end

function UIMiniGamesView:MovePiece(square)
  local target = self.transform:Find("Board/Square" .. square)
  local piece = self.transform:Find("Board/Piece")
  if target ~= nil and piece ~= nil then
    piece.GameObject:GetComponent("RectTransform").AnchoredPosition = target.GameObject:GetComponent("RectTransform").AnchoredPosition
  end
end

local squareNames = { "1,000金币", "1,500金币", "3,000金币", "道具203", "500金币", "2,000金币", "2,500金币", "道具204", "5,000金币", "800金币", "1,200金币", "10,000金币" }

function UIMiniGamesView:OnRichMan(json)
  local refusal = MiniGameReplies.Error(json)
  if refusal ~= "" then
    print("UIMiniGamesView: rich-man refused: " .. refusal)
    if string.find(refusal, "钻石", 1, true) then UIManagerLua.Show(UIDfw1) else UIManagerLua.HintShow(refusal) end
    return
  end
  local board = MiniGameReplies.Board(json)
  if board ~= nil and board.mid == BoardMid then
    for i = 0, 11 do text(self.transform, "Board/Square" .. i .. "/Text", squareNames[i + 1]) end
    self:MovePiece(board.floor)
    text(self.transform, "Total", "本轮奖励：" .. describe(board.reward))
    text(self.transform, "Button_Roll/Text", "掷骰子（" .. board.consume .. "钻石）")
    return
  end
  local roll = MiniGameReplies.Roll(json)
  if roll == nil then return end
  UIMiniGamesView.rolls = UIMiniGamesView.rolls + 1
  self:MovePiece(roll.ft)
  text(self.transform, "Die", "骰子：" .. roll.sn)
  text(self.transform, "Total", "本轮奖励：" .. describe(roll.t_reward))
  GiftTotals.FetchServerTotals()
  if roll.final == 1 then
    print("UIMiniGamesView: the run ends and pays " .. describe(roll.t_reward))
    local poster = UIManagerLua.Show(UIDfwAD)
    if poster ~= nil then poster:Init(roll.t_reward) end
    self:MovePiece(0)
  end
end

-- ---------------------------------------------------------------- flip-card

function UIMiniGamesView:InitFlip(behaviour)
  UIMiniGamesView.flip = self
  self.cards = {}
  for i = 1, 3 do
    local t = self.transform:Find("Panel/Cards/Slot" .. i .. "/Card")
    self.cards[i] = t.GameObject:GetComponent("CardBase")
    behaviour:AddOnClick(t:Find("img_di").GameObject, UIMiniGamesView.OnPick, { self, i })
  end
  behaviour:AddOnClick(self.transform:Find("Panel/Button_Start").GameObject, UIMiniGamesView.OnStart, { self })
  behaviour:AddOnClick(self.transform:Find("Panel/Button_Switch").GameObject, UIMiniGamesView.OnSwitch, { self })
  behaviour:AddOnClick(self.transform:Find("Panel/Button_Reward").GameObject, UIMiniGamesView.OnReward, { self })
  behaviour:AddOnClick(self.transform:Find("Panel/Button_Close").GameObject, UIMiniGamesView.OnCloseFlip, { self })
  local net = MgrNetWork.Instance
  net:Regist(FlipStart, function(recv) self:OnDeal(recv.Text, false) end)
  net:Regist(FlipSwitch, function(recv) self:OnDeal(recv.Text, true) end)
  net:Regist(FlipReward, function(recv) self:OnPrize(recv.Text) end)
end

local function state(self, content) text(self.transform, "Panel/State", content) end

function UIMiniGamesView.OnStart(self)
  MgrAudio.PlayEffect(2104)
  local req = FanFanLeStartReq.New()
  req.index = 0
  req.price = 1000
  MgrNetWork.Instance:SendJson(req)
end

function UIMiniGamesView.OnSwitch(self)
  MgrAudio.PlayEffect(2104)
  if self.result == nil then state(self, "请先开始一局") return end
  local req = FanFanLeChangeReq.New()
  req.index = 0
  req.price = 1000
  MgrNetWork.Instance:SendJson(req)
end

function UIMiniGamesView.OnReward(self)
  MgrAudio.PlayEffect(2104)
  MgrNetWork.Instance:SendJson(FanFanLeGetRewardReq.New())
end

function UIMiniGamesView.OnCloseFlip(self)
  MgrAudio.PlayEffect(2104)
  UIManagerLua.Hide(UIFan)
end

-- The shuffle: every card out in its own direction, one after another, and back.
function UIMiniGamesView:Shuffle()
  for i, card in ipairs(self.cards) do
    if card.IsChangeCard ~= nil and card:IsChangeCard(-1) then card:PlayRotationAction(100) end
    card:CloseLight()
    card:WashCard(i % 4, i - 1, WashDistance)
  end
  UIMiniGamesView.shuffles = (UIMiniGamesView.shuffles or 0) + 1
end

function UIMiniGamesView:OnDeal(json, switching)
  local refusal = MiniGameReplies.Error(json)
  if refusal ~= "" then state(self, refusal) return end
  local deal = MiniGameReplies.Deal(json)
  if deal == nil then return end
  self.result = deal.result
  GiftTotals.FetchServerTotals()
  if switching and self.picked ~= nil then
    -- The open card turns back, and then to the new card.
    local card = self.cards[self.picked]
    card:Reloading()
    GiftsLua.After(0.6, function() card:PlayRotationAction(self.result) end)
    state(self, "已换牌")
    return
  end
  self.picked = nil
  self:Shuffle()
  state(self, "洗牌完成，请选择一张牌")
end

function UIMiniGamesView.OnPick(self, i)
  if self.result == nil or self.picked ~= nil then return end
  self.picked = i
  self.cards[i]:PlayRotationAction(self.result)
  local names = { "A（3倍）", "B（1.5倍）", "C（0.5倍）" }
  state(self, "翻开了 " .. (names[self.result] or "?") .. "，可换牌或领奖")
end

function UIMiniGamesView:OnPrize(json)
  local refusal = MiniGameReplies.Error(json)
  if refusal ~= "" then state(self, refusal) return end
  local prize = MiniGameReplies.Prize(json)
  if prize == nil then return end
  local rw = prize.rw
  state(self, "获得 " .. UIHallModeSelLua.Grouped(rw ~= nil and math.max(rw.c, 0) or 0) .. " 金币")
  self.result = nil
  if self.picked ~= nil then self.cards[self.picked]:Reloading() end
  self.picked = nil
  GiftTotals.FetchServerTotals()
end

return UIMiniGamesView
