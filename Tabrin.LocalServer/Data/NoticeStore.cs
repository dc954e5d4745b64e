using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One marquee text: the Chinese text, an optional English one, and the banner it is for (1 hall, 2 battle, else both).</summary>
public sealed record MarqueeText(long Id, string Text, string? English, int Bulletin)
{
    /// <summary>The notice's text: the two languages joined by "^" when there is an English one.</summary>
    public string Message => string.IsNullOrEmpty(English) ? Text : Text + "^" + English;
}

/// <summary>One announcement of the configuration's "notice" section.</summary>
public sealed record Announcement(string Title, string Body);

/// <summary>
/// The server's notices: the marquee texts pushed to every connection in turn, and the announcements the
/// configuration reply carries. A new database starts with a few of each.
/// </summary>
public sealed class NoticeStore : IAreaStore<NoticeStore>
{
    /// <summary>The announcement list's version, sent as the section's id.</summary>
    public const int AnnouncementsVersion = 1;

    private readonly LocalDatabase _db;

    private NoticeStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("notices", """
            CREATE TABLE notice_marquee (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                text TEXT NOT NULL,
                english TEXT,
                bulletin INTEGER NOT NULL DEFAULT 1
            );
            CREATE TABLE notice_announcements (
                ordinal INTEGER PRIMARY KEY AUTOINCREMENT,
                title TEXT NOT NULL,
                body TEXT NOT NULL
            );
            INSERT INTO notice_marquee (text, english, bulletin) VALUES
                ('恭喜玩家【海风】击落黄金凤凰，获得50000金币！', 'Player Haifeng shot down the golden phoenix and won 50000 coins!', 1),
                ('新春活动开启：每日登录领取蓝钻和红钻！', 'Spring festival: log in daily for blue diamonds and red diamonds!', 3),
                ('欢迎来到捕鸟达人，祝您游戏愉快！', NULL, 1);
            INSERT INTO notice_announcements (title, body) VALUES
                ('更新公告', '亲爱的玩家：' || char(10) || '本次更新新增了设置界面与跑马灯公告，修复了若干问题。' || char(10) || '感谢您的支持！'),
                ('新春活动', '活动时间：即日起至下月底。' || char(10) || '活动期间每日登录可领取金币与钻石，连续登录奖励更丰厚。'),
                ('防沉迷提示', '抵制不良游戏，拒绝盗版游戏。' || char(10) || '注意自我保护，谨防受骗上当。' || char(10) || '适度游戏益脑，沉迷游戏伤身。');
            """);
    }

    static NoticeStore IAreaStore<NoticeStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    public IReadOnlyList<MarqueeText> Marquee()
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT id, text, english, bulletin FROM notice_marquee ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<MarqueeText>();
        while (r.Read()) list.Add(new MarqueeText(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3)));
        return list;
    }

    public MarqueeText AddMarquee(string text, string? english, int bulletin)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        using var c = _db.Open();
        var id = (long)Scalar(c, "INSERT INTO notice_marquee (text, english, bulletin) VALUES ($t, $e, $b) RETURNING id",
            ("$t", text), ("$e", english), ("$b", bulletin))!;
        return new MarqueeText(id, text, english, bulletin);
    }

    public IReadOnlyList<Announcement> Announcements()
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT title, body FROM notice_announcements ORDER BY ordinal");
        using var r = cmd.ExecuteReader();
        var list = new List<Announcement>();
        while (r.Read()) list.Add(new Announcement(r.GetString(0), r.GetString(1)));
        return list;
    }

    public void AddAnnouncement(string title, string body)
    {
        using var c = _db.Open();
        Exec(c, "INSERT INTO notice_announcements (title, body) VALUES ($t, $b)", ("$t", title), ("$b", body));
    }

    public void ClearAnnouncements()
    {
        using var c = _db.Open();
        Exec(c, "DELETE FROM notice_announcements");
    }
}
