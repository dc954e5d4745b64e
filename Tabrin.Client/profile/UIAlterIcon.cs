/*
 * Lets the player pick one of the built-in avatars and request it as their own. Each time the
 * window is enabled, it redraws the icons and greys the one matching the stored avatar. A pick
 * changes only the selection held here. Confirming passes that number to MgrUserProfile, whose
 * reply handler updates the stored avatar, so the window closes without waiting for the answer.
 */
using System.Globalization;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>The avatar picker (29): six built-in avatars, the one in use greyed. It plays no button sound.</summary>
public class UIAlterIcon : UIFace
{
    public const int Count = 6;
    private static readonly Color Normal = new(1, 1, 1, 1);
    private static readonly Color Gray = new(0.3f, 0.3f, 0.3f, 1);

    /// <summary>The avatar number (1 to 6) selected; 0 when none.</summary>
    public int Avatar;

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake() => bindButton();

    protected override void OnEnable()
    {
        // A stored picture address does not parse and gives 0; a number such as 9 is kept, so the
        // range check below leaves all six icons normal.
        Avatar = int.TryParse(MgrGameData.Instance.Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        for (int i = 1; i <= Count; i++)
        {
            // Clears the grey left by an earlier pick before the current avatar is marked.
            btnNormal(i);
            var button = Transform.Find("Icon" + i);
            if (button != null && button.ChildCount > 0 && button.GetChild(0).GameObject.GetComponent<Image>() is { } image)
                image.Sprite = ScriptContract.MgrSpriteLua.GetSprite(Host, (int)MgrResource.ResName.Icon_1 + i - 1);
        }
        if (Avatar is >= 1 and <= Count) btnGray(Avatar);
        // Hides Button_Change until a pick differs from the stored avatar, so an unpicked 0 is not
        // sent.
        ShowInUse(true);
    }

    public void bindButton()
    {
        Bind(Transform, "Button_Back", _ => ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIAlterIcon));
        for (int i = 1; i <= Count; i++) Bind(Transform, "Icon" + i + "/Image_Icon", OnPick);
        Bind(Transform, "Button_Change", OnChange);
    }

    public void btnNormal(int n) => Tint(n, Normal);

    public void btnGray(int n) => Tint(n, Gray);

    /// <summary>
    /// Colours the button's first child and that child's own first child; missing parts are
    /// skipped.
    /// </summary>
    private void Tint(int n, Color color)
    {
        var button = Transform.Find("Icon" + n);
        if (button == null || button.ChildCount == 0) return;
        var child = button.GetChild(0);
        if (child.GameObject.GetComponent<Image>() is { } image) image.Color = color;
        if (child.ChildCount > 0 && child.GetChild(0).GameObject.GetComponent<Image>() is { } inner) inner.Color = color;
    }

    private void ShowInUse(bool inUse)
    {
        SetActive(Transform, "Button_AlreadyUse", inUse);
        SetActive(Transform, "Button_Change", !inUse);
    }

    private void OnPick(GameObject go)
    {
        // The clicked Image_Icon carries no number, so its parent's name supplies it: "Icon4"
        // gives 4, while "Icon7" is ignored.
        var name = go.Transform.Parent?.GameObject.Name ?? "";
        if (!name.StartsWith("Icon", StringComparison.Ordinal)
            || !int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > Count) return;
        for (int i = 1; i <= Count; i++)
            if (i == n) btnGray(i);
            else btnNormal(i);
        Avatar = n;
        ShowInUse(MgrGameData.Instance.Avatar == n.ToString(CultureInfo.InvariantCulture));
    }

    private void OnChange(GameObject go)
    {
        MgrUserProfile.Instance.AlterSex(Avatar);
        ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIAlterIcon);
    }
}
