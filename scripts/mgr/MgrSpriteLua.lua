-- Pictures by resource id: the drawn icons of the "hint_kit" atlas. An id without a drawing is logged
-- and gives nil.
MgrSpriteLua = MgrSpriteLua or {}

local icons = {
  [4602] = "Coin_1", [4603] = "Coin_2", [4604] = "Coin_3", [4605] = "Coin_4", [4606] = "Coin_5",
  [4607] = "Coin_6", [4802] = "Diamond_1", [4803] = "Diamond_2", [4804] = "Diamond_3", [4805] = "Diamond_4",
  [4806] = "Diamond_5", [4807] = "Diamond_6", [4609] = "SilverChip_1", [4610] = "SilverChip_2",
  [4611] = "SilverChip_3", [4612] = "SilverChip_4", [4613] = "SilverChip_5", [4614] = "SilverChip_6",
  [4808] = "BlueDiamond_1", [4809] = "BlueDiamond_2", [4810] = "BlueDiamond_3", [4811] = "BlueDiamond_4",
  [4812] = "BlueDiamond_5", [4813] = "BlueDiamond_6", [4608] = "Coupon",
  [5004] = "Pay_Type_Phone_Card_Debris", [5103] = "Gift_2", [5147] = "Prop_511", [5106] = "Prop_201",
  [5148] = "Prop_220", [5150] = "Image_AutoFree", [4702] = "Corner_Mark_1", [4703] = "Corner_Mark_2",
  [4704] = "Corner_Mark_3", [7011] = "Weapon_Vip_0", [7012] = "Weapon_Vip_1", [7013] = "Weapon_Vip_2",
  [7014] = "Weapon_Vip_3", [7015] = "Weapon_Vip_4", [7016] = "Weapon_Vip_5", [7017] = "Weapon_Vip_6",
  [7018] = "Weapon_Vip_7", [7019] = "Weapon_Vip_8", [7020] = "Weapon_Vip_9", [7021] = "Weapon_Vip_10",
  [7402] = "Vip_RoomAdd",
  -- The currencies a shop product is paid in.
  [5002] = "Coin_1", [5003] = "Coupon", [5005] = "Diamond_1", [5006] = "Pay_Type_RMB",
  -- The props the shops sell.
  [5107] = "Prop_202", [5115] = "Prop_215", [5116] = "Prop_216", [5117] = "Prop_217", [5118] = "Prop_218",
}

-- The boxes, strengthening stones and the gem the mailbox hands out.
for id = 211, 219 do icons[5100 + id - 200] = "Prop_" .. id end
-- The backpack's record rows: the bird of a record with a tip text.
icons[9003] = "Image_Backpack_BirdIcon"

-- Pictures of other atlases by resource id: the built-in avatars and the rank medals.
local pictures = {
  [6602] = "head/Head_1", [6603] = "head/Head_2", [6604] = "head/Head_3", [6605] = "head/Head_4",
  [6606] = "head/Head_5", [6607] = "head/Head_6", [6102] = "rank/Rank_1", [6103] = "rank/Rank_2", [6104] = "rank/Rank_3",
}

function MgrSpriteLua.GetSprite(id)
  if pictures[id] ~= nil then return UIComponents.LoadSprite(pictures[id]) end
  local name = icons[id]
  if name == nil then
    Log.Warning("MgrSpriteLua.GetSprite: no picture for resource id " .. ToText(id))
    return nil
  end
  return UIComponents.LoadSprite("hint_kit/" .. name)
end

-- The picture of an item: its drawn icon when there is one, else the box; a timed weapon item (weapon id
-- times 1000 plus days) shows its weapon.
function MgrSpriteLua.GetPropSprite(propId)
  if propId >= 20000000 then return MgrSpriteLua.GetWeaponSprite(math.floor(propId / 1000)) end
  local sprite = UIComponents.LoadSprite("hint_kit/Prop_" .. ToText(propId))
  if sprite == nil then
    print("MgrSpriteLua.GetPropSprite: no picture for item " .. ToText(propId) .. "; the box is shown")
    sprite = UIComponents.LoadSprite("guide/box")
  end
  return sprite
end

-- The day mark of a weapon rental: the longer the rental, the brighter the mark.
function MgrSpriteLua.getWeaponMarkScrite(days)
  local mark = days <= 2 and 4702 or (days <= 6 and 4703 or 4704)
  return MgrSpriteLua.GetSprite(mark)
end

-- Prop icons the server updates: the version held is kept in the preferences; the download of the
-- pictures themselves is logged (the local server names them only).
local IconVersionKey = "PropIconVersion"

function MgrSpriteLua.ReadPropIconVersions()
  return tostring(PlayerPrefs.GetInt(IconVersionKey, 0))
end

MgrSpriteLua.iconUpdates = {}

function MgrSpriteLua.DownloadPicture(update, max)
  local count = 0
  if update ~= nil then
    for i = 0, update.Length - 1 do
      local item = update[i]
      MgrSpriteLua.iconUpdates[item.pn] = item.pu
      count = count + 1
    end
  end
  print("MgrSpriteLua.DownloadPicture: " .. count .. " icons up to version " .. ToText(max))
  local v = tonumber(max)
  if v ~= nil then PlayerPrefs.SetInt(IconVersionKey, v) end
