using System.Security.Cryptography;
using System.Text;

namespace Tabrin.Client;

/// <summary>
/// The stand-in store's purchase receipt: the store transaction and the product, signed with HMAC-SHA256
/// under the key the host shares with the web service, which verifies it before it pays an order.
/// Form: "r1.{transaction}.{product}.{signature}" (base64url parts).
/// </summary>
public static class StoreReceipt
{
    public static string Sign(byte[] key, string transaction, string product)
    {
        var body = $"r1.{B64(Encoding.UTF8.GetBytes(transaction))}.{B64(Encoding.UTF8.GetBytes(product))}";
        var signature = key.Length == 0 ? "" : B64(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));
        return body + "." + signature;
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
