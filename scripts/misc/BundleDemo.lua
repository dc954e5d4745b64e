-- The window of the scene "bundle_demo", driven by its LuaBehaviour (independent mode): loads the demo bundle
-- set by its manifest, puts the sprite of "demo_art" on the icon and a copy of the template of "demo_ui"
-- into the card slot, then releases "demo_ui" (the copy stays) and logs the use counts before and after.
-- Its button loads "demo_ui" again (a list load under a second use of the manifest, a fresh copy of the
-- template) and, pressed once more, releases it with that use.
BundleDemo = {}
BundleDemo.__index = BundleDemo

local SET = 'demo'
local BUNDLES = { 'demo_art', 'demo_ui' }

function BundleDemo.New()
  return setmetatable({ held = false }, BundleDemo)
end

local function find(transform, path, kind)
  local child = transform:Find(path)
  if child == nil then error('BundleDemo: no ' .. path) end
  return kind and child.GameObject:GetComponent(kind) or child
end

-- "demo_art=2 demo_ui=1 (清单 manifest 1)": the use count of each bundle of the set ("-" when it is not
-- loaded) and of the manifest, read under the set's base path.
function BundleDemo.Counts()
  local rm = ResourceManager.Instance
  rm:PushBaseDownloadingURL()
  rm:SetBaseDownloadingURL2(SET)
  local base = rm:GetBaseDownloadingURL()
  rm:PopBaseDownloadingURL()
  local parts = {}
  for _, name in ipairs(BUNDLES) do
    local key = base .. name .. '.tbundle'
    local info = rm.m_LoadedAssetBundles:ContainsKey(key) and rm.m_LoadedAssetBundles[key] or nil
    parts[#parts + 1] = name .. '=' .. (info and tostring(info.m_ReferencedCount) or '-')
  end
  local manifests = rm.m_LoadedAssetBundleManifest
  local manifest = manifests:ContainsKey(base .. SET) and manifests[base .. SET].m_ReferencedCount or 0
  return table.concat(parts, ' ') .. ' (清单 manifest ' .. manifest .. ')'
end

function BundleDemo:Init(behaviour, go, transform)
  self.icon = find(transform, 'Icon', 'Image')
  self.slot = find(transform, 'CardSlot')
  self.status = find(transform, 'Status', 'Text')
  self.caption = find(transform, 'ToggleButton/Caption', 'Text')
  behaviour:AddOnClick(find(transform, 'ToggleButton').GameObject, BundleDemo.OnToggle, { self })
  local rm = ResourceManager.Instance
  rm:PushBaseDownloadingURL()
  rm:LoadManifest(SET, SET, function() self:OnLoaded() end, nil, true)
end

-- Puts a copy of the card template into the slot, in place of the copy shown before.
function BundleDemo:ShowCard()
  ResourceManager.Instance:LoadPrefab('demo_ui', { 'card' }, function(objs)
    TransformExtension.DestroyChildren(self.slot)
    local template = ContentLibrary.BuildTemplate(objs[0].Text, objs[0].SourceName)
    TransformExtension.AddChildFromPrefab(self.slot, template, 'Card')
  end)
end

function BundleDemo:OnLoaded()
  local rm = ResourceManager.Instance
  rm:LoadSprite('demo_art', { 'logo.png' }, function(objs) self.icon.Sprite = objs[0] end)
  self:ShowCard()
  local loaded = BundleDemo.Counts()
  print('bundle use counts after loading: ' .. loaded)

  rm:UnloadAB(SET, SET, { 'demo_ui' })
  local released = BundleDemo.Counts()
  print('bundle use counts after releasing demo_ui: ' .. released)
  rm:PopBaseDownloadingURL()
  self:Show('加载后 loaded: ' .. loaded .. '\n释放后 released: ' .. released)
end

function BundleDemo:Show(text)
  if self.status == nil then return end
  self.status.Content = text
  self.caption.Content = self.held and '释放 Release demo_ui' or '再加载 Load demo_ui'
end

function BundleDemo:OnToggle()
  local rm = ResourceManager.Instance
  if self.busy then return end
  if self.held then
    rm:UnloadManifest(SET, SET, { 'demo_ui' })
    self.held = false
    local counts = BundleDemo.Counts()
    print('bundle use counts after releasing demo_ui again: ' .. counts)
    self:Show('释放后 released: ' .. counts)
    return
  end
  self.busy = true
  rm:PushBaseDownloadingURL()
  rm:LoadManifest(SET, SET, function()
    self.busy = false
    self.held = true
    self:ShowCard()
    rm:PopBaseDownloadingURL()
    local counts = BundleDemo.Counts()
    print('bundle use counts after loading demo_ui again: ' .. counts)
    self:Show('再加载后 loaded again: ' .. counts)
  end, { 'demo_ui' }, false)
end

function BundleDemo:OnDestroy()
  local rm = ResourceManager.Instance
  if self.held then rm:UnloadManifest(SET, SET, { 'demo_ui' }) end
  rm:UnloadManifest(SET, SET, nil)
  self.icon = nil
  self.slot = nil
  self.status = nil
  self.caption = nil
end

return BundleDemo
