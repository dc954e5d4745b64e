-- File helpers of the scripts.
FS = FS or {}

-- A table's text asset from the built-in resources, or nil.
function FS.load(path)
  local asset = Resources.Load(path)
  if asset == nil then Log.Warning("FS.load: no resource " .. tostring(path)) end
  return asset
end

-- "Android", "IOS" or "PC": names the version record the update manager loads.
function FS.GetPlatform()
  local kind = AppPlatform.Current.Platform
  if kind == PlatformKind.Android then return "Android" end
  if kind == PlatformKind.IPhonePlayer then return "IOS" end
  return "PC"
end

return FS
