-- The exchange records (window 123): the server's records of one kind, newest first: 0 those of the exchange
-- and limit shops, 1 those of the points shop. A phone card shows its number and password.
UIShopRecordNewView = UIShopRecordNewView or {}
UIShopRecordNewView.__index = UIShopRecordNewView

local UIShopRecordNew = 123
local RecordsReply = 0x20080D7
local PointsShop = 7
local cjson = require "cjson"

function UIShopRecordNewView.New()
  return setmetatable({ rows = {}, kind = 0 }, UIShopRecordNewView)
end

local function setText(t, content)
  local label = t ~= nil and t.GameObject:GetComponent("Text") or nil
  if label ~= nil then label.Content = content end
end

function UIShopRecordNewView:Init(behaviour, go, transform)
  self.transform = transform
  UIEventTriggerListener.Get(transform:Find("Panel/Button_Close").GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    UIManagerLua.Hide(UIShopRecordNew)
  end
end

-- The record kind to show; the records are asked for again.
function UIShopRecordNewView:SetRecordType(kind)
  self.kind = tonumber(kind) or 0
  setText(self.transform:Find("Panel/TitleBar/Caption"), self.kind == 1 and "积分兑换记录" or "兑换记录")
  MgrNetWork.Instance:Regist(RecordsReply, function(recv) self:OnRecords(recv.Text) end, nil, false)
  UIManagerLua.StartMum()
  MgrNetWork.Instance:SendJson(ExchangeRceordReq.New())
end

function UIShopRecordNewView:OnRecords(text)
  UIManagerLua.StopMum()
  MgrNetWork.Instance:RemoveRegist(RecordsReply)
  local ok, reply = pcall(cjson.decode, text)
  if not ok or type(reply) ~= "table" or reply.error ~= nil then
    UIManagerLua.HintShow(ok and type(reply) == "table" and ToText(reply.desc) or "兑换记录读取失败")
    return
  end
  for _, go in ipairs(self.rows) do
    if not IsNil(go) then GameObject.Destroy(go) end
  end
  self.rows = {}
  local template = self.transform:Find("Panel/List/Row")
  local shown = 0
  for _, r in ipairs(reply.order or {}) do
    local points = r.type == PointsShop
    if (self.kind == 1) == points and shown < 7 then
      shown = shown + 1
      local go = TransformExtension.AddChildFromPrefab(template.Parent, template.GameObject, "Record" .. shown)
      go:SetActive(true)
      self.rows[#self.rows + 1] = go
      local t = go.Transform
      local detail = ""
      local number = r.order_number or {}
      if (number.card_number or "") ~= "" then
        detail = "卡号 " .. number.card_number .. " 密码 " .. ToText(number.card_close)
        UIShopRecordNewView.BindCard(go, number.card_number, ToText(number.card_close))
      elseif (number.express_number or "") ~= "" then detail = "快递：" .. number.express_number
      else detail = "已到账" end
      setText(t:Find("Time"), ToText(r.times))
      setText(t:Find("Name"), ToText(r.name))
      setText(t:Find("Num"), "×" .. ToText(r.num))
      setText(t:Find("Detail"), detail)
    end
  end
  self.transform:Find("Panel/Empty").GameObject:SetActive(shown == 0)
  print("UIShopRecordNewView: " .. shown .. " records of kind " .. self.kind)
end

-- A card's row opens the prize card window (76) on that card, from which number and password are copied.
local UIKa = 76
function UIShopRecordNewView.BindCard(row, number, password)
  UIEventTriggerListener.Get(row).onClick = function()
    MgrAudio.PlayEffect(2104)
    local ka = UIManagerLua.Show(UIKa)
    if ka ~= nil then ka:Init(number, password) end
  end
end

function UIShopRecordNewView:OnDestroy()
  local net = MgrNetWork.GetInstanceRef()
  if net ~= nil and not IsNil(net) then net:RemoveRegist(RecordsReply) end
end

return UIShopRecordNewView
