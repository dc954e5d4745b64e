using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// A small list of gift items with a close button: each prop a copy of the gift-item template (resource
/// 10102) showing the prop's picture and count. Closing hides the list and empties it.
/// </summary>
[LuaHide]
public class UIVIPRewardsGift : Behaviour
{
    public const string GridPath = "Common/Content/Scroll View/Viewport/Content";
    public const string ClosePath = "Common/Button";

    /// <summary>The item template, loaded on the first fill and kept.</summary>
    public GameObject? _item;
    public GridLayoutGroup? _grid;
    public Text? _titleTex;

    protected override void Awake()
    {
        _grid = Global.FindChild<GridLayoutGroup>(Transform, GridPath);
        if (_grid == null) Log.Error($"UIVIPRewardsGift: no grid at {GridPath}; the gifts cannot be listed");
        if (Global.FindChild(Transform, ClosePath) is { } close) UIEventTriggerListener.Get(close).onClick = _ => OnClickClose();
    }

    public void LoadProps(Prop[]? props, bool vipGift)
    {
        if (props == null || props.Length == 0) return;
        var host = LuaManager.Instance;
        if (_item == null)
        {
            _item = ScriptContract.MgrResource.GetPrefab(host, (int)MgrResource.ResName.UIVipGiftItem);
            if (_item == null)
            {
                Log.Error("UIVIPRewardsGift: the gift item template (resource 10102, UIVipGiftItem) does not load");
                return;
            }
        }
        if (_grid == null) return;
        foreach (var prop in props)
        {
            if (prop == null) continue;
            var go = Instantiate(_item);
            go.Transform.SetParent(_grid.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            // The cell's picture and count: its "Button" where it has one, else the reward cell's icon and text.
            var picture = Global.FindChild<Image>(go.Transform, "Button") ?? Global.FindChild<Image>(go.Transform, "tu");
            var sprite = LoadSprite(prop.id.ToString(CultureInfo.InvariantCulture)) ?? ScriptContract.GiftScripts.GetPropSprite(host, (int)prop.id);
            if (picture != null && sprite != null) picture.Sprite = sprite;
            var count = Global.FindChild<Text>(go.Transform, "Button/Text") ?? Global.FindChild<Text>(go.Transform, "zi");
            if (count != null) count.Content = prop.count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A picture by name; there are none of this kind (the props' own pictures come from the scripts).</summary>
    public Sprite? LoadSprite(string name) => null;

    public void OnClickClose()
    {
        GameObject.SetActive(false);
        _grid?.Transform.DestroyChildren();
    }
}
