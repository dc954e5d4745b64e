using System.Numerics;
using System.Reflection;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>
/// Window 28: any reward record as a grid of item cells under a title. The popup knows no record type: it
/// walks the record's fields through a fixed table of field names, each with its icon, descending into
/// nested records and arrays, so the table's order is the order of the cells. The gain popup derives from
/// it and makes its own cells and buttons.
/// </summary>
public class UIGlobalReward : UIFace
{
    /// <summary>A field name and its icon; nested records and arrays have the icon None.</summary>
    public readonly struct FieldData
    {
        public readonly string Name;
        public readonly ResName ResName;

        public FieldData(string name) : this(name, ResName.None) { }

        public FieldData(string name, ResName resName)
        {
            Name = name;
            ResName = resName;
        }

        /// <summary>The icon for an amount: the coin and gem fields grow with it.</summary>
        public ResName GetResName(long nNum)
        {
            if (nNum <= 0) return ResName;
            switch (Name)
            {
                case "c" or "chip": return Tier(ResName.Coin_1, nNum, 50_000, 200_000, 300_000, 1_000_000, 3_000_000);
                case "sc" or "silver_chip": return Tier(ResName.SilverChip_1, nNum, 50_000, 200_000, 300_000, 1_000_000, 3_000_000);
                case "d" or "diamond": return Tier(ResName.Diamond_1, nNum, 50, 200, 400, 800, 2_000);
                case "bd" or "blue_diamond": return Tier(ResName.BlueDiamond_1, nNum, 50, 200, 400, 800, 2_000);
                default: return ResName;
            }
        }

        private static ResName Tier(ResName first, long n, params long[] borders)
        {
            int step = 0;
            while (step < borders.Length && n >= borders[step]) step++;
            return first + step;
        }
    }

    /// <summary>The field table in walking order.</summary>
    public static readonly IReadOnlyList<FieldData> FieldTable =
    [
        new("c", ResName.Coin_1), new("d", ResName.Diamond_1), new("chip", ResName.Coin_1),
        new("sc", ResName.SilverChip_1), new("silver_chip", ResName.SilverChip_1), new("diamond", ResName.Diamond_1),
        new("bd", ResName.BlueDiamond_1), new("blue_diamond", ResName.BlueDiamond_1),
        new("props"), new("reward"), new("w"), new("p"),
        new("coupon", ResName.Coupon), new("o", ResName.Coupon),
        new("phone_card_debris", ResName.Pay_Type_Phone_Card_Debris), new("pcd", ResName.Pay_Type_Phone_Card_Debris),
        new("level", ResName.Gift_2), new("target", ResName.Prop_511), new("tg", ResName.Prop_511),
        new("auto_shot", ResName.Image_AutoFree), new("weapon"),
    ];

    private const string NoTitle = "没有收到礼包名称";

    // The field table's fields of each record type, looked up once per type.
    private static readonly Dictionary<Type, FieldInfo?[]> s_fieldsByType = new();

    protected GameObject? _itemTemplate;
    public GridLayoutGroup? grid;
    public RectTransform? contentRect;
    public Action<UIGlobalReward>? AffirmHandler;
    protected Text? _titleTex;
    protected List<GameObject>? element;
    protected List<FieldData>? _fieldDatas;

    public IReadOnlyList<GameObject> Element => element ??= new List<GameObject>();

    protected override void Awake() => CreateInit();

    /// <summary>The creation step: finds the grid and the title and binds the OK button.</summary>
    protected virtual void CreateInit()
    {
        element = new List<GameObject>();
        grid = Global.FindChild<GridLayoutGroup>(Transform, "BG/Scroll View/Content");
        _titleTex = Global.FindChild<Text>(Transform, "BG/Title");
        contentRect = grid?.Transform as RectTransform;
        if (Global.FindChild(Transform, "Button_Affirm") is { } ok) UIEventTriggerListener.Get(ok).onClick = OnClickOK;
        _fieldDatas = FieldTable.ToList();
    }

    // ------------------------------------------------------------------ filling

    public void ShowRewards(object? model, bool weapon) => SetDatas(model, weapon);

    /// <summary>Fills the grid with this record's items alone: a popup kept from an earlier showing
    /// starts empty, so a second gain never shows the first one's items too.</summary>
    public void ShowRewards(string title, object? model, bool weapon)
    {
        DestroyElement();
        SetDatas(model, weapon);
        ShowRewards(title);
    }

    public void ShowRewards(string title)
    {
        if (_titleTex != null) _titleTex.Content = string.IsNullOrEmpty(title) ? NoTitle : title;
        if (element == null || element.Count == 0) return;
        ContentSizeAdaptive(element.Count);
        foreach (var cell in element)
            if (IsAlive(cell)) cell.SetActive(true);
    }

