/*
 * Fills three fixed places from a world boss ranking record and passes that record on to other
 * windows. Init must run first: it stores the record that both click handlers read later. Places
 * are filled by position in the list, and the entry's own rank is not read.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The world boss's first three places (window 56) with their rewards; its buttons open the full list
/// (window 57) with the same record and share the card (window 67). When the boss is dead the places show
/// their doubling marks.
/// </summary>
public class UIBossRankTop : UIFace
{
    public const int Places = 3;

    public WBRankAck? WordldBossRank;

    protected override void Awake()
    {
        if (Global.FindChild(Transform, "Button_Affirm") is { } affirm) UIEventTriggerListener.Get(affirm).onClick = OnClickAffirm;
        if (Global.FindChild(Transform, "Button_Share") is { } share) UIEventTriggerListener.Get(share).onClick = OnClickShare;
    }

    public void Init(WBRankAck? pAck)
    {
        WordldBossRank = pAck;
        // Runs before the null check, so badges from an earlier record are hidden even when no new
        // one comes.
        for (int k = 1; k <= Places; k++) Global.FindChild(Transform, $"no{k}_all/no/Image_VIP")?.SetActive(false);
        if (pAck == null) return;
        var list = pAck.RankList ?? [];
        // Places count from 1 and entries from 0. With two entries only no1_all and no2_all are
        // filled; the third place keeps its name, avatar and gifts as they were.
        for (int k = 1; k <= Math.Min(Places, list.Length); k++)
        {
            var entry = list[k - 1];
            var place = Global.FindChild(Transform, $"no{k}_all/no")?.Transform;
            if (entry == null || place == null) continue;
            BossRankSlots.SetAvatar(Global.FindChild<Image>(place, "UserIcon/Image_UserIcon"), entry.avatar);
            BossRankSlots.Vip(place, "Image_VIP", "Image_Level", entry.VipLevel, 2);
            BossRankSlots.SetText(place, "Text_Name", BossRankSlots.Masked(entry.nick));
            BossRankSlots.Fill(place, "Image_Gift_", "", entry.C_Reward, rentals: false);
        }
        for (int k = 1; k <= Places; k++) Global.FindChild(Transform, $"no{k}_all/no/Image_Double")?.SetActive(pAck.BoosLeftBlood <= 0);
    }

    public void OnClickAffirm(GameObject go)
    {
        ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
        ScriptContract.GuideWindows.Hide((int)MgrResource.ResName.UIBossRankTop);
        var shown = ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIBossRank);
        // Tries the returned component, then the returned game object, then a search of the scene;
        // if all three fail, the list is not filled. A null record is passed on as it is, and the
        // full list treats it as empty.
        var rank = shown as UIBossRank ?? (shown as GameObject)?.GetComponent<UIBossRank>() ?? FindObjectOfType<UIBossRank>();
        rank?.Init(WordldBossRank);
    }

    public void OnClickShare(GameObject go)
    {
        ScriptContract.GuideSound.PlayEffect((int)MgrResource.ResName.Audio_Button);
        // Without a record there is nothing to share, so the click only plays its sound.
        if (WordldBossRank == null) return;
        UIShare.StartShare(new Dictionary<UIShare.ShareContent, Model> { [UIShare.ShareContent.BossRank] = WordldBossRank });
    }
}
