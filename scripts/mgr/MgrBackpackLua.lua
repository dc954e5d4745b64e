-- The backpack's script side: using a prop. The server answers with the totals after the use (a timed skin
-- used starts the rental of its weapon); an error reply's text is shown.
MgrBackpackLua = MgrBackpackLua or {}
MgrBackpackLua.used = {}
MgrBackpackLua.lastReply = nil

local UsePropAck_ = 0x200808B

function MgrBackpackLua.UseProp(propId, count)
  MgrBackpackLua.used[#MgrBackpackLua.used + 1] = propId
  print("MgrBackpackLua.UseProp: " .. ToText(propId) .. " x" .. ToText(count))
  local n = MgrNetWork.Instance
  if n == nil then return end
  n:Regist(UsePropAck_, MgrBackpackLua.OnUseProp, MgrBackpackLua)
  local req = UsePropReq.New()
  req.id = propId
  req.count = count or 1
  n:SendJson(req)
end

function MgrBackpackLua.OnUseProp(self, recv)
  local text = recv.Text or ""
  MgrBackpackLua.lastReply = text
  local ok, ack = pcall(require("cjson").decode, text)
  if not ok or type(ack) ~= "table" or ack.error ~= nil then
    local desc = type(ack) == "table" and ack.desc or nil
    Log.Warning("MgrBackpackLua: a prop use was refused: " .. text)
    UIManagerLua.HintShow((desc ~= nil and desc ~= "") and desc or "使用失败...")
    return
  end
  local data = MgrGameData.Instance
  if type(ack.c) == "number" and ack.c >= 0 then data:SetCoin(ack.c) end
  if type(ack.d) == "number" and ack.d >= 0 then data:SetDiamond(ack.d) end
  print("MgrBackpackLua: prop used: " .. text)
end

return MgrBackpackLua
