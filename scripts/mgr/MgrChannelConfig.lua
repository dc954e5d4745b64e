-- The channel's switches. No channel table is loaded yet, so there is no row for the current channel:
-- every switch answers -1 and the service text "error", as the client expects without a row.
MgrChannelConfig = MgrChannelConfig or {}

function MgrChannelConfig.get_info_with_keyName(key)
  NotImplemented("MgrChannelConfig (channel table)")
  return -1
end

function MgrChannelConfig.get_kefu_info()
  NotImplemented("MgrChannelConfig (channel table)")
  return "error"
end

return MgrChannelConfig
