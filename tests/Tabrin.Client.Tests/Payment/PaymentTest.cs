using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Payment;

/// <summary>
/// The payments with the shipped stand-in scripts over the hint kit's host: the script calls of interest
/// (product events, hints, tips, windows shown and hidden, the scripts' hooks) go into the ordered call log;
/// the channel's switches are the test's. A local server is started only by the cases that talk to it.
/// </summary>
public abstract class PaymentTest : KeeperTest
{
    private static readonly string[] PaymentStandIns =
    {
        "tools/FS", "tools/EventTools", "mgr/MgrChannelConfig", "mgr/MgrGameDataLua", "mgr/MgrRealName", "mgr/Launch",
        "mgr/VIPRecordLua", "mgr/MgrBackpackLua", "view/UIVipPrivilegeNewView", "view/UIHallModeSelLua", "mgr/PaymentMgrLua",
    };

    /// <summary>
    /// C# runs field initialisers before the base constructor, so the capture is already open while
    /// the base class sets up the host.
    /// </summary>
    protected readonly LogCapture Logged = Log.Capture();

    protected PaymentTest()
    {
        var lua = Host_.State!;
        foreach (var module in PaymentStandIns) lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        // The functions are kept in locals before their globals are replaced; a wrapper that
        // looked up the global name would call itself without end. A switch without an entry
        // answers 0. While hookAnswer is nil the shipped hook decides; true or false is returned
        // in its place.
        lua.DoString("""
            switches = { SDKPay = 1, BindMobile = 1, SDKLogin = 0 }
            function MgrChannelConfig.get_info_with_keyName(key) return switches[key] or 0 end
            local boardcast, hint, tip, hook, realName, vip, failed =
              EventTools.Boardcast, UIManagerLua.HintShow, UIManagerLua.ShowMessageTip,
              PaymentMgrLua.onResponseUnifiedOder, MgrRealName.showError_inf, VIPRecordLua.Init, MgrGameDataLua.IOSOnPurchaseFailed
            function EventTools.Boardcast(name, v) mark('Event:' .. tostring(name) .. (v ~= nil and ('=' .. tostring(v)) or '')); boardcast(name, v) end
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            function UIManagerLua.ShowMessageTip(t) mark('Tip:' .. tostring(t)); return tip(t) end
            hookAnswer = nil
            function PaymentMgrLua.onResponseUnifiedOder(r) mark('Hook'); if hookAnswer ~= nil then return hookAnswer end; return hook(r) end
            function MgrRealName.showError_inf(e, d) mark('RealName:' .. tostring(e)); realName(e, d) end
            function VIPRecordLua.Init() mark('VIPRecord'); vip() end
            function MgrGameDataLua.IOSOnPurchaseFailed(r) mark('Failed:' .. tostring(r)); failed(r) end
            local gain = UIManagerLua.ShowGainHint
            function UIManagerLua.ShowGainHint(r, w, s)
              local ok, id = pcall(function() return r.id end)
              mark('Gain:' .. (ok and tostring(id) or ''))
              return gain(r, w, s)
            end
            local add = PaymentMgrLua.Add
            function PaymentMgrLua.Add(t, p, o) mark('Add:' .. tostring(p) .. ':' .. tostring(o)); add(t, p, o) end
            """);
        // Drops whatever was marked during loading, so that a case sees just the calls it causes
        // itself.
        ClearCalls();
    }

    protected PaymentMgr Payments => PaymentMgr.Instance;

    protected static string Pref(string key) => PlayerPrefs.GetString(key, "<none>");

    /// <summary>
    /// The wrapped lookup reads the table at each call, so a change made in the middle of a case
    /// counts from the next lookup on.
    /// </summary>
    protected void Switch(string name, int value) => Host_.State!.DoString($"switches['{name}'] = {value}");

    /// <summary>The calls logged of one kind ("Event", "Hint", "Hide"...).</summary>
    protected List<string> CallsOf(string prefix) => CallList().Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The base is disposed last, after the log capture is closed and the static store state is
    /// reset.
    /// </summary>
    public override void Dispose()
    {
        Logged.Dispose();
        ApplePayModule.m_dictOders.Clear();
        ApplePayModule.m_StoreController = null;
        ApplePayModule.m_StoreExtensionProvider = null;
        base.Dispose();
    }
}
