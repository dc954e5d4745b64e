using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// Which VIP-level gifts the player has not claimed yet, as the server's record last said: one entry per
/// level from level 1, '0' for an unclaimed gift. The scripts start it, read it and hear through
/// <see cref="OnComplete"/> when a fresh record has arrived (outside a battle only).
/// </summary>
public class VIPRecord : ISingleton<VIPRecord>
{
    public const uint RecordReply = CmdDefine.MSG_SYS_VIP_RECEIVE_RECORD | CmdDefine.ID_ACK;
    public const char Unclaimed = '0';

    private readonly ReplyScope _replies = new();

    /// <summary>One entry per VIP level, level 1 first; null until the first usable answer.</summary>
    public char[]? _records;

    /// <summary>Called after each record answer that arrives outside a battle; it stays set.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Asks the server for a fresh record (no busy indicator).</summary>
    public void Init()
    {
        _replies.Regist(RecordReply, OnReceiveRecord);
        MgrNetWork.Instance.SendJson(new ReceiveVIPRecordReq());
    }

    public void OnReceiveRecord(stRecv data)
    {
        // An error answer has no record: the old one stays, and the scripts still hear of the answer.
        if (JsonCodec.FromJson<ReceiveVIPRecordAck>(data.Text) is not { } ack)
        {
            Log.Warning("VIPRecord: the VIP gift record does not read: " + data.Text);
            return;
        }
        if (!string.IsNullOrEmpty(ack.Record)) _records = Entries(ack.Record);
        if (!MgrGameData.Instance.IsInGame) OnComplete?.Invoke();
    }

    /// <summary>
    /// The entries of a record text: its comma-separated items without the brackets, each trimmed ("[0, 1]"
    /// gives two entries, not four). An item that is not one character counts as claimed.
    /// </summary>
    public static char[] Entries(string record)
    {
        var inner = record.Replace("[", "").Replace("]", "");
        if (inner.Trim().Length == 0) return [];
        var items = inner.Split(',');
        var entries = new char[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i].Trim();
            if (item.Length == 1) entries[i] = item[0];
            else
            {
                Log.Warning($"VIPRecord: entry {i + 1} of the VIP gift record is '{item}', not one character; counted as claimed");
                entries[i] = '?';
            }
        }
        return entries;
    }

    public bool HaveUnreceived() => _records != null && Array.IndexOf(_records, Unclaimed) >= 0;

    /// <summary>Whether the gift of a VIP level (1 and up) waits to be claimed; a level below 1 has none.</summary>
    public bool CanReceive(int vipLevel) =>
        _records != null && vipLevel >= 1 && vipLevel <= _records.Length && _records[vipLevel - 1] == Unclaimed;

    /// <summary>The first level whose gift waits, or -1.</summary>
    public int GetUnreceivedVIPLevel() => _records == null ? -1 : Array.IndexOf(_records, Unclaimed) is var i and >= 0 ? i + 1 : -1;
}
