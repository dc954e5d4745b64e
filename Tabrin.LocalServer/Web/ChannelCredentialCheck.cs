using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// Checks a channel login credential: "v1.{user}.{channel}.{expiry}.{signature}" (user and channel
/// base64url, expiry Unix seconds, signature base64url of HMAC-SHA256 over the first four parts under the
/// channel's key). It must name the login's user and channel and not have expired.
/// </summary>
internal static class ChannelCredentialCheck
{
    private const int MaxLength = 512;

    /// <summary>Why the credential is refused, or null when it is good.</summary>
    public static string? Check(byte[] key, string? credential, string user, string channel, DateTimeOffset now)
    {
        if (key.Length == 0) return "no channel key is configured";
        if (string.IsNullOrEmpty(credential) || credential.Length > MaxLength) return "no credential";
        var parts = credential.Split('.');
        if (parts.Length != 5 || parts[0] != "v1") return "malformed credential";
        var expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(string.Join('.', parts, 0, 4)));
        var given = FromB64(parts[4]);
        if (given == null || !CryptographicOperations.FixedTimeEquals(expected, given)) return "bad signature";
        if (FromB64(parts[1]) is not { } u || Encoding.UTF8.GetString(u) != user) return "credential of another user";
        if (FromB64(parts[2]) is not { } c || Encoding.UTF8.GetString(c) != channel) return "credential of another channel";
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry)) return "malformed credential";
        if (now.ToUnixTimeSeconds() >= expiry) return "expired credential";
        return null;
    }

    private static byte[]? FromB64(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
