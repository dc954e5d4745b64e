using System.Globalization;
using System.Security.Cryptography;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>How the stand-in SDK answers what a real channel would ask the player.</summary>
public enum StandInAnswer
{
    /// <summary>Shows its panel and waits for the player's press.</summary>
    Ask,
    /// <summary>Answers yes at once (headless runs, tests).</summary>
    Confirm,
    /// <summary>Answers no at once.</summary>
    Cancel,
}

/// <summary>What the desktop's stand-in channel SDK answers.</summary>
public sealed record ChannelSdkSettings
{
    public const string ChannelIdKey = "sdk.channelId";
    public const string AnswerKey = "sdk.answer";

    /// <summary>The script update address "GetWebUrl" answers (ends in "/"); empty when none is set.</summary>
    public string ScriptUpdateUrl { get; init; } = "";

    /// <summary>The channel's folder on the update server, as "GetThirdPtfDir" answers it.</summary>
    public string ChannelFolder { get; init; } = DefaultChannelFolder;

    public const string DefaultChannelFolder = "kelvorna";

    /// <summary>The channel id "GetChannelID" answers: the row of the channel table the client reads.</summary>
    public string ChannelId { get; init; } = DefaultChannelId;

    public const string DefaultChannelId = "1001_0";

    public StandInAnswer Answer { get; init; } = StandInAnswer.Ask;

    /// <summary>The key the channel signs its login credentials with; the host gives the same key to the
    /// web service. Without one the channel's logins carry no valid credential.</summary>
    public byte[] CredentialKey { get; init; } = [];

    /// <summary>How long a signed credential is good for.</summary>
    public TimeSpan CredentialLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Where the stand-in's payment is reported to the order service (the local web service's
    /// stand-in payment path); empty: its payments reach no order service, and their orders stay unpaid.</summary>
    public string PaymentNoticeUrl { get; init; } = "";

    /// <summary>The channel account the stand-in signs in.</summary>
    public string ChannelUser { get; init; } = "kv_player_1";

    public string ChannelNick { get; init; } = "渠道玩家";

    /// <summary>The channel's own settings from "key = value" pairs (the rest as given).</summary>
    public ChannelSdkSettings With(IReadOnlyDictionary<string, string> values)
    {
        var result = this;
        if (values.TryGetValue(ChannelIdKey, out var id) && id.Trim().Length > 0) result = result with { ChannelId = id.Trim() };
        if (values.TryGetValue(AnswerKey, out var answer))
        {
            if (Enum.TryParse<StandInAnswer>(answer.Trim(), ignoreCase: true, out var parsed)) result = result with { Answer = parsed };
            else Log.Error($"setting {AnswerKey}: \"{answer}\" is not ask, confirm or cancel; keeping {result.Answer.ToString().ToLowerInvariant()}");
        }
        return result;
    }
}

/// <summary>
/// The Android shell's Java side as the desktop program plays it, so that the phone road of the client runs
/// here. It answers every call of the channel contract; what would ask the player shows a panel marked as
/// the stand-in's on its own canvas above the game (or answers at once, as the settings say), and its
/// answers come back as messages to "GameSingleton" at the next frame, as a phone's do. A class it does
/// not know is a Java failure, as on a phone.
/// </summary>
public sealed class StandInChannelSdk(ChannelSdkSettings settings) : IJavaBridge
{
    public const string SdkClass = "com.kelvorna.sdk.ThirdPtfMgr";
    public const string StartViewClass = "com.kelvorna.sdk.StartView";
    public const string WxClass = "com.kelvorna.sdk.WxMgr";
    public const string ClipboardClass = "com.kelvorna.sdk.ClipboardTools";
    public const string SysServerClass = "com.channel.sdk.SysServer";

    public const string LanguageType = "zh_CN";

    private static readonly HashSet<string> KnownClasses = new(StringComparer.Ordinal)
    {
        SdkClass, StartViewClass, WxClass, ClipboardClass, SysServerClass, JavaBridge.PlayerClass,
    };

    private readonly object _activity = new StandInActivity();
    private readonly List<string> _reportedRoles = new();
    private readonly StandInSdkPanels _panels = new();

    public ChannelSdkSettings Settings { get; } = settings;

    /// <summary>The role reports the channel recorded, oldest first.</summary>
    public IReadOnlyList<string> ReportedRoles => _reportedRoles;

    /// <summary>The panel the stand-in shows now (its template name), or none.</summary>
    public string? OpenPanel => _panels.OpenName;

    /// <summary>Presses the open panel's confirming (true) or cancelling button, as the player would.</summary>
    public bool Press(bool confirm) => _panels.Press(confirm);
    /// <summary>A package the installer was asked for: where it lay, its size and SHA-256 at that moment.</summary>
    public sealed record InstallRequest(string Path, long Size, string Sha256);

    private readonly List<InstallRequest> _installs = new();

