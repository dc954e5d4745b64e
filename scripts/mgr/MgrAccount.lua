-- The accounts saved at each login, for the account switch: nick, user id and token, newest last. Kept in
-- memory only (the client's credentials store keeps the token across starts); the token is never logged.
MgrAccount = MgrAccount or {}

MgrAccount.accounts = {}

local function find(userId)
  for i, a in ipairs(MgrAccount.accounts) do
    if a.userId == userId then return i end
  end
  return nil
end

function MgrAccount.SaveAccount(token, nick, userId)
  local at = find(userId)
  if at ~= nil then table.remove(MgrAccount.accounts, at) end
  MgrAccount.accounts[#MgrAccount.accounts + 1] = { nick = nick, userId = userId, token = token }
  print("MgrAccount.SaveAccount: user " .. ToText(userId) .. " (" .. ToText(nick) .. ")")
end

-- A refused token: its account is no longer offered.
function MgrAccount.RemoveAccount(token)
  for i = #MgrAccount.accounts, 1, -1 do
    if token ~= nil and token ~= "" and MgrAccount.accounts[i].token == token then
      print("MgrAccount.RemoveAccount: user " .. ToText(MgrAccount.accounts[i].userId))
      table.remove(MgrAccount.accounts, i)
      return
    end
  end
end

function MgrAccount.Last()
  return MgrAccount.accounts[#MgrAccount.accounts]
end

-- The profile's nick change: the account list as saved locally, its count, and the new nick of one entry
-- (numbered from 1).
function MgrAccount.GetLocalityAccount()
  return MgrAccount.accounts
end

function MgrAccount.get_AccountData_cunt()
  return #MgrAccount.accounts
end

function MgrAccount.set_AccountData_Nick(n, nick)
  local a = MgrAccount.accounts[n]
  if a ~= nil then a.nick = nick end
end

return MgrAccount
