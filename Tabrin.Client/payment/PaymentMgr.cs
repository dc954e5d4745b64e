using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The orders a channel (or the store) reported paid but the order service has not yet confirmed: a
/// per-player list kept in the preferences across restarts, asked about every 30 seconds while the game
/// socket is connected. An order the service reports delivered gets its delivery effects and leaves the
/// list; one still open stays; any other state drops it. Nothing is credited here: the server credits, the
/// client only shows what it confirmed. Main thread only.
/// </summary>
public partial class PaymentMgr : ISingleton<PaymentMgr>
{
    /// <summary>One pending order.</summary>
    public class PaymentInfo
    {
        /// <summary>The payment token: the unified order's prepay id, or the store receipt.</summary>
        public string Token = "";
        public string ProductId = "";
        public string Desc = "";
    }

    public const string m_strKeyPayListCountPre = "DATA_KEY_PAYLIST_COUNT";
    /// <summary>Token keys share the count key's prefix: that is how stored lists are laid out.</summary>
    public const string m_strKeyPayTokenPre = "DATA_KEY_PAYLIST_COUNT";
    public const string m_strKeyPayTransactionIdPre = "DATA_KEY_PAY_TRANSACTIONID";
    public const string m_strKeyPayProductPre = "DATA_KEY_PAY_PRODUCTID";

    /// <summary>
    /// The players that keep a list on this device, "|" between them. The stored keys have no separator, so
    /// player 1's slot 0 token key is player 10's count key; a slot key that is another listed player's key
    /// is neither written nor read.
    /// </summary>
    public const string PlayersKey = "DATA_KEY_PAYLIST_PLAYERS";

    public const float FirstQueryDelay = 1f;
    public const float QueryInterval = 30f;

    /// <summary>Display text of a failed query.</summary>
    public const int OrderFailedText = 101;

    public const int StateDelivered = 6;
    public const int StatePending = 1;

    /// <summary>The pending orders of the current player by transaction id, in the order they were added.</summary>
    public readonly OrderedDictionary<string, PaymentInfo> m_dictPay = new(StringComparer.Ordinal);

    public string m_strKeyPayListCount = "";
    public string m_strKeyPayToken = "";
    public string m_strKeyPayTransactionId = "";
    public string m_strKeyPayProduct = "";

    private Routine? _curIE;
    private uint? _player;

    /// <summary>The player whose list is selected; none before the first selection.</summary>
    public uint? SelectedPlayer => _player;

    /// <summary>Whether a poll routine runs.</summary>
    public bool IsPolling => _curIE is { IsRunning: true };

    // ---- the list ----

    /// <summary>Selects the player's list and loads it; starts no polling. A stored list with empty slots
    /// is rewritten without them, so that later additions never land on a kept order.</summary>
    public void ResetPaymentList(int playerId) => Select((uint)playerId, keepMemory: false);

    private void Select(uint player, bool keepMemory)
    {
        var kept = keepMemory ? m_dictPay.ToArray() : [];
        m_dictPay.Clear();
        _player = player;
        var p = player.ToString(CultureInfo.InvariantCulture);
        m_strKeyPayListCount = m_strKeyPayListCountPre + p;
        m_strKeyPayToken = m_strKeyPayTokenPre + p;
        m_strKeyPayTransactionId = m_strKeyPayTransactionIdPre + p;
        m_strKeyPayProduct = m_strKeyPayProductPre + p;
        ListPlayer(player);

        int count = PlayerPrefs.GetInt(m_strKeyPayListCount, 0);
        bool holes = false;
        for (int i = 0; i < count; i++)
        {
            if (CollidingPlayer(player, i) is { } other)
            {
                Log.Warning($"PaymentMgr: slot {i} of player {player} is player {other}'s key; not read");
                holes = true;
                continue;
            }
            var id = PlayerPrefs.GetString(m_strKeyPayTransactionId + i, "");
            if (id.Length == 0 || m_dictPay.ContainsKey(id))
            {
                holes = true;
                continue;
            }
            m_dictPay[id] = new PaymentInfo
            {
                Token = PlayerPrefs.GetString(m_strKeyPayToken + i, ""),
                ProductId = PlayerPrefs.GetString(m_strKeyPayProduct + i, ""),
            };
        }
        foreach (var (id, info) in kept) m_dictPay.TryAdd(id, info);
        Log.Info($"PaymentMgr: player {player} has {m_dictPay.Count} pending order(s)");
        if (holes || kept.Length > 0) WriteAll(count);
    }

