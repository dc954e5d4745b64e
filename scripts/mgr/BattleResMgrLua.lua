-- The battle's cached resources; a new table starts from none.
BattleResMgrLua = BattleResMgrLua or {}

BattleResMgrLua.cache = {}

function BattleResMgrLua.Clear()
  BattleResMgrLua.cache = {}
end

-- A new object of the template at a path (the guide's overlays and masks). It is made under the battle
-- root (or the scene's canvas outside a battle); the caller places it.
function BattleResMgrLua.GetResObj(path)
  local template = ContentLibrary.TryLoadTemplate(path)
  if template == nil then
    Log.Error("BattleResMgrLua.GetResObj: no template " .. ToText(path))
    return nil
  end
  local holder = rawget(_G, "BattleManagerLua") and BattleManagerLua.root or nil
  if IsNil(holder) then
    local canvas = GameObject.Find("Canvas")
    holder = canvas and canvas.Transform or nil
  end
  if holder == nil then
    Log.Error("BattleResMgrLua.GetResObj: nowhere to make " .. ToText(path))
    return nil
  end
  return TransformExtension.AddChildFromPrefab(holder, template, nil)
end

function BattleResMgrLua.DestroyBattleObj(go)
  if not IsNil(go) then GameObject.Destroy(go) end
end

return BattleResMgrLua
