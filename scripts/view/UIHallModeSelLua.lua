-- The hall window's script: after a new game info it checks whether a VIP reward waits (not built yet).
UIHallModeSelLua = UIHallModeSelLua or {}

if UIHallModeSelLua.CheckVIPReward == nil then
  function UIHallModeSelLua.CheckVIPReward()
    print("UIHallModeSelLua.CheckVIPReward")
  end
end

return UIHallModeSelLua