    public void ShowReward(long number, ResName resName) => InstantiatePropItem(resName, number, -1);

    public void DestroyElement()
    {
        grid?.Transform.DestroyChildren();
        element?.Clear();
    }

    /// <summary>Narrows the content for up to four cells, so that they sit centred.</summary>
    public void ContentSizeAdaptive(int count)
    {
        if (contentRect == null) return;
        contentRect.SizeDelta = Vector2.Zero;
        if (count <= 4) contentRect.SizeDelta = new Vector2(180 * count - 720, -160);
    }

    public void OnClickOK(GameObject go)
    {
        // The window goes at the end of the frame: the handler may still read the cells.
        Hide(true);
        AffirmHandler?.Invoke(this);
    }

    private void SetDatas(object? model, bool weapon)
    {
        switch (model)
        {
            case null:
                return;
            case Array array:
                WalkArray(array, weapon);
                return;
            case Prop prop:
                if (ToInt32(prop.id, "prop id") is { } pid && ToInt32(prop.count, "prop count") is { } pcount)
                    ShowReward(pcount, pid, weapon);
                return;
            case PropItem item:
                ShowReward(item.count, item.id, weapon);
                return;
        }
        var fields = FieldsOf(model.GetType());
        for (int i = 0; i < FieldTable.Count; i++)
        {
            var field = fields[i];
            if (field == null) continue;
            var value = field.GetValue(model);
            var type = field.FieldType;
            if (type.IsArray)
            {
                if (value is Array { Length: > 0 } nested) WalkArray(nested, weapon);
            }
            else if (type.IsClass && type != typeof(string))
            {
                if (value != null) SetDatas(value, weapon);
            }
            else if (IsNumber(type) && value != null)
            {
                long v = Convert.ToInt64(value);
                if (v <= 0) continue;
                var entry = FieldTable[i];
                if (entry.Name == "level") v = (MgrGameData.Instance.GameInfo?.ExpLevel ?? 0) + 1;
                InstantiatePropItem(entry.GetResName(v), v, -1);
            }
        }
    }

    private void WalkArray(Array array, bool weapon)
    {
        foreach (var element in array)
        {
            switch (element)
            {
                case null:
                    continue;
                case Array pair:
                    if (pair.Length != 2) continue;
                    if (ToInt32(pair.GetValue(0), "item id") is { } id && ToInt32(pair.GetValue(1), "item count") is { } count)
                        ShowReward(count, id, weapon);
                    continue;
                case string or sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                    if (ToInt32(element, "weapon id") is { } weaponId) ShowReward(CmdDefine.DEF_INT, weaponId, true);
                    continue;
                default:
                    SetDatas(element, weapon);
                    continue;
            }
        }
    }

    /// <summary>The cell of an item: a weapon icon for a weapon or a weapon-for-days id, else the prop icon.
    /// An id whose icon is not known still gets a cell, without a picture.</summary>
    private void ShowReward(long number, int propID, bool weapon)
    {
        string iconName;
        if (weapon) iconName = GetWeaponIconName(propID);
        else if (IsWeapon(GetWeaponID(propID))) iconName = GetWeaponIconName(GetWeaponID(propID));
        else iconName = "Prop_" + propID;

        if (!TryResName(iconName, out var resName))
        {
            Log.Error($"UIGlobalReward: item {propID} has no icon {iconName}; shown without a picture");
            resName = ResName.None;
        }
        InstantiatePropItem(resName, number, propID);
    }

    private static bool TryResName(string name, out ResName value) =>
        Enum.TryParse(name, false, out value) && Enum.IsDefined(value) && !char.IsDigit(name[0]) && name[0] != '-';

    private static int? ToInt32(object? value, string what)
    {
        try
        {
            return value switch
            {
                int i => i,
                string s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture),
                float or double or decimal => throw new FormatException("not a whole number"),
                _ => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture),
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Error($"UIGlobalReward: {what} {value} is no 32-bit integer; skipped");
            return null;
        }
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(uint) || type == typeof(short) || type == typeof(ushort)
        || type == typeof(byte) || type == typeof(sbyte) || type == typeof(ulong) || type == typeof(float) || type == typeof(double);

