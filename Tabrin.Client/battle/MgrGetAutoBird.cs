using Assets.VoCsvBase;

namespace Tabrin.Client;

/// <summary>The automatic-bird settings: rows 1 to 3 of the table GetAutoBird after each full table load.</summary>
public class MgrGetAutoBird : ISingleton<MgrGetAutoBird>
{
    public List<VoGetAutoBird> BirdList = new();
}
