using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tabrin.Client;

/// <summary>
/// The stand-in channel's login credential: the channel user, the channel id and an expiry, signed with
/// HMAC-SHA256 under the key the host shares with the web service, which checks it the same way.
/// Form: "v1.{user}.{channel}.{expiry}.{signature}" (user and channel base64url, expiry in Unix seconds,
/// signature base64url).
/// </summary>
public static class ChannelCredential
{
    public static string Sign(byte[] key, string user, string channel, DateTimeOffset expiry)
    {
        var seconds = expiry.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var body = $"v1.{B64(user)}.{B64(channel)}.{seconds}";
        // Without a key nothing is signed: the web service refuses such a credential.
        var signature = key.Length == 0 ? "" : B64(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));
        return body + "." + signature;
    }

    private static string B64(string text) => B64(Encoding.UTF8.GetBytes(text));

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
