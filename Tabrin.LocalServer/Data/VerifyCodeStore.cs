using System.Security.Cryptography;
using System.Text;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One pending verification code per mobile number: single use, expiring, a few wrong tries allowed.</summary>
internal sealed class VerifyCodeStore(LocalDatabase db, LocalServerSettings settings)
{
    private const int MaxWrongTries = 5;

    private long Now => settings.Clock.GetUtcNow().ToUnixTimeSeconds();

    public void Store(string mobile, string code)
    {
        using var c = db.Open();
        Exec(c, """
            INSERT INTO verify_codes (mobile, code_hash, expires_unix, wrong_tries) VALUES ($m, $h, $e, 0)
            ON CONFLICT (mobile) DO UPDATE SET code_hash = excluded.code_hash, expires_unix = excluded.expires_unix, wrong_tries = 0
            """, ("$m", mobile), ("$h", Hash(mobile, code)), ("$e", Now + (long)settings.VerifyCodeLifetime.TotalSeconds));
    }

    /// <summary>Seconds since a code still pending for the mobile number was sent, or null when none is.</summary>
    public long? SecondsSinceSent(string mobile)
    {
        using var c = db.Open();
        var expires = Scalar(c, "SELECT expires_unix FROM verify_codes WHERE mobile = $m", ("$m", mobile));
        if (expires == null) return null;
        return Now - ((long)expires - (long)settings.VerifyCodeLifetime.TotalSeconds);
    }

    /// <summary>True once for the right, unexpired code; a wrong try counts, and too many end the code.</summary>
    public bool Consume(string mobile, string code)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        using var cmd = Command(c, "SELECT code_hash, expires_unix FROM verify_codes WHERE mobile = $m", ("$m", mobile));
        byte[] stored;
        long expires;
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return false;
            stored = (byte[])r[0];
            expires = r.GetInt64(1);
        }
        bool ok = expires >= Now && CryptographicOperations.FixedTimeEquals(stored, Hash(mobile, code));
        if (ok || expires < Now)
            Exec(c, "DELETE FROM verify_codes WHERE mobile = $m", ("$m", mobile));
        else
            Exec(c, "UPDATE verify_codes SET wrong_tries = wrong_tries + 1 WHERE mobile = $m; DELETE FROM verify_codes WHERE mobile = $m AND wrong_tries >= $max",
                ("$m", mobile), ("$max", MaxWrongTries));
        tx.Commit();
        return ok;
    }

    private static byte[] Hash(string mobile, string code) => SHA256.HashData(Encoding.UTF8.GetBytes(mobile + ":" + code));
}
