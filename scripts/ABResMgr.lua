-- The scripts' bundle holder. m_configAB is the configuration bundle while the scripts hold it: the table
-- preload reads its tables from it, and the bundle is released before the full table load, which reads
-- through FS.load.
ABResMgr = ABResMgr or {}
ABResMgr.m_configAB = nil

-- Loads the configuration bundle from the application's built-in assets (once; a held live bundle is kept).
function ABResMgr.LoadConfigAB()
  local held = ABResMgr.m_configAB
  if held ~= nil and held.IsAlive then return held end
  local path = AppPlatform.Current.StreamingAssetsPath .. "/" .. CsvReader.ConfigBundleFile
  local bundle = AssetBundle.LoadFromFile(path)
  if bundle == nil then Log.Warning("ABResMgr: no configuration bundle at " .. path) end
  ABResMgr.m_configAB = bundle
  return bundle
end

-- Releases the configuration bundle, keeping the tables already read from it.
function ABResMgr.UnloadConfigAB()
  local held = ABResMgr.m_configAB
  ABResMgr.m_configAB = nil
  if held ~= nil then held:Unload(false) end
end

return ABResMgr
