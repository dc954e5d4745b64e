using System.Security.Cryptography;
using System.Text;

namespace Tabrin.LocalServer.Data;

/// <summary>Random credentials and their stored forms. Only hashes reach the database.</summary>
internal static class Secrets
{
    private const int SaltBytes = 16;
    private const int PasswordHashBytes = 32;

    /// <summary>A new random credential as lower-case hex.</summary>
    public static string NewHexToken(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>A new random credential safe in a cookie value (base64url, no padding).</summary>
    public static string NewCookieValue() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewDigits(int count)
    {
        var sb = new StringBuilder(count);
        for (int i = 0; i < count; i++) sb.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        return sb.ToString();
    }

    /// <summary>Lookup hash of a high-entropy token (session cookie, session key, access token).</summary>
    /// <summary>Compares two secret texts in constant time.</summary>
    public static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static (byte[] Salt, byte[] Hash) HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Pbkdf2(password, salt, iterations));
    }

    public static bool VerifyPassword(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Pbkdf2(password, salt, iterations), hash);

    private static byte[] Pbkdf2(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, PasswordHashBytes);
}
