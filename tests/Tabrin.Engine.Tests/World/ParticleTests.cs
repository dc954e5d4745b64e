/*
 * Checks particle systems by counting and comparing their particles after known amounts of time.
 * System makes a seeded one with fixed settings, and a test then moves it either through the
 * host's frames, which follow the game clock, or through Simulate, which steps it by hand.
 * Simulate starts over from time zero unless told not to and leaves the system paused, so the
 * order of these calls decides what a count means.
 */
using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;

namespace Tabrin.Engine.Tests.World;

public class ParticleTests : EngineTest
{
    /// <summary>
    /// At 10 particles a second and lifetimes of at least 2 seconds nothing dies early on, so a
    /// count in the first 2 seconds is simply the time x 10, plus bursts.
    /// </summary>
    private static ParticleSystem System(string name = "fx", int seed = 7)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        ps.StartLifetime = new MinMax(2f, 3f);
        ps.StartSpeed = new MinMax(1f, 4f);
        ps.StartSize = new MinMax(0.5f, 1f);
        ps.RateOverTime = 10;
        return ps;
    }

    /// <summary>
    /// Copies the particles, so they can still be compared once the system has moved on or been
    /// destroyed.
    /// </summary>
    private static Particle[] Snapshot(ParticleSystem ps) => ps.Particles.ToArray();

    [Fact]
    public void One_seed_and_one_step_sequence_give_the_same_particles_twice()
    {
        // Uneven on purpose: the same steps have to repeat exactly. They add up to 0.692 s, enough
        // for six particles.
        var steps = new[] { 0.016f, 0.05f, 0.2f, 0.016f, 0.3f, 0.11f };
        Particle[] Run(int seed)
        {
            var ps = System(seed: seed);
            // A restart with no time passing puts the system at its beginning before the listed
            // steps are added.
            ps.Simulate(0, restart: true);
            foreach (var dt in steps) ps.Simulate(dt, restart: false);
            var result = Snapshot(ps);
            // Removed at once, so the next run does not share the scene with this one.
            EngineObject.DestroyImmediate(ps.GameObject);
            return result;
        }
        var first = Run(7);
        Assert.True(first.Length > 5);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Fact]
    public void Rate_and_bursts_emit_the_expected_counts()
    {
        var ps = System();
        ps.Bursts = new[] { new Burst(0.5f, 5) };
        Host.RunSeconds(0.45);
        // 0.45 s at 10 a second is 4.5, and only whole particles are emitted. The burst at 0.5 s
        // is still to come.
        Assert.Equal(4, ps.ParticleCount);
        Host.RunSeconds(0.55);
        Assert.Equal(15, ps.ParticleCount); // 10 a second for 1 s, and the burst

        var bursts = System("bursts");
        bursts.RateOverTime = 0;
        bursts.Duration = 1;
        // Outlives the 2.5 simulated seconds, so all three bursts are still there to be counted.
        bursts.StartLifetime = 10;
        bursts.Bursts = new[] { new Burst(0, 3) };
        bursts.Simulate(2.5f);
        Assert.Equal(9, bursts.ParticleCount); // the burst at 0, 1 and 2 of a looping 1-second cycle
    }

    [Fact]
    public void Lifetimes_end_and_a_one_shot_system_stops_when_its_last_particle_dies()
    {
        var ps = System();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 1f;
        Host.RunSeconds(0.5);
        Assert.Equal(5, ps.ParticleCount);
        // Emission is over at 0.5 s, but a system with living particles still counts as playing.
        Assert.True(ps.IsPlaying);
        // This reaches 1.6 s. The last particle is born by 0.5 s and lives 1 s, so it is gone by
        // 1.5 s.
        Host.RunSeconds(1.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Simulate_moves_the_system_while_the_clock_stands_still_but_not_its_children()
    {
        var parent = System("parent");
        var child = System("child");
        child.Transform.SetParent(parent.Transform);
        Time.TimeScale = 0;
        Host.RunFrames(10);
        Assert.Equal(0, parent.ParticleCount);
        parent.Simulate(0.5f, withChildren: false);
        Assert.Equal(5, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(parent.IsPaused);
        // Frames leave the hand-simulated state alone, so the count stays at 5.
        Host.RunFrames(5);
        Assert.Equal(5, parent.ParticleCount);
        // Restarts by default, so the parent is taken to 0.5 s again and the child reaches the
        // same time from zero.
        parent.Simulate(0.5f, withChildren: true);
        Assert.Equal(5, child.ParticleCount);
    }

    [Fact]
    public void Sizes_follow_the_scale_of_the_transform()
    {
        // Both systems get the same seed and so draw the same random sizes, which lets particle i
        // of one be compared with particle i of the other.
        var plain = System("plain", seed: 3);
        var scaled = System("scaled", seed: 3);
        scaled.Transform.LocalScale = new Vector3(0.75f);
        plain.Simulate(0.5f);
        scaled.Simulate(0.5f);
        var a = Snapshot(plain);
        var b = Snapshot(scaled);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i].Size * 0.75f, b[i].Size, 1e-5f);
        // In this mode the scale no longer touches the particle size. The restart in Simulate
        // replays the seed, so particle 0 has the unscaled size again.
        scaled.ScalingMode = ParticleScalingMode.Shape;
        scaled.Simulate(0.5f);
        Assert.Equal(a[0].Size, Snapshot(scaled)[0].Size, 1e-5f);
    }

    [Fact]
    public void A_reactivated_system_starts_empty_and_plays_again()
    {
        var ps = System();
        Host.RunSeconds(1);
        Assert.Equal(10, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        // Read before any frame runs: the particles go with the reactivation itself, not with the
        // next update.
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Host.RunSeconds(0.2);
        // 0.2 s x 10 = 2, counted from a fresh start with nothing left over from the first second.
        Assert.Equal(2, ps.ParticleCount);

        // Also when it does not play by itself: what it held before is gone.
        ps.PlayOnAwake = false;
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Gravity_colour_and_size_over_lifetime_and_the_count_limit_apply()
    {
        var ps = System();
        ps.Shape = ParticleShape.Point;
        // No start speed and a point to start from leave gravity as the only thing that moves the
        // particle.
        ps.StartSpeed = 0;
        ps.StartLifetime = 2f;
        ps.StartSize = 1f;
        ps.GravityModifier = 1;
        ps.ColorOverLifetime = true;
        ps.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        ps.SizeOverLifetime = true;
        ps.SizeOverLifetimeEnd = 0;
        ps.RateOverTime = 0;
        // Starts the system over empty. With a rate of 0 the one emitted next is then sure to be
        // Particles[0], and the later Simulate must not restart or it would be lost.
        ps.Simulate(0);
        ps.Emit(1);
        ps.Simulate(1f, restart: false);
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 0.01f);
        Assert.InRange(p.Position.Y, -5.2f, -4.6f); // about -g t² / 2
        // One second is half of the 2-second life, so size is halfway from 1 to 0, and alpha
        // halfway from 255 to 0, about 127.
        Assert.Equal(0.5f, p.Size, 0.01f);
        Assert.InRange(p.Color.A, 125, 130);

        ps.MaxParticles = 3;
        ps.Emit(10);
        // One particle is alive already, so only two of the ten asked for fit under the limit.
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_object_moves()
    {
        var local = System("local");
        var world = System("world");
        world.SimulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.StartSpeed = 0;
            // Just long enough for one particle, born while the object is still at the origin.
            ps.Simulate(0.1f);
            ps.Transform.Position = new Vector3(5, 0, 0);
        }
        // Both stored positions stay near zero but mean different things: here a place in the
        // world, left behind by the move to x = 5, and below an offset from the object. The
        // margins cover the emission shape.
        Assert.Equal(0, world.Particles[0].Position.X, 1f);
        Assert.InRange(local.Particles[0].Position.X, -1.01f, 1.01f); // local: moves with the object when drawn
    }
}
