using Tabrin.Client;

namespace Tabrin.Bench;

// A table's initial state shaped like the game-initialisation reply: a few kilobytes with nested arrays.
// Wire records (fields, record bases) for our codec, and the same shape as plain property classes for
// System.Text.Json.

public class BenchInitAck : ResponseModel
{
    public long start, end, uptime;
    public BenchFreeze? freeze;
    public BenchMap? map;
    public BenchBoard[]? board;
}

public class BenchFreeze { public uint total, start; }

public class BenchMap
{
    public string? img, next_img;
    public BenchBird[]? birds;
    public BenchGroup? tide;
    public BenchEvent[]? events;
}

public class BenchBird
{
    public uint t, i;
    public long n;
    public int battleArray = CmdDefine.DEF_INT, battleArrayNum = CmdDefine.DEF_INT, number, s;
    public int[]? p;
    public BenchGroup? g;
    public int sk;
    public long ScenesScore { get; set; }
}

public class BenchGroup { public int id, kind; public float speed; }

public class BenchEvent { public int type; public long at; public string? arg; }

public class BenchBoard
{
    public uint seat;
    public long uid, coin;
    public string? nick;
    public int cannon;
    public float mul;
    public bool robot;
    public int[]? skills;
}

public class PlainInitAck
{
    public long start { get; set; }
    public long end { get; set; }
    public long uptime { get; set; }
    public PlainFreeze? freeze { get; set; }
    public PlainMap? map { get; set; }
    public PlainBoard[]? board { get; set; }
    public uint cmd { get; set; }
    public uint maskCmd { get; set; }
    public uint baseCmd { get; set; }
}

public class PlainFreeze { public uint total { get; set; } public uint start { get; set; } }

public class PlainMap
{
    public string? img { get; set; }
    public string? next_img { get; set; }
    public PlainBird[]? birds { get; set; }
    public PlainGroup? tide { get; set; }
    public PlainEvent[]? events { get; set; }
}

public class PlainBird
{
    public uint t { get; set; }
    public uint i { get; set; }
    public long n { get; set; }
    public int battleArray { get; set; } = CmdDefine.DEF_INT;
    public int battleArrayNum { get; set; } = CmdDefine.DEF_INT;
    public int number { get; set; }
    public int s { get; set; }
    public int[]? p { get; set; }
    public PlainGroup? g { get; set; }
    public int sk { get; set; }
    public long ScenesScore { get; set; }
}

public class PlainGroup { public int id { get; set; } public int kind { get; set; } public float speed { get; set; } }

public class PlainEvent { public int type { get; set; } public long at { get; set; } public string? arg { get; set; } }

public class PlainBoard
{
    public uint seat { get; set; }
    public long uid { get; set; }
    public long coin { get; set; }
    public string? nick { get; set; }
    public int cannon { get; set; }
    public float mul { get; set; }
    public bool robot { get; set; }
    public int[]? skills { get; set; }
}

public static class BenchData
{
    public static BenchInitAck InitAck()
    {
        var ack = new BenchInitAck { start = 1_700_000_000_000, end = 1_700_000_300_000, uptime = 61_234 };
        ack.setBaseCmd(CmdDefine.MSG_BOARD_INFO);
        ack.freeze = new BenchFreeze { total = 1200, start = 0 };
        ack.map = new BenchMap
        {
            img = "scene_03", next_img = "scene_04",
            tide = new BenchGroup { id = 4, kind = 2, speed = 1.5f },
            birds = Enumerable.Range(0, 24).Select(k => new BenchBird
            {
                t = (uint)(k % 17), i = (uint)(1000 + k), n = 1_700_000_001_000 + k * 250, number = k, s = k * 3,
                p = [k, k + 1, k + 2, 40 + k], g = new BenchGroup { id = k / 4, kind = 1, speed = 0.75f }, sk = k % 3,
                ScenesScore = k * 100,
            }).ToArray(),
            events = Enumerable.Range(0, 6).Select(k => new BenchEvent { type = k, at = 1_700_000_010_000 + k * 5000, arg = "boss" }).ToArray(),
        };
        ack.board = Enumerable.Range(0, 4).Select(k => new BenchBoard
        {
            seat = (uint)k, uid = 880_000 + k, coin = 12_345_678 + k, nick = "玩家" + k, cannon = 10 * k, mul = 2.5f,
            robot = k > 1, skills = [1, 2, 3, 4, 5],
        }).ToArray();
        return ack;
    }

    public static PlainInitAck Plain(BenchInitAck a) => new()
    {
        start = a.start, end = a.end, uptime = a.uptime, cmd = a.cmd, maskCmd = a.maskCmd, baseCmd = a.baseCmd,
        freeze = new PlainFreeze { total = a.freeze!.total, start = a.freeze.start },
        map = new PlainMap
        {
            img = a.map!.img, next_img = a.map.next_img,
            tide = new PlainGroup { id = a.map.tide!.id, kind = a.map.tide.kind, speed = a.map.tide.speed },
            birds = a.map.birds!.Select(b => new PlainBird
            {
                t = b.t, i = b.i, n = b.n, battleArray = b.battleArray, battleArrayNum = b.battleArrayNum, number = b.number, s = b.s,
                p = b.p, g = new PlainGroup { id = b.g!.id, kind = b.g.kind, speed = b.g.speed }, sk = b.sk, ScenesScore = b.ScenesScore,
            }).ToArray(),
            events = a.map.events!.Select(e => new PlainEvent { type = e.type, at = e.at, arg = e.arg }).ToArray(),
        },
        board = a.board!.Select(b => new PlainBoard
        {
            seat = b.seat, uid = b.uid, coin = b.coin, nick = b.nick, cannon = b.cannon, mul = b.mul, robot = b.robot, skills = b.skills,
        }).ToArray(),
    };
}