end

-- The heap of coins or diamonds drawn for an amount: the more, the bigger (1 to 6).
local function heap(amount, steps)
  local n = 1
  for i, step in ipairs(steps) do
    if amount >= step then n = i + 1 end
  end
  return n
end
local HeapSteps = { 1000, 10000, 100000, 1000000, 10000000 }

function MgrSpriteLua.GetCoinSprite(amount)
  return MgrSpriteLua.GetSprite(4601 + heap(tonumber(amount) or 0, HeapSteps))
end

function MgrSpriteLua.GetDiamondSprite(amount)
  return MgrSpriteLua.GetSprite(4801 + heap(tonumber(amount) or 0, { 10, 100, 1000, 10000, 100000 }))
end

-- ---- the mail window's reward icons ----

function MgrSpriteLua.GetSilverChipSprite(amount)
  return MgrSpriteLua.GetSprite(4608 + heap(tonumber(amount) or 0, HeapSteps))
end

function MgrSpriteLua.GetBlueDiamondSprite(amount)
  return MgrSpriteLua.GetSprite(4807 + heap(tonumber(amount) or 0, { 10, 100, 1000, 10000, 100000 }))
end

-- An avatar text on an image: the avatar cache puts a built-in avatar on at once, and for a picture
-- address the placeholder until the picture is in. The answer is the image's sprite after that.
function MgrSpriteLua.GetUserIconSprite(avatar, image)
  if image == nil then return nil end
  MgrHeadIcon.Instance:SetAsyncImage(ToText(avatar or ""), image)
  return image.Sprite
end

-- The VIP level's number: the badge draws its level as text, so there is no picture.
function MgrSpriteLua.GetCurrentSprite(level)
  return nil
end

-- A weapon's picture: cannons 20000 to 20010 have a drawing each; the VIP cannons theirs, any other
-- weapon the first.
function MgrSpriteLua.GetWeaponSprite(weaponId)
  local id = tonumber(weaponId) or 0
  if id >= 20000 and id <= 20010 then return MgrSpriteLua.GetSprite(7011 + id - 20000) end
  local n = id % 100
  if n > 10 then n = 1 end
  return UIComponents.LoadSprite("hint_kit/Weapon_Vip_" .. n)
end

-- The battle windows' pictures: place medals, the share card's channel badges and the pay kinds of the
-- cannon purchase hint, by resource id; VIP levels, weapons and pictures named by path.
local battlePictures = {
  [6102] = "battlewin/medal_gold", [6103] = "battlewin/medal_silver", [6104] = "battlewin/medal_bronze",
  [6203] = "battlewin/wx_berkam", [6204] = "battlewin/wx_tovin",
  [5002] = "hint_kit/Coin_1", [5005] = "hint_kit/Diamond_1", [5006] = "hint_kit/Gift_2",
}
local hintKitSprite = MgrSpriteLua.GetSprite
function MgrSpriteLua.GetSprite(id)
  local path = battlePictures[id]
  if path ~= nil then return UIComponents.LoadSprite(path) end
  return hintKitSprite(id)
end

function MgrSpriteLua.GetCurrentSprite(vip)
  return UIComponents.LoadSprite("hall/vip")
end

function MgrSpriteLua.GetWeaponSprite(weaponId)
  return UIComponents.LoadSprite("battlewin/btn_weapon")
end

-- A real prize's picture: "picture_{id}.png" names a drawing of the points atlas; a prize without one
-- shows its prop's picture.
function MgrSpriteLua.GetRealityPropIcon(pictureName, image, propId)
  local name = string.gsub(ToText(pictureName), "%.png$", "")
  local sprite = UIComponents.LoadSprite("points/" .. name)
  if sprite == nil then
    print("MgrSpriteLua.GetRealityPropIcon: no picture " .. ToText(pictureName) .. "; the prop's is shown")
    sprite = MgrSpriteLua.GetPropSprite(tonumber(propId) or 0)
  end
  return sprite
end

function MgrSpriteLua.GetSpriteStatic(path)
  local sprite = UIComponents.LoadSprite(ToText(path))
  if sprite == nil then print("MgrSpriteLua.GetSpriteStatic: no picture " .. ToText(path)) end
  return sprite
end

-- ---- the share window's icon: a reference "folder/Name" is the whole picture "textures/Name" ----

local function textureName(reference)
  return tostring(reference or ""):match("([^/]*)$")
end

function MgrSpriteLua.GetGetTextureName(reference)
  return textureName(reference) .. ".png"
end

function MgrSpriteLua.GetTexture2D(reference)
  local sprite = UIComponents.LoadSprite("textures/" .. textureName(reference))
  if sprite == nil then
    Log.Warning("MgrSpriteLua.GetTexture2D: no picture for " .. ToText(reference))
    return nil
  end
  return sprite.Texture
end

return MgrSpriteLua
