-- The skill-effect script: records each request; the two that make effects answer with an effect object
-- (a copy of the battle scene's skill-effect template, marked as a skill effect, or a plain named object
-- outside the battle scene; under the given parent when there is one).
SkillStructDataLua = SkillStructDataLua or {}
SkillStructDataLua.calls = {}

local function record(name, ...)
  SkillStructDataLua.calls[#SkillStructDataLua.calls + 1] = { name = name, args = { ... }, n = select('#', ...) }
end

local function effect(name, parent)
  local template = BattleManagerLua ~= nil and BattleManagerLua.Template ~= nil and BattleManagerLua.Template("SkillEffect") or nil
  local go
  if template ~= nil and parent ~= nil then
    go = TransformExtension.AddChildFromPrefab(parent, template, name)
  else
    go = GameObject.New(name)
    if parent ~= nil then go.Transform:SetParent(parent, false) end
  end
  return go
end

function SkillStructDataLua.CreateEffects(uid, resName, parent)
  record("CreateEffects", uid, resName, parent)
  return effect("SkillEffect_" .. ToText(uid) .. "_" .. ToText(resName), parent)
end

function SkillStructDataLua.CloseEffects(uid, resName) record("CloseEffects", uid, resName) end
function SkillStructDataLua.ClearAll(...) record("ClearAll", ...) end
function SkillStructDataLua.ResetSkillTarget(uid) record("ResetSkillTarget", uid) end

function SkillStructDataLua.ExecuteBloodSkill(userId, cdTime)
  record("ExecuteBloodSkill", userId, cdTime)
  return effect("BloodSkill_" .. ToText(userId), nil)
end

return SkillStructDataLua
