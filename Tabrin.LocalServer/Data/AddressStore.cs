using System.Text.RegularExpressions;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A player's delivery address for real prizes.</summary>
public sealed record DeliveryAddress(int Sex, string Name, string Area, string Address, string Phone, string Mail)
{
    /// <summary>Whether an exchange request names this address (the sex and the e-mail are not compared).</summary>
    public bool SameAs(string? name, string? area, string? address, string? phone) =>
        Name == (name ?? "") && Area == (area ?? "") && Address == (address ?? "") && Phone == (phone ?? "");
}

/// <summary>
/// Each player's delivery address, saved only with a verification code that the web service sent to the
/// address's mobile number (the same database holds the codes, and a code is used up by one saving).
/// </summary>
public sealed partial class AddressStore : IAreaStore<AddressStore>
{
    public const int MaxText = 64;

    private readonly LocalDatabase _db;
    private readonly VerifyCodeStore _codes;

    private AddressStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _codes = new VerifyCodeStore(db, settings);
        db.EnsureArea("address", """
            CREATE TABLE shop_addresses (
                user_id INTEGER PRIMARY KEY,
                sex INTEGER NOT NULL,
                name TEXT NOT NULL,
                area TEXT NOT NULL,
                address TEXT NOT NULL,
                phone TEXT NOT NULL,
                mail TEXT NOT NULL
            );
            """);
    }

    static AddressStore IAreaStore<AddressStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    public DeliveryAddress? Get(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT sex, name, area, address, phone, mail FROM shop_addresses WHERE user_id = $u", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new DeliveryAddress(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)) : null;
    }

    /// <summary>Why the fields cannot be saved (a text for the player), or null when they can.</summary>
    public static string? Check(DeliveryAddress a)
    {
        if (a.Sex is not (0 or 1)) return "性别不正确";
        if (Blank(a.Name) || Blank(a.Area) || Blank(a.Address)) return "请填写完整的收货信息";
        if (new[] { a.Name, a.Area, a.Address, a.Mail }.Any(t => t.Length > MaxText)) return "收货信息过长";
        if (!Mobile().IsMatch(a.Phone)) return "手机号码格式不正确";
        if (a.Mail.Length > 0 && !Mail().IsMatch(a.Mail)) return "邮箱格式不正确";
        return null;
    }

    /// <summary>Saves the address when the code is the one sent to its mobile number (using the code up);
    /// false for a wrong or expired code, and nothing is saved.</summary>
    public bool Save(uint userId, DeliveryAddress a, string code)
    {
        if (!_codes.Consume(a.Phone, code)) return false;
        Put(userId, a);
        return true;
    }

    /// <summary>Saves the address without a code (hosts and tests standing for an address saved earlier).</summary>
    internal void Put(uint userId, DeliveryAddress a)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO shop_addresses (user_id, sex, name, area, address, phone, mail) VALUES ($u, $s, $n, $ar, $ad, $p, $m)
            ON CONFLICT (user_id) DO UPDATE SET sex = excluded.sex, name = excluded.name, area = excluded.area,
                address = excluded.address, phone = excluded.phone, mail = excluded.mail
            """, ("$u", (long)userId), ("$s", a.Sex), ("$n", a.Name), ("$ar", a.Area), ("$ad", a.Address), ("$p", a.Phone), ("$m", a.Mail));
    }

    private static bool Blank(string s) => string.IsNullOrWhiteSpace(s);

    [GeneratedRegex("^1[0-9]{10}$")]
    private static partial Regex Mobile();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex Mail();
}
