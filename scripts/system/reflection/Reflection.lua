-- Reflection helpers: native types reach the scripts as global tables, so finding one is a lookup.
Reflection = {}

function Reflection.GetType(name)
  local t = rawget(_G, name)
  if t == nil then Log.Warning("Reflection.GetType: no native type named " .. tostring(name)) end
  return t
end

return Reflection
