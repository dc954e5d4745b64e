-- The novice guide's demo: a fresh player (user 9001 unless one is logged in) with enough diamonds for
-- the unlock ladder's second step goes to the battle scene, whose practice table then plays the novice
-- road: the first-shot overlay, after three shots the unlock tip and its hole mask, then the task mask; the
-- first catch pays coupons and opens the coupon guide with its shop hand-off.
GuideDemo = GuideDemo or {}

local LADDER = '{"unlock":[{"level":1,"multiple":1,"diamond":0,"reward":{"chip":0}},'
  .. '{"level":2,"multiple":5,"diamond":20,"reward":{"chip":500}},'
  .. '{"level":3,"multiple":10,"diamond":60,"reward":{"chip":1200}}]}'

function GuideDemo.Awake(behaviour)
  local data = MgrGameData.Instance
  if data.UserId == 0 then data.UserId = 9001 end
  local info = GameInfoAck.New()
  info.Diamond = 50
  data.GameInfo = info
  local config = ConfigAck.New()
  config.UnlockCannonInfo = PublicStaticMethod.StringToTempDataInfo(LADDER).unlock
  data.ConfigInfo = config
  NoviceTableLua.demo = true
  print("GuideDemo: user " .. ToText(data.UserId) .. " with " .. ToText(info.Diamond) .. " diamonds goes to the novice table")
  SceneManager.LoadScene("betMode")
  UpdateBeat:Add(GuideDemo.WatchHole)
end

-- Once a hole mask has settled, the log shows where its hole is against the button it is aimed at.
local seen, frames = nil, 0
function GuideDemo.WatchHole()
  local go = NoviceGuide.Instance.hollowGuideGo
  if IsNil(go) then seen, frames = nil, 0 return end
  if seen == go then
    frames = frames + 1
    if frames ~= 30 then return end
    local centre = go:GetComponent("Image").Material:GetVector("_Center")
    local canvas = GameObject.FindWithTag("MainCanvas")
    local step = NoviceGuide.Instance.curGuideStep
    local image = step == 3 and UICombatLua.GetLotteryImage() or UICombatLua.GetTaskImage()
    if canvas == nil or image == nil then return end
    local b = canvas.Transform:InverseTransformPoint(image.Transform.Position)
    print(string.format("GuideDemo: hole centre (%.1f, %.1f), button centre (%.1f, %.1f), %.2f px apart",
      centre.X, centre.Y, b.X, b.Y, math.sqrt((centre.X - b.X) ^ 2 + (centre.Y - b.Y) ^ 2)))
  else
    seen, frames = go, 0
  end
end

return GuideDemo
