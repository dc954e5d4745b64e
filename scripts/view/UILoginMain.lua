-- Stand-in for the login window (window 2): it says that it stands in for the login window still to be
-- built, shows the versions, and answers the guest button with a note. Driven by its LuaBehaviour.
UILoginMain = {}
UILoginMain.__index = UILoginMain
UILoginMain.shown = 0
UILoginMain.taps = 0

function UILoginMain.New()
  return setmetatable({}, UILoginMain)
end

local function text(transform, path)
  local child = transform:Find(path)
  return child ~= nil and child.GameObject:GetComponent("Text") or nil
end

function UILoginMain:Init(behaviour, go, transform)
  self.note = text(transform, "Panel/Note")
  local version = text(transform, "Version")
  local update = MgrVersionUpdate.Instance
  if version ~= nil then
    version.Content = "版本 v" .. ToText(update.m_strCurVersion) .. "  脚本 " .. ToText(LuaManager.Instance.serLuaVersion)
  end
  if self.note ~= nil then self.note.Content = "这里暂代登录窗口：真正的登录窗口将在之后制作。" end
  behaviour:AddOnClick(transform:Find("Panel/BtnGuest").GameObject, UILoginMain.OnGuest, { self })
  UILoginMain.shown = UILoginMain.shown + 1
  print("UILoginMain: the login placeholder is up (it stands in for the login window still to be built)")
end

function UILoginMain:OnGuest()
  UILoginMain.taps = UILoginMain.taps + 1
  MgrAudio.PlayEffect(2104)
  if self.note ~= nil then self.note.Content = "游客登录将随登录窗口一起提供（已点击 " .. UILoginMain.taps .. " 次）" end
  print("UILoginMain: guest login tapped " .. UILoginMain.taps .. " times")
end

function UILoginMain:OnDestroy()
  self.note = nil
end

return UILoginMain
