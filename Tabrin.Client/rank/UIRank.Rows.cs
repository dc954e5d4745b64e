/*
 * Fills the visible parts of the rank window: the reused list rows and the player's own entry
 * above them. For both, the place is drawn as a medal or a number, the score as text, and the
 * reward as a single icon with an amount or a click that opens the popup. The choice of icon is
 * kept apart from its drawing: GetPropIcon picks sprite, amount and time, and ShowReward applies
 * them under a path prefix. The score text depends on _isRMBRank, which initScrollview sets before
 * it fills anything.
 */
using System.Globalization;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

public partial class UIRank
{
    /// <summary>
    /// Ids from here up pack two values: id / 1000 selects the weapon and id % 1000 its days. So
    /// 20001007 is weapon 20001 for 7 days.
    /// </summary>
    public const int FirstWeaponProp = 20000001;
    public const string RewardTitle = "排行奖励";
    public const string NotRanked = "未上榜";

    /// <summary>The reward icon chosen for a place. <see cref="propNum"/> -9999: no amount, a click opens the
    /// reward popup. Amounts are 64-bit, so big coin rewards keep their value.</summary>
    public sealed class PropIcon(Sprite? propIcon, long propNum, bool isWeapon, int time)
    {
        public Sprite? propIcon = propIcon;
        public long propNum = propNum;
        public bool IsWeapon = isWeapon;
        /// <summary>
        /// Days shown on the corner mark; -9999 when the icon is not a weapon.
        /// </summary>
        public int Time = time;
    }

    /// <summary>Fills one row with a board entry.</summary>
    public void showItems(Transform row, RankListInfo info)
    {
        // Rows are recycled while scrolling, so each part is written again for the new entry,
        // including those that must be hidden.
        SetAvatar(ImageAt(row, "Icon/Image_Icon"), info.avatar);
        SetVip(row, "Vip", info.vip);
        SetText(row, "Text_name", MgrLanguage.Instance.HideNick(info.nick ?? ""));
        ShowPlace(row, "", info.rank);
        SetText(row, "Text_Num", ScoreText(info.point, _isRMBRank));
        ShowReward(row, "", info.reward);
    }

    /// <summary>Fills the player's own entry above the list: the last entry of the player's id counts.</summary>
    public void initSelfInfo(RankingListAck ack)
    {
        var data = MgrGameData.Instance;
        SetAvatar(ImageAt(Transform, "Self/Icon/Image_Icon"), data.Avatar);
        SetVip(Transform, "Self/Vip", data.GameInfo?.vip?.level ?? 0);
        SetText(Transform, "Self/Text_name", data.Nick ?? "");
        // The score comes from the reply itself rather than from a list entry, so it is shown for
        // an unranked player too.
        SetText(Transform, "Self/Text_Num", ScoreText(ack.my_point, _isRMBRank));
        var own = OwnEntry(ack, data.UserId);
        // OwnEntry returns a fresh record when the player is not listed; this test relies on such
        // a record starting with rank DEF_INT.
        if (own.rank == CmdDefine.DEF_INT)
        {
            SetActive(Transform, "Self/Image_Rank", false);
            SetActive(Transform, "Self/Text_Rank", true);
            SetText(Transform, "Self/Text_Rank", NotRanked);
        }
        else ShowPlace(Transform, "Self/", own.rank);
        ShowReward(Transform, "Self/", own.reward);
    }

    public static RankListInfo OwnEntry(RankingListAck ack, uint userId)
    {
        RankListInfo? own = null;
        // Negative ids are dropped before the cast, since -1 would otherwise turn into 4294967295
        // and could match a large user id.
        foreach (var entry in ack.rank_list ?? [])
            if (entry != null && entry.id >= 0 && (uint)entry.id == userId) own = entry;
        return own ?? new RankListInfo();
    }

