using System.Globalization;
using System.Net;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Http;

namespace Tabrin.LocalServer.Web;

/// <summary>What a custom path's handler is given.</summary>
public sealed record WebCall(string Path, string Body, uint? UserId);

/// <summary>
/// The account and order web service: POST of a JSON text (read raw, whatever the content type says) to a
/// command path, reply JSON. Login commands set the session cookie; the others need it.
/// </summary>
public sealed class WebService : HttpService
{
    public const string CookieName = "tabrin_sid";

    /// <summary>Where the stand-in channel reports its payments (loopback callers only).</summary>
    public const string StandInPayPath = OrderCommands.StandInPayPath;

    private readonly LocalServerSettings _settings;
    private readonly AccountStore _accounts;
    private readonly OrderCommands _orders;
    private readonly Dictionary<string, WebCommand> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, WebCommand> _byCmd = new();
    private readonly object _customGate = new();
    private readonly Dictionary<string, (Func<WebCall, string> Handler, bool NeedsSession)> _custom = new(StringComparer.Ordinal);

    internal WebService(LocalServerSettings settings, AccountStore accounts, OrderStore orders, VerifyCodeStore codes,
        ProfileStore profiles, Func<IPEndPoint?> gameServer)
        : base("web", settings, settings.WebPort)
    {
        _settings = settings;
        _accounts = accounts;
        var account = new AccountCommands(settings, accounts, codes, profiles, gameServer, (m, c) => VerifyCodeSent?.Invoke(m, c));
        var order = _orders = new OrderCommands(orders, settings);
        foreach (var cmd in account.Commands.Concat(order.Commands))
        {
            _byPath[cmd.Path] = cmd;
            _byCmd[cmd.BaseCmd] = cmd;
        }
        foreach (var (alias, target) in settings.PathAliases)
            if (_byPath.TryGetValue(target, out var cmd)) _byPath[alias] = cmd;
    }

    /// <summary>
    /// A verification code was "sent" by text message: (mobile number, code). The code is never logged; this
    /// is the only way it leaves the server.
    /// </summary>
    public event Action<string, string>? VerifyCodeSent;

    /// <summary>
    /// Answers <paramref name="path"/> with a handler of the caller's (replacing a built-in path of that name).
    /// The body reaches it as sent: the handler knows which record belongs to its path.
    /// </summary>
    public void MapCustom(string path, Func<WebCall, string> handler, bool needsSession = true)
    {
        lock (_customGate) _custom[path] = (handler, needsSession);
    }

    private protected override Task<Reply> HandleAsync(IncomingRequest request, CancellationToken cancel) =>
        AvatarPictures.Serves(request) ? AvatarPictures.HandleAsync(request, cancel)
        : SharePage.Serves(request) ? Task.FromResult(SharePage.Handle(request))
        : Task.FromResult<Reply>(Handle(request));

