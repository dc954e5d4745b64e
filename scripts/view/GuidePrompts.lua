-- The guide's small prompt windows: the phone-card exchange prompt (106: "前往兑换" takes the player to
-- the shop's exchange tab) and the novice gift (32). Their buttons close them.
GuidePrompts = GuidePrompts or {}

local UIPCExchange, UINGift, UIShop = 106, 32, 120
local CoinShop, ExchangeShop = 0, 5

local function bind(root, path, fn)
  local t = root.Transform:Find(path)
  if t == nil then
    Log.Error("GuidePrompts: no " .. path .. " on " .. root.Name)
    return
  end
  UIEventTriggerListener.Get(t.GameObject).onClick = fn
end

function GuidePrompts.Awake(behaviour)
  local go = behaviour.GameObject
  if go.Name == "UIPCExchange" then
    bind(go, "Image_BG/btn_Left", function()
      MgrAudio.PlayEffect(2104)
      local shop = UIManagerLua.ShowShop(CoinShop)
      local script = shop and shop:GetComponent("LuaBehaviour") or nil
      if script ~= nil then script:CallMethod("InitShop", go, ExchangeShop) end
      UIManagerLua.Hide(UIPCExchange)
    end)
    bind(go, "Image_BG/btn_Right", function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Hide(UIPCExchange)
    end)
  elseif go.Name == "UINGift" then
    bind(go, "Image_BG/btn_Right", function()
      MgrAudio.PlayEffect(2104)
      UIManagerLua.Hide(UINGift)
    end)
  end
end

return GuidePrompts