    /// <summary>Records a paid order (token, product, transaction id) and (re)starts polling. An empty id
    /// does nothing; a known one is logged and only restarts polling.</summary>
    public void Add(string? token, string? productId, string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId)) return;
        bool persisted = EnsureSelected();
        if (m_dictPay.ContainsKey(transactionId))
        {
            Log.Error("add payment error!");
        }
        else
        {
            m_dictPay[transactionId] = new PaymentInfo { Token = token ?? "", ProductId = productId ?? "" };
            Log.Info($"PaymentMgr: order {transactionId} of product {productId} pending");
            if (persisted)
            {
                int n = m_dictPay.Count;
                PlayerPrefs.SetInt(m_strKeyPayListCount, n);
                WriteSlot(n - 1, transactionId, m_dictPay[transactionId]);
                PlayerPrefs.Save();
            }
        }
        CheckPayList();
    }

    /// <summary>Drops an order from the list and the preferences.</summary>
    public void Remove(string? transactionId)
    {
        bool persisted = EnsureSelected();
        if (transactionId != null) m_dictPay.Remove(transactionId);
        if (!persisted) return;
        WriteAll(m_dictPay.Count + 1);
    }

    /// <summary>Writes the whole list into slots 0..n-1 and deletes our keys of the slots up to
    /// <paramref name="oldCount"/> that are no longer used.</summary>
    private void WriteAll(int oldCount)
    {
        int n = m_dictPay.Count;
        PlayerPrefs.SetInt(m_strKeyPayListCount, n);
        int i = 0;
        foreach (var (id, info) in m_dictPay) WriteSlot(i++, id, info);
        for (int slot = n; slot < oldCount; slot++)
        {
            if (CollidingPlayer(_player!.Value, slot) != null) continue; // not ours to delete
            PlayerPrefs.DeleteKey(m_strKeyPayToken + slot);
            PlayerPrefs.DeleteKey(m_strKeyPayTransactionId + slot);
            PlayerPrefs.DeleteKey(m_strKeyPayProduct + slot);
        }
        PlayerPrefs.Save();
    }

    private void WriteSlot(int slot, string transactionId, PaymentInfo info)
    {
        if (CollidingPlayer(_player!.Value, slot) is { } other)
        {
            Log.Error($"PaymentMgr: slot {slot} of player {_player} is a key of player {other}; order {transactionId} is kept in memory only");
            return;
        }
        PlayerPrefs.SetString(m_strKeyPayToken + slot, info.Token);
        PlayerPrefs.SetString(m_strKeyPayTransactionId + slot, transactionId);
        PlayerPrefs.SetString(m_strKeyPayProduct + slot, info.ProductId);
    }

    /// <summary>Before any selection the logged-in player's list is selected (keeping what memory holds);
    /// with nobody logged in only memory changes. True when the list is persisted.</summary>
    private bool EnsureSelected()
    {
        if (_player != null) return true;
        var user = MgrGameData.Instance.UserId;
        if (user == 0)
        {
            Log.Warning("PaymentMgr: no player logged in; the pending orders are kept in memory only");
            return false;
        }
        Select(user, keepMemory: true);
        return true;
    }

    // ---- players sharing the device ----

    private static List<uint> ListedPlayers() =>
        PlayerPrefs.GetString(PlayersKey, "").Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : (uint?)null)
            .Where(v => v != null).Select(v => v!.Value).ToList();

    private static void ListPlayer(uint player)
    {
        var players = ListedPlayers();
        if (players.Contains(player)) return;
        players.Add(player);
        PlayerPrefs.SetString(PlayersKey, string.Join("|", players.Select(v => v.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Another listed player one of whose keys (its count key, or a slot key) is a key of slot
    /// <paramref name="slot"/> of <paramref name="player"/>; none when the slot is free of collisions.</summary>
    public static uint? CollidingPlayer(uint player, int slot)
    {
        var digits = player.ToString(CultureInfo.InvariantCulture) + slot.ToString(CultureInfo.InvariantCulture);
        foreach (var other in ListedPlayers())
        {
            if (other == player) continue;
            var q = other.ToString(CultureInfo.InvariantCulture);
            if (digits == q) return other; // the other's count key
            if (digits.Length > q.Length && digits.StartsWith(q, StringComparison.Ordinal))
            {
                var rest = digits[q.Length..];
                if (rest == "0" || rest[0] != '0') return other; // one of the other's slot keys
            }
        }
        return null;
    }

    // ---- polling ----

    /// <summary>(Re)starts polling: the delivery handler of the game-info reply is registered and one poll
    /// routine runs, replacing an earlier one.</summary>
    public void CheckPayList()
    {
        RegisterGameInfo();
        if (_curIE != null) MgrCoroutine.Instance.StopCoroutine(_curIE);
        _curIE = MgrCoroutine.Instance.StartCoroutine(Poll());
    }

    private IEnumerator Poll()
    {
        yield return new WaitForSeconds(FirstQueryDelay);
        while (m_dictPay.Count > 0)
        {
            // The web service has one request slot: a query posted while a login or a unified order is out
            // would take that request's reply. It waits for the slot; a query replaced anyway is asked again.
            while (!MgrNetWork.Instance.IsConnected() || MgrWebService.Instance.HasRequestOutstanding) yield return null;
            SendQuery();
            yield return new WaitForSeconds(QueryInterval);
        }
        _curIE = null;
    }

    private void SendQuery()
    {
        var request = new QueryOrderReq
        {
            orders = m_dictPay.Keys.ToArray(),
            tokens = m_dictPay.Values.Select(v => v.Token).ToArray(),
        };
        Log.Info($"PaymentMgr: asking for {request.orders.Length} order(s)");
        MgrWebService.Instance.Request(request, OnResponsePayment);
    }

    /// <summary>The delivery query's reply: delivered orders get their effects and leave, failed ones leave,
    /// pending ones stay; a failed query shows text 101 and keeps the list.</summary>
    public void OnResponsePayment(string? text)
    {
        if (string.IsNullOrEmpty(text) || ResponseError.IsErrorReply(text))
        {
            Log.Warning("PaymentMgr: the delivery query failed");
            ScriptContract.UIManagerLua.HintShow(LuaManager.Instance, MgrLanguage.Instance.GetContent(OrderFailedText) ?? "");
            return;
        }
        var ack = JsonCodec.FromJson<QueryOrderAck>(text);
        if (ack?.orders == null)
        {
            Log.Error("PaymentMgr: the delivery query's reply has no orders");
            return;
        }
        EnsureSelected();
        for (int i = ack.orders.Length - 1; i >= 0; i--)
        {
            var order = ack.orders[i];
            if (order == null) continue;
            switch (order.state)
            {
                case StateDelivered:
                    if (!m_dictPay.TryGetValue(order.id, out var info)) break;
                    Log.Info($"PaymentMgr: order {order.id} delivered (6)");
                    try { doActionAfterPaySuccess(info.ProductId); }
                    catch (Exception e) { Log.Error($"PaymentMgr: the delivery effects of {info.ProductId} failed: {e}"); }
                    Remove(order.id);
                    break;
                case StatePending:
                    Log.Info($"PaymentMgr: order {order.id} pending (1)");
                    break;
                default:
                    Log.Info($"PaymentMgr: order {order.id} ended with state {order.state}");
                    Remove(order.id);
                    break;
            }
        }
    }
}