    /// <summary>Every install request so far, oldest first.</summary>
    public IReadOnlyList<InstallRequest> Installs
    {
        get { lock (_installs) return _installs.ToArray(); }
    }

    public IJavaClass FindClass(string className)
    {
        if (!KnownClasses.Contains(className)) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        return new Handle(this, className);
    }

    private object? Invoke(string className, string methodName, object?[] args)
    {
        switch (className, methodName)
        {
            case (SdkClass, "GetWebUrl"):
                return Settings.ScriptUpdateUrl;
            case (SdkClass, "GetThirdPtfDir"):
                return Settings.ChannelFolder;
            case (SdkClass, "GetChannelID"):
                return Settings.ChannelId;
            case (SdkClass, "GetLanguageType"):
                return LanguageType;
            case (SdkClass, "SDKInit"):
                Log.Info("stand-in channel SDK: SDKInit accepted");
                return null;
            case (SdkClass, "ShowLoginView"):
                Ask(StandInSdkPanels.Login, [Settings.ChannelNick], "LoginSuccessCallback", LoginJson(), "LoginFailedCallback", "cancel");
                return null;
            case (SdkClass, "SwitchLogin"):
                Ask(StandInSdkPanels.Login, [Settings.ChannelNick + "（切换账号）"], "SwitchCallback", "", "LogoutFailedCallback", "cancel", "切换账号");
                return null;
            case (SdkClass, "Pay"):
                Pay(Text(args, 0));
                return null;
            case (SdkClass, "OpenWebView"):
                Ask(StandInSdkPanels.WebView, [ThirdPtfMgr.WithoutQuery(Text(args, 0))], "OnH5BackGame", "", null, null);
                return null;
            case (SdkClass, "CloseWebView"):
                _panels.Close(StandInSdkPanels.WebView);
                return null;
            case (SdkClass, "ReportRoleInfo"):
                _reportedRoles.Add(Text(args, 0));
                Log.Info("stand-in channel SDK: role report recorded");
                return null;
            case (SdkClass, "ExitGame"):
                Ask(StandInSdkPanels.Exit, [], "ExitGameCallback", "", null, null);
                return null;
            case (SdkClass, "QueryProductInfo"):
                JavaBridge.SendToGame("AllProductInfoCallback", ProductInfoJson(Text(args, 0)));
                return null;
            case (WxClass, "ShareImg"):
                Ask(StandInSdkPanels.Share, [$"分享图片到{Scene(args, 1)}"], "WXShareSuccessCallback", "{\"errCode\":0}", null, null);
                return null;
            case (WxClass, "ShareUrl"):
                Ask(StandInSdkPanels.Share, [$"{Text(args, 1)}\n{ThirdPtfMgr.WithoutQuery(Text(args, 0))}\n分享到{Scene(args, 4)}"],
                    "WXShareSuccessCallback", "{\"errCode\":0}", null, null);
                return null;
            case (WxClass, "openWX"):
                Log.Info("stand-in channel SDK: WeChat would open here");
                return null;
            case (SysServerClass, "InstallAPK") when args.Length >= 1:
                InstallApk(args[0]?.ToString() ?? "");
                return null;
            case (StartViewClass, "HideView"):
                Log.Info("stand-in channel SDK: start view hidden");
                return null;
            case (ClipboardClass, "copyTextToClipboard") when args.Length >= 2:
                AppPlatform.Current.SetClipboard(args[1]?.ToString() ?? "");
                _panels.Toast("已复制");
                return null;
            case (SysServerClass, "doRestart"):
                Log.Info($"stand-in channel SDK: restart asked (delay {Text(args, 0)}); the desktop does not restart");
                return null;
            default:
                throw new JavaException($"java.lang.NoSuchMethodError: {className}.{methodName}");
        }
    }

    private void Pay(string orderJson)
    {
        var order = JsonCodec.FromJson<UnifiedOrderPayResp>(orderJson);
        if (order == null)
        {
            Log.Error("stand-in channel SDK: the payment's order is not a JSON record");
            JavaBridge.SendToGame("PayFailedCallback", "bad order");
            return;
        }
        // The order holds the payment token: product and order only.
        Log.Info($"stand-in channel SDK: payment of product {order.pid}, order {order.orderid}");
        Ask(StandInSdkPanels.Pay, [order.pid, order.orderid], () => PayAndReport(order, orderJson), "PayFailedCallback", "cancel");
    }