    /// <summary>
    /// Ranks count from 0: 0 to 2 show a medal, and 3 shows the text "4". The prefix is empty for a
    /// list row and "Self/" for the player's own entry.
    /// </summary>
    private static void ShowPlace(Transform root, string prefix, int rank)
    {
        if (rank is >= 0 and <= 2)
        {
            SetActive(root, prefix + "Image_Rank", true);
            // Adding the rank to Rank_1 needs the three medal values to stay consecutive in
            // ResName.
            if (ImageAt(root, prefix + "Image_Rank") is { } medal)
                medal.Sprite = ScriptContract.MgrSpriteLua.GetSprite(Host, (int)MgrResource.ResName.Rank_1 + rank);
            SetActive(root, prefix + "Text_Rank", false);
            return;
        }
        SetActive(root, prefix + "Image_Rank", false);
        SetActive(root, prefix + "Text_Rank", true);
        // Widened to long so that adding 1 cannot overflow at the largest int.
        SetText(root, prefix + "Text_Rank", ((long)rank + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A score as the board shows it; the recharge board shows its points scaled.</summary>
    public static string ScoreText(long point, bool recharge)
    {
        // Both terms use whole numbers, so 100 points give 3 + 1500 = 1503.
        long p = recharge ? point / 30 + point * 15 : point;
        if (p < 100_000_000) return p.ToString(CultureInfo.InvariantCulture);
        // Two decimals, cut off rather than rounded: 123,456,789 gives 1 and 123 % 100 = 23, shown
        // as "1.23亿".
        return (p / 100_000_000).ToString(CultureInfo.InvariantCulture) + "." + (p / 1_000_000 % 100).ToString("00", CultureInfo.InvariantCulture) + "亿";
    }

    /// <summary>An amount on a reward icon: above 9999 in units of ten thousand.</summary>
    public static string AmountText(long amount) =>
        amount > 9999 ? StrExt.Format("{0}万", (amount / 10000).ToString(CultureInfo.InvariantCulture)) : amount.ToString(CultureInfo.InvariantCulture);

    private void ShowReward(Transform root, string prefix, Reward? reward)
    {
        var icon = GetPropIcon(reward);
        if (icon == null)
        {
            SetActive(root, prefix + "Prop", false);
            return;
        }
        SetActive(root, prefix + "Prop", true);
        if (ImageAt(root, prefix + "Prop/Image_Prop") is { } image) image.Sprite = icon.propIcon;
        var corner = prefix + "Prop/Image_LimitTime";
        if (icon.IsWeapon)
        {
            SetActive(root, corner, icon.Time > 0);
            // Up to 2 days take the first mark, 3 to 6 the second, 7 or more the third.
            if (icon.Time > 0 && ImageAt(root, corner) is { } mark)
                mark.Sprite = ScriptContract.MgrSpriteLua.GetSprite(Host, (int)(icon.Time <= 2 ? MgrResource.ResName.Corner_Mark_1
                    : icon.Time <= 6 ? MgrResource.ResName.Corner_Mark_2 : MgrResource.ResName.Corner_Mark_3));
            SetText(root, corner + "/Text_LimitTime", icon.Time.ToString(CultureInfo.InvariantCulture) + "天");
        }
        else SetActive(root, corner, false);

        if (icon.propNum == CmdDefine.DEF_INT)
        {
            SetActive(root, prefix + "Prop/Text_Num", false);
            // Not null here, because GetPropIcon returns no icon for a null reward. The click
            // handler captures this local.
            var gift = reward!;
            Bind(root, prefix + "Prop", _ => ShowRewardPopup(gift));
        }
        else
        {
            SetActive(root, prefix + "Prop/Text_Num", true);
            SetText(root, prefix + "Prop/Text_Num", AmountText(icon.propNum));
            // A reused row may still carry the popup click of its previous entry, hence the null
            // handler.
            Bind(root, prefix + "Prop", null);
        }
    }

    private static void ShowRewardPopup(Reward gift)
    {
        PlayButton();
        ScriptContract.UIManagerLua.Show(Host, (int)MgrResource.ResName.UIGlobalReward);
        var popup = GameObject.Find("UIGlobalReward")?.GetComponent<UIGlobalReward>();
        popup?.ShowRewards(RewardTitle, gift, false);
    }

    /// <summary>The icon of a reward: one prop (a weapon when its id is a timed weapon's), or only coins,
    /// only diamonds or only coupons; anything else is the gift box that opens the popup. An empty prop
    /// list counts as none.</summary>
    public PropIcon? GetPropIcon(Reward? reward)
    {
        if (reward == null) return null;
        var host = Host;
        var props = reward.p is { Length: > 0 } p ? p : null;
        if (props != null)
        {
            // Several props, or a first one that is null or lacks an id and count, cannot be shown
            // as one icon and become the gift box. A single valid prop wins over any coins,
            // diamonds or coupons beside it.
            if (props.Length >= 2 || props[0] is not { Length: >= 2 } prop)
                return new PropIcon(ScriptContract.MgrSpriteLua.GetSprite(host, (int)MgrResource.ResName.Gift_2), CmdDefine.DEF_INT, false, CmdDefine.DEF_INT);
            int id = prop[0], count = prop[1];
            return id >= FirstWeaponProp
                ? new PropIcon(ScriptContract.ProfileScripts.GetWeaponSprite(host, id / 1000), count, true, id % 1000)
                : new PropIcon(ScriptContract.ProfileScripts.GetPropSprite(host, id), count, false, CmdDefine.DEF_INT);
        }
        // Only -9999 means absent; an amount of 0 still counts as present.
        bool coins = reward.c != CmdDefine.DEF_INT, diamonds = reward.d != CmdDefine.DEF_INT, coupons = reward.o != CmdDefine.DEF_INT;
        if (coins && !diamonds && !coupons)
            return new PropIcon(ScriptContract.HallScripts.GetCoinSprite(host, reward.c), reward.c, false, CmdDefine.DEF_INT);
        if (diamonds && !coins && !coupons)
            return new PropIcon(ScriptContract.HallScripts.GetDiamondSprite(host, reward.d), reward.d, false, CmdDefine.DEF_INT);
        if (coupons && !coins && !diamonds)
            return new PropIcon(ScriptContract.MgrSpriteLua.GetSprite(host, (int)MgrResource.ResName.Coupon), reward.o, false, CmdDefine.DEF_INT);
        // Reached by a mix of currencies and also by a reward holding nothing at all.
        return new PropIcon(ScriptContract.MgrSpriteLua.GetSprite(host, (int)MgrResource.ResName.Gift_2), CmdDefine.DEF_INT, false, CmdDefine.DEF_INT);
    }
}
