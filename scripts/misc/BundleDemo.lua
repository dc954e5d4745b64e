-- The window of the scene "bundle_demo", driven by its LuaBehaviour (independent mode): loads the demo bundle
-- set by its manifest, puts the sprite of "demo_art" on the icon and a copy of the template of "demo_ui"
-- into the card slot, then releases "demo_ui" (the copy stays) and logs the use counts before and after.
BundleDemo = {}
BundleDemo.__index = BundleDemo

local SET = 'demo'
local BUNDLES = { 'demo_art', 'demo_ui' }

function BundleDemo.New()
  return setmetatable({}, BundleDemo)
end

local function find(transform, path, kind)
  local child = transform:Find(path)
  if child == nil then error('BundleDemo: no ' .. path) end
  return kind and child.GameObject:GetComponent(kind) or child
end

-- "demo_art=2 demo_ui=1": the use count of each bundle of the set, "-" when it is not loaded.
function BundleDemo.Counts()
  local rm = ResourceManager.Instance
  local base = rm:GetBaseDownloadingURL()
  local parts = {}
  for _, name in ipairs(BUNDLES) do
    local info = nil
    local key = base .. name .. '.tbundle'
    if rm.m_LoadedAssetBundles:ContainsKey(key) then info = rm.m_LoadedAssetBundles[key] end
    parts[#parts + 1] = name .. '=' .. (info and tostring(info.m_ReferencedCount) or '-')
  end
  return table.concat(parts, ' ')
end

function BundleDemo:Init(behaviour, go, transform)
  self.icon = find(transform, 'Icon', 'Image')
  self.slot = find(transform, 'CardSlot')
  self.status = find(transform, 'Status', 'Text')
  local rm = ResourceManager.Instance
  rm:PushBaseDownloadingURL()
  rm:LoadManifest(SET, SET, function() self:OnLoaded() end, nil, true)
end

function BundleDemo:OnLoaded()
  local rm = ResourceManager.Instance
  rm:LoadSprite('demo_art', { 'logo.png' }, function(objs) self.icon.Sprite = objs[0] end)
  rm:LoadPrefab('demo_ui', { 'card' }, function(objs)
    local template = ContentLibrary.BuildTemplate(objs[0].Text, objs[0].SourceName)
    TransformExtension.AddChildFromPrefab(self.slot, template, 'Card')
  end)
  local loaded = BundleDemo.Counts()
  print('bundle use counts after loading: ' .. loaded)

  rm:UnloadAB(SET, SET, { 'demo_ui' })
  local released = BundleDemo.Counts()
  print('bundle use counts after releasing demo_ui: ' .. released)
  rm:PopBaseDownloadingURL()
  self.status.Content = '加载后 loaded: ' .. loaded .. '\n释放后 released: ' .. released
end

function BundleDemo:OnDestroy()
  -- The counts are read under the set's base path, so set it again before the last release.
  ResourceManager.Instance:UnloadManifest(SET, SET, nil)
  self.icon = nil
  self.slot = nil
  self.status = nil
end

return BundleDemo
