-- The cannon builders: a cannon, its muzzle flash, its bullet and its hit burst by cannon id, drawn in the
-- UI from the "prefabs/CannonUnits" templates. Full cannon ids (20008000) and simple ids (20008) both
-- work: a simple id is the cannon's kind, from 20000 (the starting cannon) up; weapons (20001 and up)
-- always have three barrels. Each kind has its own colour; 20009 is the three-barrel "P_cannon09_03".
CannonUnits = CannonUnits or {}
local C = CannonUnits

C.FIRST = 20000
C.TRIPLE = 20009

local tints = {
  [20000] = { 0.75, 0.85, 1 }, [20001] = { 0.95, 0.65, 0.35 }, [20002] = { 0.9, 0.92, 0.98 },
  [20003] = { 1, 0.85, 0.3 }, [20004] = { 0.55, 1, 0.6 }, [20005] = { 1, 0.45, 0.3 },
  [20006] = { 0.6, 0.7, 1 }, [20007] = { 0.85, 0.5, 1 }, [20008] = { 0.4, 1, 1 },
  [20009] = { 1, 0.55, 0.8 }, [20010] = { 1, 1, 0.55 },
}

function C.GetCannonSimpleID(id)
  id = tonumber(id) or C.FIRST
  if id >= 20000000 then id = math.floor(id / 1000) end
  return id
end

-- Barrels at a cannon rate: one up to 20, two up to 200, three above.
function C.GetGunNum(rate)
  rate = tonumber(rate) or 1
  if rate <= 20 then return 1 end
  if rate <= 200 then return 2 end
  return 3
end

local function holder()
  local canvas = GameObject.Find("Canvas")
  return canvas and canvas.Transform or nil
end

local function make(path, parent, name)
  local template = ContentLibrary.TryLoadTemplate(path)
  parent = parent or holder()
  if template == nil or parent == nil then
    Log.Error("CannonUnits: cannot make " .. path)
    return nil
  end
  return TransformExtension.AddChildFromPrefab(parent, template, name)
end

function C.CreateCannon(id, barrels)
  local kind = C.GetCannonSimpleID(id)
  if kind > C.FIRST then barrels = 3 end
  barrels = math.max(1, math.min(3, tonumber(barrels) or 1))
  local name = kind == C.TRIPLE and "P_cannon09_03" or ("Cannon_" .. kind)
  local go = make("prefabs/CannonUnits/Cannon", nil, name)
  if go == nil then return nil end
  local body = go.Transform:Find("Body")
  local tint = tints[kind] or tints[C.FIRST]
  local shown = { Barrel1 = barrels ~= 2, Barrel2 = barrels >= 2, Barrel3 = barrels >= 2 }
  for child, on in pairs(shown) do
    local t = body:Find(child)
    if t ~= nil then
      t.GameObject:SetActive(on)
      local image = t.GameObject:GetComponent("Image")
      if image ~= nil then image.Color = Color.New(tint[1], tint[2], tint[3], 1) end
    end
  end
  return go
end

function C.CreateMuzzleEffects2(muzzle, kind)
  return make("prefabs/CannonUnits/Muzzle", muzzle, "Muzzle_" .. ToText(C.GetCannonSimpleID(kind)))
end

function C.CreateButtle2(node, kind)
  return make("prefabs/CannonUnits/Bullet", node, "Bullet_" .. ToText(C.GetCannonSimpleID(kind)))
end

function C.CreateHitEffects2(muzzle, kind)
  return make("prefabs/CannonUnits/Burst", muzzle, "Burst_" .. ToText(C.GetCannonSimpleID(kind)))
end

return CannonUnits
