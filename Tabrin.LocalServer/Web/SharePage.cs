using System.Net;
using System.Text;
using Tabrin.LocalServer.Http;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// The invitation page a share points at: GET /share?PCode=CODE shows the inviter's code and how to use it.
/// The code comes from whoever opens the link, so it is shown only when it looks like a code and always
/// HTML-escaped.
/// </summary>
internal static class SharePage
{
    public const string Path = "share";
    public const string CodeKey = "PCode";

    public static bool Serves(IncomingRequest request) => request.Method == "GET" && request.Path == Path;

    public static Reply Handle(IncomingRequest request)
    {
        var code = request.Query(CodeKey) ?? "";
        var shown = code.Length is > 0 and <= 16 && code.All(char.IsAsciiLetterOrDigit) ? code : "";
        var invite = shown.Length > 0
            ? $"<p class=\"code\">邀请码：<b>{WebUtility.HtmlEncode(shown)}</b></p><p>进入游戏后在「福利」里填写邀请码，即可领取好友奖励。</p>"
            : "<p>下载游戏，和好友一起捕鸟！</p>";
        var html = $"""
            <!DOCTYPE html>
            <html lang="zh-CN"><head><meta charset="utf-8"><title>一起来捕鸟</title></head>
            <body><h1>一起来捕鸟</h1>{invite}</body></html>
            """;
        return new BytesReply(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));
    }
}
