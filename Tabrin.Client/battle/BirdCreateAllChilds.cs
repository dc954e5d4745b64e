using System.Collections;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// A formation whose every direct child stands for one bird: one bird per frame, each on the object the
/// scripts give for its child's place, with the ids "first id + child index". Children whose birds are
/// already gone (a late join) are skipped but still take their frame.
/// </summary>
public class BirdCreateAllChilds : Behaviour
{
    public uint _BirdType = 101;
    public uint _BirdSkinID = 101;
    public uint _beginUID;

    public void SetBirdInfo(uint nBirdType, uint nBirdSkinId)
    {
        _BirdType = nBirdType;
        _BirdSkinID = nBirdSkinId;
    }

    public void SetBirdBeginUID(uint nBeginUID) => _beginUID = nBeginUID;

    protected override void Start() => StartCoroutine(CreateAll());

    private IEnumerator CreateAll()
    {
        int n = Transform.ChildCount;
        for (uint i = 0; i < n; i++)
        {
            uint uid = _beginUID + i;
            if (FormationBirds.Wanted(uid) && (int)i < Transform.ChildCount)
            {
                var go = FormationBirds.Take(_BirdSkinID, Transform.GetChild((int)i));
                if (go == null) yield break;
                FormationBirds.Make(go, _BirdType, _BirdSkinID, uid, turnBody: true);
            }
            yield return null;
        }
    }
}
