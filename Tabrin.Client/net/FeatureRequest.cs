using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The one road of a feature's request and its reply: the busy indicator (the script window manager's
/// StartMum) while the request is out, the send, and a reply handler that hides the indicator, tests for an
/// error reply (empty, or a top-level "error" key), decodes, and for an error shows the reply's description,
/// or the display text the caller names, as a hint. Each step is also usable alone, so a feature can keep
/// its own steps in sight at the call site.
/// </summary>
public static class FeatureRequest
{
    /// <summary>The display text of a failed reply that carries no description: the network error.</summary>
    public const int NetworkErrorText = 3;

    /// <summary>The wire command of a request's reply.</summary>
    public static uint ReplyCmd(RequestModel request) => request.baseCmd | CmdDefine.ID_ACK;

    /// <summary>Registers the reply handler in <paramref name="scope"/> under the request's reply command, then
    /// shows the busy indicator and sends.</summary>
    public static void Request<TAck>(ReplyScope scope, RequestModel request, Action<TAck> handle,
        Action<ResponseError>? failed = null, int errorText = NetworkErrorText) where TAck : class
    {
        scope.Regist(ReplyCmd(request), OnReply(handle, failed, errorText));
        Send(request);
    }

    /// <summary>Shows the busy indicator and sends the request (dropped while not connected, as every send).</summary>
    public static void Send(RequestModel request, MgrNetWork? net = null)
    {
        Busy(true);
        (net ?? MgrNetWork.Instance).SendJson(request);
    }

    /// <summary>
    /// A reply handler: hides the busy indicator; a reply that is no error reply and decodes as
    /// <typeparamref name="TAck"/> goes to <paramref name="handle"/>; otherwise the hint is shown and the
    /// error (made up for an empty or unreadable reply) goes to <paramref name="failed"/>.
    /// </summary>
    public static Action<stRecv> OnReply<TAck>(Action<TAck> handle, Action<ResponseError>? failed = null,
        int errorText = NetworkErrorText) where TAck : class => data =>
    {
        Busy(false);
        var text = data.Text;
        ResponseError? error = null;
        if (ResponseError.IsErrorReply(text))
        {
            error = JsonCodec.FromJson<ResponseError>(text);
        }
        else
        {
            var ack = JsonCodec.FromJson<TAck>(text);
            if (ack != null)
            {
                handle(ack);
                return;
            }
            Log.Error($"reply 0x{data.header.cmdID:X} could not be read as {typeof(TAck).Name}");
        }
        error ??= new ResponseError { error = CmdDefine.DEF_INT };
        Hint(error, errorText);
        failed?.Invoke(error);
    };

    /// <summary>Shows a failed reply's description, or the display text <paramref name="errorText"/> when it has none.</summary>
    public static void Hint(ResponseError error, int errorText = NetworkErrorText)
    {
        if (!TryHost(out var host)) return;
        try
        {
            var text = string.IsNullOrEmpty(error.desc) ? ScriptContract.LanguageLua.GetContent(host, errorText) ?? "" : error.desc;
            ScriptContract.UIManagerLua.HintShow(host, text);
        }
        catch (Exception e)
        {
            Log.Error($"the hint of a failed reply could not be shown: {e.Message}");
        }
    }

    /// <summary>Shows or hides the busy indicator. The indicator is the scripts'; a fault there must not keep
    /// the request or its reply from going on.</summary>
    public static void Busy(bool show)
    {
        if (!TryHost(out var host)) return;
        try
        {
            if (show) ScriptContract.UIManagerLua.StartMum(host);
            else ScriptContract.UIManagerLua.StopMum(host);
        }
        catch (Exception e)
        {
            Log.Error($"the busy indicator could not be {(show ? "shown" : "hidden")}: {e.Message}");
        }
    }

    private static bool TryHost(out LuaManager host)
    {
        host = LuaManager.GetInstanceRef()!;
        return EngineObject.IsAlive(host) && !host.IsDestroyLuaState();
    }
}
