-- What the login stage's small windows share: finding their controls, binding a button, reading an input
-- and the verification-code button that counts down from 60 on UIManager.CountDown.
LoginViewKit = LoginViewKit or {}

function LoginViewKit.Find(transform, path, owner)
  local child = transform ~= nil and transform:Find(path) or nil
  if child == nil then Log.Error(owner .. ": no " .. path) end
  return child
end

function LoginViewKit.Bind(transform, path, owner, handler)
  local child = LoginViewKit.Find(transform, path, owner)
  if child ~= nil then
    UIEventTriggerListener.Get(child.GameObject).onClick = function()
      MgrAudio.PlayEffect(2104)
      handler()
    end
  end
end

function LoginViewKit.Input(transform, path, owner)
  local child = LoginViewKit.Find(transform, path, owner)
  return child ~= nil and child.GameObject:GetComponent("InputField") or nil
end

function LoginViewKit.Value(input)
  if input == nil then return "" end
  return (string.gsub(ToText(input.Text), "^%s*(.-)%s*$", "%1"))
end

function LoginViewKit.IsMobile(text)
  return string.match(text, "^1%d%d%d%d%d%d%d%d%d%d$") ~= nil
end

-- The code button of a window: asks the login manager for a code (isCheck as given), then shows the
-- seconds left until another may be asked for; the login manager sets the count to 0 when the server refuses.
local counters = {}

function LoginViewKit.CodeButton(transform, owner, mobileInput, isCheck)
  local button = LoginViewKit.Find(transform, "Button_Code", owner)
  if button == nil then return end
  local caption = button:Find("Text").GameObject:GetComponent("Text")
  local counter = { caption = caption, button = button.GameObject, owner = owner }
  counters[owner] = counter
  UIEventTriggerListener.Get(button.GameObject).onClick = function()
    MgrAudio.PlayEffect(2104)
    if UIManager.Instance.CountDown > 0 then return end
    local mobile = LoginViewKit.Value(mobileInput)
    if not LoginViewKit.IsMobile(mobile) then
      UIManagerLua.HintShow(LanguageLua.GetContent(2))
      return
    end
    UIManager.Instance.CountDown = 60
    UIManagerLua.StartMum()
    MgrLogin.Instance:GetCode(mobile, isCheck)
  end
  if counter.beat == nil then
    counter.beat = function(deltaTime)
      if IsNil(counter.button) then
        UpdateBeat:Remove(counter.beat)
        counters[owner] = nil
        return
      end
      local ui = UIManager.Instance
      if ui.CountDown > 0 then
        ui.CountDown = math.max(0, ui.CountDown - (deltaTime or 0))
        counter.caption.Content = math.ceil(ui.CountDown) .. "秒后重新获取"
      else
        counter.caption.Content = "获取验证码"
      end
    end
    UpdateBeat:Add(counter.beat)
  end
end

return LoginViewKit
