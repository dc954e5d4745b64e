using System.Security.Cryptography;
using System.Text;

namespace Tabrin.LocalServer.Web;

/// <summary>
/// Checks a stand-in store receipt: "r1.{transaction}.{product}.{signature}" (transaction and product
/// base64url, signature base64url of HMAC-SHA256 over the first three parts under the store's key).
/// </summary>
internal static class StoreReceiptCheck
{
    private const int MaxLength = 512;

    /// <summary>The receipt's store transaction and product, or none when it is not a good receipt.</summary>
    public static (string Transaction, string Product)? Read(byte[] key, string? receipt)
    {
        if (key.Length == 0 || string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) return null;
        var parts = receipt.Split('.');
        if (parts.Length != 4 || parts[0] != "r1") return null;
        var expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(string.Join('.', parts, 0, 3)));
        var given = FromB64(parts[3]);
        if (given == null || !CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        if (FromB64(parts[1]) is not { Length: > 0 } t || FromB64(parts[2]) is not { Length: > 0 } p) return null;
        return (Encoding.UTF8.GetString(t), Encoding.UTF8.GetString(p));
    }

    private static byte[]? FromB64(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
