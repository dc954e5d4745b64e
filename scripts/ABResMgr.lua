-- The asset packages the scripts hold. The configuration package is not loaded yet.
ABResMgr = ABResMgr or {}

ABResMgr.m_configAB = nil

return ABResMgr