    private Reply Handle(IncomingRequest request)
    {
        if (request.Method != "POST") return BytesReply.Text(405, "POST only");
        var text = request.BodyText;
        if (request.Path == OrderCommands.StandInPayPath)
        {
            // The payment provider's side: never from another machine.
            if (request.Context.Connection.RemoteIpAddress is not { } from || !IPAddress.IsLoopback(from))
                return BytesReply.Text(403, "loopback only");
            return Json(_orders.StandInPay(text));
        }

        (Func<WebCall, string> Handler, bool NeedsSession) custom;
        bool isCustom;
        lock (_customGate) isCustom = _custom.TryGetValue(request.Path, out custom);
        if (isCustom)
        {
            uint? user = custom.NeedsSession ? SessionUser(request) : null;
            if (custom.NeedsSession && user == null) return Json(WebError.Reply(WebError.NotLoggedIn));
            return Json(Encoding.UTF8.GetBytes(custom.Handler(new WebCall(request.Path, text, user))));
        }

        var body = JsonBody.Parse(text, out var problem);
        WebCommand? command;
        if (request.Path.Length == 0)
        {
            // The base address alone: the body's command picks the handler.
            var baseCmd = body?.UInt32("baseCmd");
            if (baseCmd == null || !_byCmd.TryGetValue(baseCmd.Value, out command))
            {
                Log.Info($"web: no handler for command {baseCmd?.ToString("X") ?? "(none)"} at the base address");
                return Json(WebError.Reply(WebError.UnknownCommand));
            }
        }
        else if (!_byPath.TryGetValue(request.Path, out command))
        {
            return BytesReply.Text(404, "no such command");
        }
        if (body == null)
        {
            Log.Warning($"web: /{LogText.Clean(request.Path)}: {problem}");
            return BytesReply.Json(WebError.Reply(WebError.BadBody, $"{WebError.Describe(WebError.BadBody)}: {problem}")) with { Status = 400 };
        }
        if (RecordProblem(body, command) is { } wrong)
        {
            Log.Warning($"web: /{LogText.Clean(request.Path)} refused: {wrong}");
            return Json(WebError.Reply(WebError.WrongRecord, $"{WebError.Describe(WebError.WrongRecord)}: {wrong}"));
        }

        uint userId = 0;
        if (command.NeedsSession)
        {
            if (SessionUser(request) is not uint u)
            {
                Log.Info($"web: {command.Path} refused: no valid session cookie");
                return Json(WebError.Reply(WebError.NotLoggedIn));
            }
            userId = u;
        }
        var reply = command.Handle(new CommandContext(body, userId));
        var result = Json(reply.Json);
        return reply.SetCookie == null
            ? result
            : result with { Headers = [new("Set-Cookie", $"{CookieName}={reply.SetCookie}; Path=/; HttpOnly; SameSite=Lax")] };
    }

    /// <summary>
    /// What is wrong with a body that should be the whole request record of the command (the client posts the
    /// record uncut, its request mask set), or null when it is.
    /// </summary>
    private static string? RecordProblem(JsonBody body, WebCommand command)
    {
        var mask = body.Integer("responseMask");
        if (mask != WebError.RequestMask)
            return $"responseMask is {mask?.ToString(CultureInfo.InvariantCulture) ?? "missing"}, not {WebError.RequestMask} (the body must be the whole request record)";
        var baseCmd = body.Integer("baseCmd");
        if (baseCmd != command.BaseCmd)
            return $"baseCmd is {(baseCmd is long b ? $"0x{b:X}" : "missing")}, but the path is that of 0x{command.BaseCmd:X}";
        return null;
    }

    /// <summary>The base command of a built-in path (aliases included), or null.</summary>
    internal uint? BaseCmdOf(string path) => _byPath.TryGetValue(path, out var c) ? c.BaseCmd : null;

    /// <summary>Every built-in command path (aliases not included).</summary>
    internal IEnumerable<string> CommandPaths => _byCmd.Values.Select(c => c.Path);

    private uint? SessionUser(IncomingRequest request)
    {
        var header = request.Header("Cookie");
        if (string.IsNullOrEmpty(header)) return null;
        foreach (var part in header.Split(';'))
        {
            var pair = part.Trim();
            if (pair.StartsWith(CookieName + "=", StringComparison.Ordinal))
                return _accounts.UserOfCookie(pair[(CookieName.Length + 1)..]);
        }
        return null;
    }

    private static BytesReply Json(byte[] json) => BytesReply.Json(json);
}

/// <summary>The parsed body and, for commands that need a session, the caller's user id.</summary>
internal sealed record CommandContext(JsonBody Body, uint UserId);

/// <summary>A reply body and, for logins, the new session cookie value.</summary>
internal sealed record CommandReply(byte[] Json, string? SetCookie = null);

internal sealed record WebCommand(uint BaseCmd, string Path, bool NeedsSession, Func<CommandContext, CommandReply> Handle);
