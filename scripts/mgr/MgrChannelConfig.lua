-- The channel's switches: the row of the channel table (VoChannelConfig) whose Name is the channel id.
-- Without such a row every switch answers -1 and the service text "error", as the client expects.
MgrChannelConfig = MgrChannelConfig or {}

local function currentRow()
  local table = MgrCsvDict.Instance:GetDicCurrent("VoChannelConfig")
  if table == nil then return nil end
  local channel = ThirdPtfMgr.Instance:GetChannelId()
  local rows = table.Values:GetEnumerator()
  while rows:MoveNext() do
    local row = rows.Current
    if row.Name == channel then return row end
  end
  return nil
end

-- A switch column of the channel's row ("SDKSwitch", "FuLi", ...), or -1 without a row.
function MgrChannelConfig.get_info_with_keyName(key)
  local row = currentRow()
  if row == nil then return -1 end
  local value = row[key]
  if type(value) ~= "number" then
    Log.Warning("MgrChannelConfig: the channel table has no number column " .. ToText(key))
    return -1
  end
  return value
end

-- The channel's customer-service text, or "error" without a row.
function MgrChannelConfig.get_kefu_info()
  local row = currentRow()
  if row == nil then return "error" end
  return row.KeFu or ""
end

-- The channel's invitation page for shares, or "error" without a row. A page given as a path is the local
-- web service's (its address is known only once the service runs).
function MgrChannelConfig.get_url_info()
  local row = currentRow()
  if row == nil then return "error" end
  local page = row.SharePage or ""
  if page:find("^https?://") ~= nil then return page end
  return MgrWebService.WebUrl .. page
end

return MgrChannelConfig
