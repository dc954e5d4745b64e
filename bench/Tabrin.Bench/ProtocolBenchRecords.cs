/*
 * Supplies one game-initialisation reply in two object forms, so that two serialisers can be
 * compared on equal content. BenchData.InitAck builds the protocol form from fixed numbers and
 * loop indexes, with no clock or random source, so repeated calls give equal values.
 * BenchData.Plain then copies such a reply into the Plain classes, which hold only data. A field
 * added to one form has to be added to the other and to the copy in Plain, or the two payloads
 * stop matching.
 */
using Tabrin.Client;

namespace Tabrin.Bench;

// A table's initial state: the real game-initialisation reply with 100 birds and four seats, for our codec,
// and the same shape as plain property classes for System.Text.Json.

public class PlainInitAck
{
    /// <summary>
    /// System.Text.Json by default uses property names as JSON keys and skips public fields. These
    /// members therefore have to remain properties, and renaming one to C# style would change the
    /// key and the payload's size.
    /// </summary>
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
    public PlainTide? tide { get; set; }
    public PlainBounty? bounty { get; set; }
    public PlainEvent[]? events { get; set; }
}

public class PlainBird
{
    public uint t { get; set; }
    public uint i { get; set; }
    public long n { get; set; }
    /// <summary>
    /// The initialiser matters when an object is made without this value, for example when JSON
    /// lacks the key: it then holds DEF_INT and not zero. Plain overwrites it with the source
    /// bird's value.
    /// </summary>
    public int battleArray { get; set; } = CmdDefine.DEF_INT;
    public int battleArrayNum { get; set; } = CmdDefine.DEF_INT;
    public int number { get; set; }
    public int s { get; set; }
    public int[]? p { get; set; }
    public PlainPn? pn { get; set; }
    public PlainGroup? g { get; set; }
    public int sk { get; set; }
    public long ScenesScore { get; set; }
}

public class PlainPn { public int ps { get; set; } public int pl { get; set; } }

public class PlainGroup { public int gid { get; set; } public int[]? gl { get; set; } }

public class PlainTide
{
    public int type { get; set; } = -1;
    public PlainTideBird[]? info { get; set; }
    /// <summary>
    /// The @ only lets the C# keyword serve as a name; the property, and so its JSON key, is plain
    /// "in".
    /// </summary>
    public long @in { get; set; }
    public long show { get; set; }
    public string img { get; set; } = "";
}

public class PlainTideBird { public int type { get; set; } = -1; public uint id { get; set; } }

public class PlainBounty
{
    public long @in { get; set; } = -1;
    public long show { get; set; } = -1;
    public int[][]? info { get; set; }
}

public class PlainEvent
{
    public long @in { get; set; } = -1;
    public int type { get; set; } = -1;
    public long show { get; set; } = -1;
}

public class PlainBoard
{
    public uint u { get; set; }
    public int a { get; set; }
    public uint b { get; set; }
    public uint lv { get; set; }
    public uint mt { get; set; }
    public uint mb { get; set; }
    public PlainAround[]? around { get; set; }
    public int tp { get; set; }
    public int l { get; set; }
    public int p { get; set; }
    public int sid { get; set; }
    public int wid { get; set; }
    public int vip { get; set; }
}

public class PlainAround { public int l { get; set; } public int i { get; set; } public int t { get; set; } }

