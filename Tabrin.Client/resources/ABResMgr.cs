namespace Tabrin.Client.ResourceCore;

/// <summary>Owner of the bundle-kind numbering. The configuration bundle itself is held by the scripts'
/// module of the same name (its value "m_configAB"), which is why this type is bound under another name.</summary>
public class ABResMgr : ISingletonComponent<ABResMgr>
{
    public enum eABType
    {
        E_NORMAL = 0,
        E_BIRD = 1,
        E_ICON = 2,
        E_CANNON = 3,
        E_BG = 4,
        E_AUDIO_BGM = 5,
    }
}
