-- Room lookups for the table entry. No room list is kept yet: every type answers nil.
EnterGameHelpLua = EnterGameHelpLua or {}

function EnterGameHelpLua.GetRoomInfoByType(roomType)
  NotImplemented("EnterGameHelpLua.GetRoomInfoByType (room list)")
  return nil
end

return EnterGameHelpLua