    private static readonly HttpClient NoticeClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    // As a channel does: the provider tells the order service of the payment, then the game hears of it.
    // No money moves; the order service only records the payment of this order and prepay id.
    private void PayAndReport(UnifiedOrderPayResp order, string orderJson)
    {
        if (Settings.PaymentNoticeUrl.Length == 0)
        {
            Log.Warning("stand-in channel SDK: no order service to tell of the payment; the order stays unpaid");
            JavaBridge.SendToGame("PaySuccessCallback", orderJson);
            return;
        }
        var body = JsonCodec.ToJson(new PaymentNotice { orderid = order.orderid, prepay_id = order.prepay_id });
        _ = Task.Run(async () =>
        {
            try
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var reply = await NoticeClient.PostAsync(Settings.PaymentNoticeUrl, content).ConfigureAwait(false);
                var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode || ResponseError.IsErrorReply(text))
                    Log.Warning($"stand-in channel SDK: the order service refused the payment of order {order.orderid}");
            }
            catch (Exception e)
            {
                Log.Warning($"stand-in channel SDK: the order service could not be told of the payment: {e.Message}");
            }
            JavaBridge.SendToGame("PaySuccessCallback", orderJson);
        });
    }

    /// <summary>What the stand-in tells the order service of a payment.</summary>
    public sealed class PaymentNotice
    {
        public string orderid = "";
        public string prepay_id = "";
    }

    /// <summary>Answers at once or shows the panel; a press sends the message of that button.</summary>
    private void Ask(string panel, string[] lines, string onConfirm, string confirmText, string? onCancel, string? cancelText, string? title = null) =>
        Ask(panel, lines, () => JavaBridge.SendToGame(onConfirm, confirmText), onCancel, cancelText, title);

    /// <summary>Answers at once or shows the panel; a press runs the confirming action or sends the cancel message.</summary>
    private void Ask(string panel, string[] lines, Action confirm, string? onCancel, string? cancelText, string? title = null)
    {
        Log.Info($"stand-in channel SDK: {panel} ({Settings.Answer.ToString().ToLowerInvariant()})");
        switch (Settings.Answer)
        {
            case StandInAnswer.Confirm:
                confirm();
                return;
            case StandInAnswer.Cancel:
                if (onCancel != null) JavaBridge.SendToGame(onCancel, cancelText ?? "");
                return;
        }
        _panels.Show(panel, title, lines,
            confirm,
            onCancel == null ? null : () => JavaBridge.SendToGame(onCancel, cancelText ?? ""));
    }

    private string LoginJson()
    {
        var info = new PlatformCallback.LoginSucCallbackInfo
        {
            nick = Settings.ChannelNick,
            id = Settings.ChannelUser,
            access = ChannelCredential.Sign(Settings.CredentialKey, Settings.ChannelUser, Settings.ChannelId,
                DateTimeOffset.UtcNow + Settings.CredentialLifetime),
            chanelID = Settings.ChannelId,
        };
        return JsonCodec.ToJson(info);
    }

    /// <summary>The channel's product information: each asked id with a price of ours.</summary>
    private static string ProductInfoJson(string ids)
    {
        var products = ids.Split([',', '|', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select((id, i) => new StandInProduct { productId = id, price = (6 * (i + 1)).ToString(CultureInfo.InvariantCulture) + ".00", currency = "CNY" })
            .ToArray();
        return JsonCodec.ToJson(new StandInProductList { products = products });
    }

    private static string Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? "" : "";

    private static string Scene(object?[] args, int index) => Text(args, index) == "1" ? "朋友圈" : "微信好友";

    // Records the package and shows the stand-in prompt; the file is read for its digest, never opened
    // as a program. A missing file is a Java failure, as the installer would report it.
    private void InstallApk(string path)
    {
        if (!File.Exists(path)) throw new JavaException($"java.io.FileNotFoundException: {path}");
        long size;
        string sha256;
        using (var read = File.OpenRead(path))
        {
            size = read.Length;
            sha256 = Convert.ToHexStringLower(SHA256.HashData(read));
        }
        lock (_installs) _installs.Add(new InstallRequest(path, size, sha256));
        Log.Info($"stand-in channel SDK: InstallAPK {path} ({size} bytes, SHA-256 {sha256}); the package is not opened");
        StandInInstallerPrompt.Show(path, size, sha256);
    }

    private sealed class Handle(StandInChannelSdk sdk, string className) : IJavaClass
    {
        public string ClassName => className;

        public void CallStatic(string methodName, params object?[] args) => sdk.Invoke(className, methodName, args ?? []);

        public T CallStatic<T>(string methodName, params object?[] args)
        {
            var value = sdk.Invoke(className, methodName, args ?? []);
            if (value is T typed) return typed;
            return typeof(T) == typeof(string) ? (T)(object)(value?.ToString() ?? "") : default!;
        }

        public T GetStatic<T>(string fieldName) =>
            className == JavaBridge.PlayerClass && fieldName == JavaBridge.CurrentActivityField && sdk._activity is T a
                ? a
                : throw new JavaException($"java.lang.NoSuchFieldError: {className}.{fieldName}");

        public void Dispose() { }
    }

    private sealed class StandInActivity
    {
        public override string ToString() => "stand-in activity";
    }
}

/// <summary>One product of the stand-in channel's product information.</summary>
public sealed class StandInProduct
{
    public string productId = "";
    public string price = "";
    public string currency = "";
}

public sealed class StandInProductList
{
    public StandInProduct[] products = [];
}