    private static FieldInfo?[] FieldsOf(Type type)
    {
        lock (s_fieldsByType)
        {
            if (!s_fieldsByType.TryGetValue(type, out var fields))
            {
                fields = FieldTable.Select(f => type.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance)).ToArray();
                s_fieldsByType[type] = fields;
            }
            return fields;
        }
    }

    // ------------------------------------------------------------------ cells

    protected GameObject? CellTemplate(ResName templateId)
    {
        if (_itemTemplate == null || !IsAlive(_itemTemplate))
            _itemTemplate = ScriptContract.MgrResource.GetPrefab(LuaManager.Instance, (int)templateId);
        return _itemTemplate;
    }

    protected GameObject? NewCell(ResName templateId, Transform? parent)
    {
        var template = CellTemplate(templateId);
        if (template == null)
        {
            Log.Error($"{GetType().Name}: no cell template {templateId}");
            return null;
        }
        var cell = Instantiate(template, parent);
        cell.Transform.LocalPosition = Vector3.Zero;
        cell.Transform.LocalScale = Vector3.One;
        return cell;
    }

    protected static Sprite? SpriteOf(ResName resName) =>
        resName == ResName.None ? null : ScriptContract.MgrSpriteLua.GetSprite(LuaManager.Instance, (int)resName);

    protected static void SetText(GameObject cell, string path, string text)
    {
        if (Global.FindChild<Text>(cell.Transform, path) is { } t) t.Content = text;
    }

    protected static void SetSprite(GameObject cell, string path, Sprite? sprite)
    {
        if (sprite != null && Global.FindChild<Image>(cell.Transform, path) is { } image) image.Sprite = sprite;
    }

    protected static void Show(GameObject cell, string path, bool active) => Global.FindChild(cell.Transform, path)?.SetActive(active);

    /// <summary>Makes one hidden cell: icon, count text and the day mark of a weapon for days.</summary>
    protected virtual void InstantiatePropItem(ResName resName, long count, int propID)
    {
        element ??= new List<GameObject>();
        var sprite = SpriteOf(resName);
        var cell = NewCell(ResName.UIVipGiftItem, grid?.Transform);
        if (cell == null) return;
        cell.SetActive(false);
        SetSprite(cell, "tu", sprite);
        Show(cell, "Image", true);

        switch (resName)
        {
            case ResName.Gift_2:
                SetText(cell, "zi", count + "级");
                break;
            case ResName.Image_AutoFree:
                SetText(cell, "zi", "自动开炮");
                Show(cell, "Image_Day", true);
                SetText(cell, "Image_Day/zi", count + "天");
                SetSprite(cell, "Image_Day", ScriptContract.MgrSpriteLua.getWeaponMarkScrite(LuaManager.Instance, (int)count));
                break;
            case ResName.Prop_201:
                SetText(cell, "zi", GetCountTip(count));
                break;
            default:
                SetText(cell, "zi", GetCountTip(count));
                if (propID >= 20_000_000)
                {
                    int days = propID % 1000;
                    Show(cell, "Image_Day", true);
                    SetText(cell, "Image_Day/zi", days + "天");
                    SetSprite(cell, "Image_Day", GetCornerMarkSprite(days));
                    if (days < 1) Show(cell, "Image_Day", false);
                }
                else if (propID >= 20_000)
                {
                    SetText(cell, "zi", MgrLanguage.Instance.GetWeaponName(propID, "") ?? "");
                }
                break;
        }
        if (!element.Contains(cell)) element.Add(cell);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The count as shown: above five million in units of ten thousand ("万"). The test goes
    /// through a 32-bit float and rounds halves to even, so exactly 5,000,000 stays whole.</summary>
    public static string GetCountTip(long count)
    {
        float scaled = (float)count / 10_000_000f;
        if (MathF.Round(scaled, MidpointRounding.ToEven) >= 1) return "x" + count / 10_000 + "万";
        return "x" + count;
    }

    /// <summary>The number of the first five digits, or 0 for fewer than five.</summary>
    public static int GetWeaponID(int propID)
    {
        var digits = propID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (propID < 0 || digits.Length < 5) return 0;
        return int.Parse(digits[..5], System.Globalization.CultureInfo.InvariantCulture);
    }

    public static bool IsWeapon(int weaponID) => weaponID >= 20000 && weaponID <= 20010;

    /// <summary>The number of the digits after the fifth (a rental's days), or -1 for fewer than six.</summary>
    public static int GetCornerMark(int propID)
    {
        var digits = propID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (propID < 0 || digits.Length < 6) return -1;
        return int.Parse(digits[5..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public static Sprite? GetCornerMarkSprite(int count)
    {
        var mark = CornerMarkFor(count);
        return mark == ResName.None ? null : ScriptContract.MgrSpriteLua.GetSprite(LuaManager.Instance, (int)mark);
    }

    public static string GetWeaponIconName(int weaponID) =>
        weaponID > 19999 ? "Weapon_Vip_" + (weaponID - 20000) : weaponID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The day-mark picture's id for a number of days; None below 1.</summary>
    public static ResName CornerMarkFor(int count) =>
        count < 1 ? ResName.None : count <= 2 ? ResName.Corner_Mark_1 : count <= 6 ? ResName.Corner_Mark_2 : ResName.Corner_Mark_3;
}
