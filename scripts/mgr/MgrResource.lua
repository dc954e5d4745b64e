-- Object templates by resource id: the content template "ui/" + the id's name. Only the ids with a
-- template so far are named here; another id is logged and gives nil.
MgrResource = MgrResource or {}

local names = {
  [16] = "UILoadingMum",
  [4608] = "HitLoopItem",     -- the hit-loop award's cell (the coupon's id)
  [10102] = "UIVipGiftItem",  -- the reward-list cell
  [10105] = "GainHintItem",   -- the gain popup's cell
  [10108] = "WelfareRewardItem", -- a row of the invitee reward list
}

function MgrResource.GetPrefab(id)
  local name = names[id]
  local template = name and ContentLibrary.TryLoadTemplate("ui/" .. name)
  if template == nil then
    Log.Warning("MgrResource.GetPrefab: no template for resource id " .. ToText(id))
    return nil
  end
  if id == 4608 then
    -- The hit-loop cell shows the coupon's picture.
    local icon = template.Transform:Find("btn_01/Image_Icon")
    local image = icon and icon.GameObject:GetComponent("Image")
    if image ~= nil and rawget(_G, "MgrSpriteLua") ~= nil then image.Sprite = MgrSpriteLua.GetSprite(4608) end
  end
  return template
end

return MgrResource
