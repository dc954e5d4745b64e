-- Room lookups for the table entry, over the room list the game-data store holds: the ordinary rooms first,
-- then the VIP rooms; nil when neither holds the type (or no list came yet).
EnterGameHelpLua = EnterGameHelpLua or {}

local function firstOfType(rooms, roomType)
  if rooms == nil then return nil end
  for i = 0, rooms.Length - 1 do
    local room = rooms[i]
    if room ~= nil and room.room_type == roomType then return room end
  end
  return nil
end

function EnterGameHelpLua.GetRoomInfoByType(roomType)
  local ack = MgrGameData.Instance.RoomListAck
  if ack == nil then return nil end
  return firstOfType(ack.room_list, roomType) or firstOfType(ack.vip_room_list, roomType)
end

-- The room a fast start goes to, chosen by the one native implementation.
function EnterGameHelpLua.GetOkFastEnterRoom()
  return EnterGameHelp.GetOkFastEnterRoom()
end

-- The least cannon rate of a room type: the room's barrel_min, 1 without the room.
function EnterGameHelpLua.GetMinCannoRateByRoomType(roomType)
  local room = EnterGameHelpLua.GetRoomInfoByType(roomType)
  return room ~= nil and room.barrel_min or 1
end

return EnterGameHelpLua