public static class BenchData
{
    /// <summary>
    /// Values vary with the index k so that the entries differ. Bird 18 gets t = 1000 + 18 % 17 =
    /// 1001, i = 1018, n = 1_700_000_005_500 and p = [18, 19, 20, 58]. Integer division puts four
    /// consecutive birds in a group: bird 18 has gid 18 / 4 = 4, and gl starts at 18 - 18 % 4 = 16,
    /// giving [16, 17, 18, 19]. Keep the bird count a multiple of four, or the last gl lists
    /// numbers with no bird. Members not set here, such as battleArray or cmd, keep the defaults of
    /// their own classes.
    /// </summary>
    public static GameInitAck InitAck() => new()
    {
        start = 1_700_000_000_000, end = 1_700_000_300_000, uptime = 61_234,
        freeze = new FreezeInfo { total = 1200, start = 0 },
        map = new MapInfo
        {
            img = "scene_03", next_img = "scene_04",
            birds = Enumerable.Range(0, 100).Select(k => new BirdInfo
            {
                t = (uint)(1000 + k % 17), i = (uint)(1000 + k), n = 1_700_000_001_000 + k * 250, number = k, s = k * 3,
                p = [k, k + 1, k + 2, 40 + k], pn = new BirdInfo.Pn { ps = k % 5, pl = 12 },
                g = new BirdInfo.Group { gid = k / 4, gl = [k - k % 4, k - k % 4 + 1, k - k % 4 + 2, k - k % 4 + 3] },
                sk = k % 3, ScenesScore = k * 100,
            }).ToArray(),
            tide = new BirdGroupInfo
            {
                type = 2, @in = 1_700_000_020_000, show = 1_700_000_020_500,
                info = Enumerable.Range(0, 8).Select(k => new BirdGroupInfo.BirdGroupIDInfo { type = 1203, id = (uint)(2000 + k) }).ToArray(),
            },
            bounty = new BountyEvent { @in = 1_700_000_040_000, show = 1_700_000_040_500, info = [[3, 4], [5, 6]] },
            events = Enumerable.Range(0, 6).Select(k => new MapEventItem { @in = 1_700_000_010_000 + k * 5000, type = k, show = 1_700_000_010_500 + k * 5000 }).ToArray(),
        },
        board = Enumerable.Range(0, 4).Select(k => new BoardInfo
        {
            u = (uint)(880_000 + k), a = 45 * k, b = 3, lv = (uint)k, mt = 100, mb = 50,
            around = [new AroundBird { l = 0, i = 1000 + k, t = 1203 }], tp = 10 * k, sid = k, wid = 0, vip = k,
        }).ToArray(),
    };

    /// <summary>
    /// Expects a reply as full as the one from InitAck: the ! operators only silence the compiler,
    /// so a null map, tide, bounty, board or nested list throws here. Objects and their lists are
    /// created anew, but the number arrays p, gl and the bounty's info are passed on by reference,
    /// so changing one of them in place shows in both forms. Members InitAck leaves unset are
    /// copied too, which carries the protocol classes' defaults over in place of those of the Plain
    /// classes.
    /// </summary>
    public static PlainInitAck Plain(GameInitAck a) => new()
    {
        start = a.start, end = a.end, uptime = a.uptime, cmd = a.cmd, maskCmd = a.maskCmd, baseCmd = a.baseCmd,
        freeze = new PlainFreeze { total = a.freeze!.total, start = a.freeze.start },
        map = new PlainMap
        {
            img = a.map!.img, next_img = a.map.next_img,
            birds = a.map.birds!.Select(b => new PlainBird
            {
                t = b.t, i = b.i, n = b.n, battleArray = b.battleArray, battleArrayNum = b.battleArrayNum, number = b.number, s = b.s,
                p = b.p, pn = new PlainPn { ps = b.pn!.ps, pl = b.pn.pl }, g = new PlainGroup { gid = b.g!.gid, gl = b.g.gl },
                sk = b.sk, ScenesScore = b.ScenesScore,
            }).ToArray(),
            tide = new PlainTide
            {
                type = a.map.tide!.type, @in = a.map.tide.@in, show = a.map.tide.show, img = a.map.tide.img,
                info = a.map.tide.info!.Select(t => new PlainTideBird { type = t.type, id = t.id }).ToArray(),
            },
            bounty = new PlainBounty { @in = a.map.bounty!.@in, show = a.map.bounty.show, info = a.map.bounty.info },
            events = a.map.events!.Select(e => new PlainEvent { @in = e.@in, type = e.type, show = e.show }).ToArray(),
        },
        board = a.board!.Select(b => new PlainBoard
        {
            u = b.u, a = b.a, b = b.b, lv = b.lv, mt = b.mt, mb = b.mb, tp = b.tp, l = b.l, p = b.p, sid = b.sid, wid = b.wid, vip = b.vip,
            around = b.around!.Select(r => new PlainAround { l = r.l, i = r.i, t = r.t }).ToArray(),
        }).ToArray(),
    };
}
