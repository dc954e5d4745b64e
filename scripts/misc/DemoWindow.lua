-- The demo window of the scene "lua_window_demo", driven by its LuaBehaviour (independent mode): a button,
-- a name field and a slider, bound through the component; the label says what happened. Loaded as
-- "misc/DemoWindow" from a boot package, so it is there as soon as the host has started.
DemoWindow = {}
DemoWindow.__index = DemoWindow

function DemoWindow.New()
  return setmetatable({ clicks = 0, name = '' }, DemoWindow)
end

local function find(transform, path, kind)
  local child = transform:Find(path)
  if child == nil then error('DemoWindow: no ' .. path) end
  return child.GameObject:GetComponent(kind)
end

function DemoWindow:Init(behaviour, go, transform)
  self.label = find(transform, 'Label', 'Text')
  self.volumeText = find(transform, 'VolumeValue', 'Text')
  behaviour:AddOnClick(transform:Find('OkButton').GameObject, DemoWindow.OnOk, { self })
  behaviour:AddInputFieldOnValueChanged(find(transform, 'NameInput', 'InputField'), DemoWindow.OnName, { self })
  behaviour:AddSliderOnValueChanged(find(transform, 'Volume', 'Slider'), DemoWindow.OnVolume, { self })
  self.label.Content = 'Lua 已就绪: 输入名字, 点确定'
end

function DemoWindow:OnName(text)
  self.name = text
end

function DemoWindow:OnOk()
  self.clicks = self.clicks + 1
  local who = self.name ~= '' and self.name or '无名'
  self.label.Content = '你好, ' .. who .. '! 点击 ' .. self.clicks .. ' 次'
end

function DemoWindow:OnVolume(value)
  self.volumeText.Content = '音量 ' .. math.floor(value * 100 + 0.5) .. '%'
end

function DemoWindow:OnDestroy()
  self.label = nil
  self.volumeText = nil
end

return DemoWindow
