using System.Runtime.CompilerServices;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Physics;

namespace Tabrin.Engine.Rendering;

/// <summary>The world of the current engine: enabled renderers, lights, particle systems and 2D colliders.
/// A fresh one comes with each engine reset.</summary>
internal sealed class WorldState
{
    private static readonly ConditionalWeakTable<FrameLoop, WorldState> States = new();

    public static WorldState Current => States.GetValue(EngineRuntime.Loop, static _ => new WorldState());

    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly PhysicsWorld2D Physics = new();
    public int NextSequence;
}
