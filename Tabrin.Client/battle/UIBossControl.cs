using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The boss-coming banner of the battle scene: built on first use from the built-in template under the battle
/// root's "UI_Pre" node, shown by <see cref="GetUIBossGo"/>, handed back (hidden, kept) at the end of its
/// animation, and built again once its scene is gone.
/// </summary>
public class UIBossControl : ISingletonComponent<UIBossControl>
{
    /// <summary>The banner, kept between uses.</summary>
    public GameObject? mUIGo;

    public GameObject? GetUIBossGo()
    {
        if (!IsAlive(mUIGo))
        {
            mUIGo = null;
            var root = BattleManager.Instance;
            var parent = IsAlive(root) ? root!.Transform.Find(GlobalDefine.NODE_BATTLE_UI_PRE) : null;
            if (parent == null)
            {
                Log.Error("UIBossControl: no battle root with a " + GlobalDefine.NODE_BATTLE_UI_PRE + " node; no banner");
                return null;
            }
            var asset = Resources.Load<TemplateAsset>(GlobalDefine.PATH_BOSS_COMMING);
            if (asset == null)
            {
                Log.Error("UIBossControl: no banner template at " + GlobalDefine.PATH_BOSS_COMMING);
                return null;
            }
            var template = ContentLibrary.BuildTemplate(asset.Text, asset.SourceName);
            mUIGo = Instantiate(template, parent);
            mUIGo.Name = "UIBoss";
            Destroy(template);
            mUIGo.Transform.LocalPosition = Vector3.Zero;
            mUIGo.Transform.LocalScale = Vector3.One;
        }
        mUIGo!.SetActive(true);
        // At the end of its animation the banner comes back here instead of being destroyed.
        if (mUIGo.GetComponent<AutoDestroyEndAnim>() == null) mUIGo.AddComponent<AutoDestroyEndAnim>().Cache = true;
        return mUIGo;
    }

    public void HideGo()
    {
        if (IsAlive(mUIGo)) mUIGo!.SetActive(false);
    }

    public void Clear()
    {
        if (IsAlive(mUIGo)) Destroy(mUIGo!);
        mUIGo = null;
    }
}
