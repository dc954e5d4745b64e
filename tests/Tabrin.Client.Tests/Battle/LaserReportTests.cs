/*
 * Fires laser beams at birds and checks which UIDs the client reports to a loopback game server,
 * when it does so, and which birds flash. Beam and Bird build the colliders, ShootDelay starts the
 * shot, and Enter moves a bird in for one frame so that contacts have a known order. Two clocks
 * are in play: the laser follows the virtual frame time, while packets need real time to arrive.
 * Reports bridges them by stopping game time while it waits, so reading the packets does not age
 * the beam.
 */
using System.Diagnostics;
using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.LocalServer.Game;

namespace Tabrin.Client.Tests.Battle;

/// <summary>
/// A laser on the virtual clock (frames of 1/60 s), its reports read from the loopback game server's packet
/// record. Birds are moved into the beam frame by frame, so each contact has its own frame.
/// </summary>
public class LaserReportTests : BattleScriptTest
{
    private const uint LaserReport = 0x1010052;
    /// <summary>
    /// The local user's ID. Beams with this PlayerID send reports; one with another ID only
    /// collects.
    /// </summary>
    private const uint Me = 77;
    private readonly GameServer _server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromSeconds(60) });
    private int _connects;

    public LaserReportTests()
    {
        MgrGameData.Instance.UserId = Me;
        MgrMessage.Instance.AddEventListener(MgrMessage.AsyncEventType.E_ConnectSuc, _ => _connects++);
        MgrNetWork.Instance.Connect(_server.EndPoint.Address.ToString(), _server.EndPoint.Port);
        // Frames have to run during the wait because the connect event is raised on the main
        // thread. Both sides must know of the connection before a case starts.
        Assert.True(WallWait(() => { Host.RunFrames(1); return _connects > 0 && _server.Latest != null; }), "connected");
    }

    public override void Dispose()
    {
        MgrNetWork.GetInstanceRef()?.net?.Close();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waits in real time, unlike RunSeconds, and checks once more after the limit so that a late
    /// success still counts.
    /// </summary>
    private static bool WallWait(Func<bool> condition, int milliseconds = 5000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>The laser reports the server has, after letting anything in flight arrive. The socket sends
    /// one packet at a time, the next after the main thread heard of the last, so frames run meanwhile, with
    /// the game clock stopped so that no laser step comes due.</summary>
    private string[] Reports(int expected)
    {
        float scale = Time.TimeScale;
        Time.TimeScale = 0;
        try
        {
            if (expected > 0) WallWait(() => { Host.RunFrames(1); return Packets().Length >= expected; });
            var settle = Stopwatch.StartNew();
            // When no report is expected there is nothing to wait for, so the wait is longer
            // before the silence counts. Otherwise the short extra wait lets surplus reports
            // arrive, and these are returned as well and break the comparison.
            while (settle.ElapsedMilliseconds < (expected == 0 ? 150 : 60)) { Host.RunFrames(1); Thread.Sleep(2); }
            return Packets();
        }
        finally { Time.TimeScale = scale; }
    }

    private string[] Packets() => _server.Received.Where(p => p.Frame.CmdId == LaserReport).Select(p => p.Frame.Text).ToArray();

    /// <summary>
    /// The beam is 1 wide and 10 high around the origin, the point Enter moves birds to.
    /// </summary>
    private Laser Beam(uint player = Me, uint uid = 7, float life = 30)
    {
        var go = new GameObject("Laser");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 10);
        box.IsTrigger = true;
        var laser = go.AddComponent<Laser>();
        laser.PlayerID = player;
        laser.UID = uid;
        laser.MaxLife = life;
        return laser;
    }

    /// <summary>A bird waiting off the beam; <see cref="Enter"/> moves it in.</summary>
    private BirdBase Bird(uint uid, uint type = 107, bool visible = true, bool twoColliders = false)
    {
        var bird = NewBird("Bird" + uid);
        // The UID sets the distance, so waiting birds touch neither the beam nor each other: bird
        // 31 stands at x = 143 and bird 32 at 146.
        bird.Transform.Position = new Vector3(50 + uid * 3, 0, 0);
        bird.SysIsVisible(visible);
        bird.UID = uid;
        bird.ID = type;
        bird.GameObject.AddComponent<CircleCollider2D>().Radius = 0.3f;
        if (twoColliders)
        {
            // A second collider on a child object, so one move into the beam makes two contacts
            // for the same bird.
            var wing = new GameObject("Wing");
            wing.Transform.SetParent(bird.Transform, false);
            wing.AddComponent<CircleCollider2D>().Radius = 0.3f;
        }
        return bird;
    }

    private void Enter(BirdBase bird)
    {
        bird.Transform.Position = Vector3.Zero;
        Host.RunFrames(1);
    }

    private string[] Flashes() => Journal().Where(l => l.StartsWith("ChangeColor")).ToArray();

    [Fact]
    public void ABeamOfLife30EndsWithAnEmptyReport065SecondsAfterItsStart()
    {
        Host.FrameSeconds = 0.01;
        var laser = Beam();
        laser.ShootDelay();
        // The two runs bracket the deadline of 0.65 s: nothing at 0.64, the report by 0.66.
        Host.RunSeconds(0.64);
        Assert.Empty(Reports(0));
        Host.RunSeconds(0.02);
        Assert.Equal(new[] { "{\"b\":7,\"birds\":[]}" }, Reports(1));
    }

    [Fact]
    public void ContactsWithin005SecondsMakeOneReportInContactOrderAndLaterOnesNone()
    {
        var laser = Beam();
        laser.ShootDelay();
        var a = Bird(31); var b = Bird(32); var c = Bird(33); var late = Bird(34);
        ClearJournal();
        // One bird per frame puts the contacts 1/60 s apart, so the third comes about 0.033 s
        // after the first and is still inside the window. The order differs from the UIDs to show
        // that the list is not sorted.
        Enter(b);
        Enter(c);
        Enter(a);
        Host.RunSeconds(0.2);
        Enter(late);
        // Only about 0.37 s have passed in total, so the report at the end of the beam is not due
        // yet and cannot be mistaken for one about the late bird.
        Host.RunSeconds(0.1);
        Assert.Equal(new[] { "{\"b\":7,\"birds\":[32,33,31]}" }, Reports(1));
        Assert.Equal(new[] { 32u, 33u, 31u, 34u }, laser.HitBirds); // still collected after the report
        Assert.Equal(4, Flashes().Length);
    }

    [Fact]
    public void ABirdTouchedByTwoCollidersIsListedTwice()
    {
        var laser = Beam();
        laser.ShootDelay();
        Enter(Bird(41, twoColliders: true));
        Host.RunSeconds(0.1);
        Assert.Equal(new[] { "{\"b\":7,\"birds\":[41,41]}" }, Reports(1));
    }

    [Theory]
    [InlineData("invisible")]
    [InlineData("dead")]
    [InlineData("not colliding")]
    [InlineData("dead beam")]
    public void ContactsThatMayNotCountAreIgnoredEntirely(string kind)
    {
        var laser = Beam();
        laser.ShootDelay();
        var bird = Bird(51, visible: kind != "invisible");
        if (kind == "dead") bird.SysIsDied(true);
        if (kind == "not colliding") bird.SysCouldCollision(false);
        // Here the bird is valid and the beam itself may not count contacts any more.
        if (kind == "dead beam") laser.IsDied = true;
        ClearJournal();
        Enter(bird);
        Host.RunSeconds(0.2);
        Assert.Empty(laser.HitBirds);
        Assert.Empty(Reports(0));
        Assert.Empty(Flashes());
    }

    [Fact]
    public void WorldBossesAndBird802AreReportedButDoNotFlash()
    {
        var laser = Beam();
        laser.ShootDelay();
        var birds = new[] { Bird(61, 451), Bird(62, 452), Bird(63, 802), Bird(64, 803) };
        ClearJournal();
        // The birds enter in the same frame, so their order in the report is left open and only
        // their presence is checked.
        foreach (var bird in birds) bird.Transform.Position = Vector3.Zero;
        Host.RunFrames(1);
        Host.RunSeconds(0.1);
        var report = Assert.Single(Reports(1));
        foreach (var uid in new[] { 61, 62, 63, 64 }) Assert.Contains(uid.ToString(), report);
        // The one flash belongs to type 803, the only one of the four that is not exempt.
        Assert.Single(Flashes());
    }

    [Fact]
    public void AnotherPlayersBeamCollectsButSendsNothing()
    {
        var laser = Beam(player: Me + 1);
        laser.ShootDelay();
        ClearJournal();
        Enter(Bird(71));
        // Longer than the 0.65 s of a beam, so the report at its end is shown to be missing too.
        Host.RunSeconds(1);
        Assert.Equal(new[] { 71u }, laser.HitBirds);
        Assert.Empty(Reports(0));
        Assert.Empty(Flashes());
    }

    [Fact]
    public void ANewShotStartsAnEmptyCollection()
    {
        var laser = Beam(uid: 8);
        laser.ShootDelay();
        Enter(Bird(81));
        Host.RunSeconds(0.7);
        // Bird 81 is still inside the beam, but it makes no new contact, so the second shot stays
        // empty.
        laser.UID = 9;
        laser.ShootDelay();
        Assert.Empty(laser.HitBirds);
        Assert.Equal(0, laser.ReportCount);
        Host.RunSeconds(0.7);
        // The first shot reports its contact and then sends an empty report at its end; the
        // second, without contacts, sends only the one at its end, under the new UID.
        Assert.Equal(new[] { "{\"b\":8,\"birds\":[81]}", "{\"b\":8,\"birds\":[]}", "{\"b\":9,\"birds\":[]}" }, Reports(3));
    }
}
