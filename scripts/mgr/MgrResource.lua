-- Object templates by resource id. No id has a template yet: every id answers nil.
MgrResource = MgrResource or {}

function MgrResource.GetPrefab(id)
  NotImplemented("MgrResource.GetPrefab (resource templates)")
  return nil
end

return MgrResource
