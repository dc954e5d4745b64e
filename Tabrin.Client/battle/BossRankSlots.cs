using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// What the world-boss windows and the share card share: the pictures they ask of the scripts
/// ("MgrSpriteLua") and the three reward slots of a ranking entry, filled in order (coins, diamonds,
/// coupons, then the props; what would be a fourth slot is not shown).
/// </summary>
public static class BossRankSlots
{
    public const int Slots = 3;
    public const int TimedWeaponBase = 20_000_000;
    private const string Sprites = "MgrSpriteLua";

    public static Sprite? Picture(string func, params object?[] args)
    {
        var results = BattleLua.Call(Sprites, func, args);
        var sprite = results is { Length: > 0 } ? results[0] as Sprite : null;
        BattleLua.Release(results);
        return sprite;
    }

    /// <summary>The avatar picture of an entry into its image.</summary>
    public static void SetAvatar(Image? image, string? avatar)
    {
        if (image == null) return;
        if (Picture("GetUserIconSprite", avatar ?? "0", image) is { } sprite) image.Sprite = sprite;
    }

    public static void SetImage(GameObject? go, Sprite? sprite)
    {
        if (go?.GetComponent<Image>() is { } image && sprite != null) image.Sprite = sprite;
    }

    public static void SetText(Transform parent, string path, string content)
    {
        if (Global.FindChild<Text>(parent, path) is { } text) text.Content = content;
    }

    /// <summary>One thing a slot shows: its picture and count, and for a rented weapon its days.</summary>
    public readonly record struct Slot(Sprite? Picture, long Count, int? RentalDays);

    /// <summary>The slots of a reward in their order (at most three; none without a reward). Props are
    /// pictured by their id, or, with <paramref name="rentals"/>, a rented weapon by its weapon.</summary>
    public static List<Slot> SlotsOf(Reward? reward, bool rentals)
    {
        var list = new List<Slot>();
        if (reward == null) return list;
        if (reward.Chip > 0) list.Add(new Slot(Picture("GetCoinSprite", reward.Chip), reward.Chip, null));
        if (reward.Diamond >= 1) list.Add(new Slot(Picture("GetDiamondSprite", reward.Diamond), reward.Diamond, null));
        if (reward.Coupon > 0) list.Add(new Slot(Picture("GetSprite", (int)MgrResource.ResName.Coupon), reward.Coupon, null));
        foreach (var pair in reward.p ?? [])
        {
            if (list.Count >= Slots) break;
            // A pair shorter than two numbers names nothing to show.
            if (pair is not { Length: >= 2 }) continue;
            int id = pair[0], count = pair[1];
            if (rentals && id > TimedWeaponBase)
                list.Add(new Slot(Picture("GetWeaponSprite", id / 1000), count, id % 1000));
            else list.Add(new Slot(Picture("GetPropSprite", id), count, null));
        }
        return list;
    }

    /// <summary>Fills slots named <paramref name="prefix"/>1 to 3 under <paramref name="row"/>, all hidden
    /// first. <paramref name="image"/> is the picture's child path under a slot ("" for the slot itself).</summary>
    public static void Fill(Transform row, string prefix, string image, Reward? reward, bool rentals)
    {
        for (int n = 1; n <= Slots; n++) Global.FindChild(row, prefix + n)?.SetActive(false);
        var slots = SlotsOf(reward, rentals);
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = Global.FindChild(row, prefix + (i + 1));
            if (slot == null) continue;
            slot.SetActive(true);
            SetImage(image.Length == 0 ? slot : Global.FindChild(slot.Transform, image), slots[i].Picture);
            SetText(slot.Transform, "Text_Num", slots[i].Count.ToString(CultureInfo.InvariantCulture));
            var mark = Global.FindChild(slot.Transform, "Image_LimitTime");
            if (mark == null) continue;
            mark.SetActive(slots[i].RentalDays != null);
            if (slots[i].RentalDays is not int days) continue;
            SetText(mark.Transform, "Text_LimitTime", days.ToString(CultureInfo.InvariantCulture) + "天");
            var corner = days switch
            {
                1 or 2 => MgrResource.ResName.Corner_Mark_1,
                >= 3 and <= 6 => MgrResource.ResName.Corner_Mark_2,
                >= 7 => MgrResource.ResName.Corner_Mark_3,
                _ => MgrResource.ResName.None,
            };
            if (corner != MgrResource.ResName.None) SetImage(mark, Picture("GetSprite", (int)corner));
        }
    }

    /// <summary>The VIP badge: shown from <paramref name="from"/> with the level's picture.</summary>
    public static void Vip(Transform row, string badge, string level, int vip, int from)
    {
        var go = Global.FindChild(row, badge);
        if (go == null) return;
        go.SetActive(vip >= from);
        if (vip >= from) SetImage(Global.FindChild(go.Transform, level), Picture("GetCurrentSprite", vip));
    }

    public static string Masked(string? nick) => MgrLanguage.Instance.HideNick(nick ?? "");
}
