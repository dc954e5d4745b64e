-- Emotes at the table: the emote panel's pick goes to the server ("SendEmoji"), which passes it to every
-- player of the table (its notice carries the sender and the emote); each shows over its sender's seat
-- plate for a while. Without a connection (the practice table) the player's own emote shows at once.
MgrBiaoQing = MgrBiaoQing or {}
local B = MgrBiaoQing
local cjson = require "cjson"

B.SEND_REQ, B.NOTICE, B.REFUSED = 0x1010055, 0x4010055, 0x2010055
B.SHOW_SECONDS = 2.5
B.names = { "smile", "laugh", "cry", "angry", "cool", "wow", "love", "money" }
B.shown = {}   -- seat plate path -> the emote object over it

function B.Listen()
  local n = MgrNetWork.Instance
  if n == nil then return end
  n:Regist(B.NOTICE, B.OnNotice, B)
  n:Regist(B.REFUSED, B.OnRefused, B)
end

function B.SendEmoji(uid, id)
  print("MgrBiaoQing.SendEmoji: user " .. ToText(uid) .. ", emote " .. ToText(id))
  local n = MgrNetWork.Instance
  if n ~= nil and n:IsConnected() and MgrGameData.Instance.IsInGame then
    local req = SelFaceReq.New()
    req.uid = uid
    req.id = id
    n:SendJson(req)
  else
    B.Show(uid, id)
  end
end

function B.OnNotice(self, recv)
  local ok, ntf = pcall(cjson.decode, recv.Text or "")
  if not ok or type(ntf) ~= "table" then
    Log.Error("MgrBiaoQing: an unreadable emote notice")
    return
  end
  B.Show(ntf.uid, ntf.id)
end

function B.OnRefused(self, recv)
  print("MgrBiaoQing: the emote was refused: " .. ToText(recv.Text))
end

-- The seat plate of a user: the table's seat when there is one, else our own (the first plate).
local function platePath(uid)
  local T = rawget(_G, "BattleTableLua")
  local seat = T ~= nil and T.seatsByUser ~= nil and T.seatsByUser[uid] or nil
  local shown = seat ~= nil and T.ShownSeat(seat.sid) or 0
  return "Canvas/SeatPlate" .. (shown + 1)
end

function B.Show(uid, id)
  local name = B.names[tonumber(id) or 0]
  if name == nil then
    Log.Warning("MgrBiaoQing: no emote " .. ToText(id))
    return nil
  end
  local path = platePath(uid)
  local plate = FindObject(path)
  if plate == nil then return nil end
  local old = B.shown[path]
  if not IsNil(old) then GameObject.Destroy(old) end
  local template = ContentLibrary.TryLoadTemplate("prefabs/UIItem/Emote")
  if template == nil then return nil end
  local go = TransformExtension.AddChildFromPrefab(plate.Transform, template, "Emote")
  go.Transform.LocalPosition = Vector3.New(0, 110, 0)
  local image = go:GetComponent("Image")
  if image ~= nil then image.Sprite = UIComponents.LoadSprite("battlewin/emote_" .. name) end
  B.shown[path] = go
  print("MgrBiaoQing: emote " .. ToText(id) .. " of user " .. ToText(uid) .. " over " .. path)
  local M = rawget(_G, "BattleManagerLua")
  if M ~= nil and M.after ~= nil then
    M.after(B.SHOW_SECONDS, function() if not IsNil(go) then GameObject.Destroy(go) end end)
  end
  return go
end

return MgrBiaoQing
