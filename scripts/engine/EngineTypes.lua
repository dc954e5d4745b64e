-- Helpers over the engine's native objects.

-- True for nil and for a native object that was destroyed.
function IsNil(obj)
  if obj == nil then return true end
  if type(obj) == "userdata" then
    local ok, destroyed = pcall(function() return obj.IsDestroyed end)
    return ok and destroyed == true
  end
  return false
end

-- The scene object at a name or path, or nil.
function FindObject(path)
  return GameObject.Find(path)
end

return true
