using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The server's marquee notice: picks the text of the player's language, replaces the currency words and
/// queues it on the banner of the current scene. The banner subscribes it while it is enabled.
/// </summary>
public class MgrBroadcast : ISingleton<MgrBroadcast>
{
    /// <summary>The notice's wire command.</summary>
    public const uint LedNotice = CmdDefine.MSG_SYS_LED | CmdDefine.ID_NTF;

    /// <summary>The room type of the novice room, where no notice is shown.</summary>
    public const int NoviceRoomType = 200;

    public const string LanguageKey = "LanguageTypeValue";

    public void AddListenning() => MgrNetWork.Instance.Regist(LedNotice, OnRespLED);

    public void RemoveListenning()
    {
        var net = MgrNetWork.GetInstanceRef();
        if (EngineObject.IsAlive(net)) net!.RemoveRegist(LedNotice);
    }

    public void StartBroadcast() { }

    public void OnRespLED(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text)) return;
        var notice = JsonCodec.FromJson<LED_NTF>(text);
        if (notice?.game == null)
        {
            Log.Warning("marquee notice could not be read");
            return;
        }
        if (MgrGameData.Instance.CurRoomType == NoviceRoomType) return;
        var banner = EngineObject.FindObjectOfType<UIBroadcast>();
        if (banner == null) return;
        banner.StartPlay(TypeOf(notice.game.bulletin), LocalText(notice.game.msg ?? "", PlayerPrefs.GetInt(LanguageKey, 0)));
    }

    public static BroadcastType TypeOf(int bulletin) => bulletin switch
    {
        1 => BroadcastType.Main,
        2 => BroadcastType.ComBat,
        _ => BroadcastType.All,
    };

    /// <summary>The text for the language (1 English): the second of exactly two "^" parts in English, the
    /// first otherwise, with the currency words of that language.</summary>
    public static string LocalText(string msg, int language)
    {
        var parts = msg.Split('^');
        var s = parts.Length == 2 && language == 1 ? parts[1] : parts[0];
        if (language == 1)
            return s.Replace("金币", " Coins ").Replace("蓝钻", " Blue diamond ").Replace("红钻", " Red diamond ");
        return s.Replace("金币", "金幣").Replace("蓝钻", "藍鉆").Replace("红钻", "紅鉆");
    }
}
