-- The demo window of the scene "sdk_demo" (not a game window): each button drives one road of the channel
-- SDK, and the answers the stand-in channel sends back are listed as they reach their scripts. Loaded as
-- "misc/SdkDemo" from a boot package by its LuaBehaviour (independent mode).
SdkDemo = {}
SdkDemo.__index = SdkDemo

-- A unified-order reply as the order service gives it (the token is a sample).
SdkDemo.sampleOrder = '{"appId":"wx_demo","partnerid":"1900000109","prepay_id":"wx_prepay_demo_0001",'
  .. '"package":"Sign=WXPay","nonceStr":"5K8264ILTKCH16CQ","timestamp":"1735286400","sign":"C380BEC2",'
  .. '"orderid":"T20261227000001","pid":"102001"}'

local buttons = {
  { "LoginButton", "OnLogin" }, { "PayButton", "OnPay" }, { "ShareImgButton", "OnShareImg" },
  { "ShareUrlButton", "OnShareUrl" }, { "WebButton", "OnWeb" }, { "KeFuButton", "OnKeFu" }, { "ExitButton", "OnExit" },
}

function SdkDemo.New()
  return setmetatable({ lines = {}, hooked = false }, SdkDemo)
end

function SdkDemo:Init(behaviour, go, transform)
  self.status = transform:Find("Status").GameObject:GetComponent("Text")
  for _, b in ipairs(buttons) do
    behaviour:AddOnClick(transform:Find("Buttons/" .. b[1]).GameObject, SdkDemo[b[2]], { self })
  end
  self:Hook()
  self:Say("渠道 " .. ThirdPtfMgr.Instance:GetChannelId() .. " 已就绪：点按钮调用替身渠道 SDK")
end

function SdkDemo:Say(text)
  print("SdkDemo: " .. text)
  table.insert(self.lines, 1, text)
  while #self.lines > 6 do table.remove(self.lines) end
  self.status.Content = table.concat(self.lines, "\n")
end

-- The channel's answers reach the stand-in scripts; the demo listens in on them.
function SdkDemo:Hook()
  if self.hooked or rawget(_G, "UILoginMainView") == nil or rawget(_G, "PaymentMgrLua") == nil then return end
  self.hooked = true
  local demo = self
  local login, add, stopMum = UILoginMainView.OnNotifySdkLoginSuc, PaymentMgrLua.Add, UIManagerLua.StopMum
  UILoginMainView.OnNotifySdkLoginSuc = function(json)
    demo:Say("收到 LoginSuccessCallback → UILoginMainView.OnNotifySdkLoginSuc")
    return login(json)
  end
  PaymentMgrLua.Add = function(token, pid, order)
    demo:Say("收到 PaySuccessCallback → PaymentMgrLua.Add 商品 " .. ToText(pid) .. " 订单 " .. ToText(order))
    return add(token, pid, order)
  end
  UIManagerLua.StopMum = function()
    if demo.webOpen then
      demo.webOpen = false
      demo:Say("收到 OnH5BackGame → UIManagerLua.StopMum；关闭网页，音乐恢复")
      ThirdPtfMgr.Instance:CloseWebView()
    end
    return stopMum()
  end
end

function SdkDemo:OnLogin()
  self:Hook()
  self:Say("调用 ShowLoginView（渠道登录）")
  ThirdPtfMgr.Instance:SdkLogin1(0)
end

function SdkDemo:OnPay()
  self:Hook()
  self:Say("调用 Pay（示例订单 102001）")
  ThirdPtfMgr.Instance:callSdkApi2(ThirdPtfMgr.FUNC_SDK_PAY, { SdkDemo.sampleOrder })
end

function SdkDemo:SharePath()
  return PlatformPath.persistentDataPath .. "/sdk_demo_share.png"
end

function SdkDemo:OnShareImg()
  self:Hook()
  local path = self:SharePath()
  self:Say("截图并分享：" .. path)
  WXMgr.Instance:CaptureAndShareImg(0, 0, Screen.Width, Screen.Height, path, 0)
end

function SdkDemo:OnShareUrl()
  self:Hook()
  self:Say("分享链接到朋友圈")
  WXMgr.Instance:ShareUrl("https://tabrin.example/invite", "一起来捕鸟", "邀请好友，领取金币", "", 1)
end

function SdkDemo:OnWeb()
  self:Hook()
  self.webOpen = true
  self:Say("打开网页（音乐静音）")
  ThirdPtfMgr.Instance:OpenWebView("https://cards.example/index.html?isTest=true&token=demo&username=demo")
end

function SdkDemo:OnKeFu()
  self:Say("打开客服窗口")
  UIManagerLua.Show(11)
end

function SdkDemo:OnExit()
  self:Say("调用 ExitGame（退出对话框）")
  ThirdPtfMgr.Instance:ExitHandle()
end

function SdkDemo:OnDestroy()
  self.status = nil
end

return SdkDemo
