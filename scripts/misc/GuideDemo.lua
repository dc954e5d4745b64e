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
end

return GuideDemo
