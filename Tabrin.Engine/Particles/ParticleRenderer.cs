/*
 * Turns the live particles of the ParticleSystem on the same object into textured quads in draw
 * space and hands them to MaterialEffects.Draw as one batch. Draw projects each particle's centre,
 * measures how many pixels one world unit covers there, and spans the quad with two half-axes, ax
 * and ay. The quad list is shared by the renderers drawing on one thread, so its contents count
 * only within a single Draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Particles;

public enum ParticleRenderMode
{
    /// <summary>Squares facing the camera, turned by each particle's rotation.</summary>
    Billboard,
    /// <summary>Stretched along the particle's motion: length = size × <see cref="ParticleRenderer.LengthScale"/>
    /// + speed × <see cref="ParticleRenderer.VelocityScale"/>.</summary>
    Stretch,
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object, with a texture (or a sprite),
/// blended normally or added (glows, sparks).</summary>
public sealed class ParticleRenderer : Renderer
{
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    public float LengthScale { get; set; } = 2f;
    public float VelocityScale { get; set; }
    public Texture? Texture { get; set; }
    /// <summary>Used when there is no <see cref="Texture"/>: the sprite's part of its texture.</summary>
    public Sprite? Sprite { get; set; }
    public bool Additive { get; set; }

    [ThreadStatic] private static List<Quad>? _quads;

    internal override void Draw(RenderContext context)
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null || system.ParticleCount == 0) return;
        var particles = system.Particles;
        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var m = toWorld * context.WorldToDraw;
        var right = Vector3.Transform(Vector3.UnitX, context.Camera.Transform.Rotation);
        var texture = Texture ?? (Sprite is { IsUsable: true } sp ? sp.Texture : null);
        var uv = Texture is null && Sprite is { IsUsable: true } s ? s.Uv : RectF.Unit;
        // Thread-static fields start out null on each new thread, so the list is created on first
        // use.
        var quads = _quads ??= new();
        quads.Clear();
        foreach (ref readonly var p in particles)
        {
            var world = Vector3.Transform(p.Position, toWorld);
            // Projecting a point one world unit along the camera's right gives the pixel scale at
            // this particle's depth. One failed projection drops the whole batch, not just that
            // particle.
            if (!context.TryProject(p.Position, m, out var centre) || !context.TryProject(world + right, context.WorldToDraw, out var side))
            {
                ReportOnce(context.Perspective ? "behind the camera or not finite" : "a particle position is not finite");
                return;
            }
            float pixelsPerUnit = Vector2.Distance(centre, side);
            float half = p.Size * pixelsPerUnit / 2;
            // The negated test also skips a NaN size, which half <= 0.01f would let through.
            if (!(half > 0.01f) || p.Color.A == 0) continue;
            Vector2 ax, ay;
            if (RenderMode == ParticleRenderMode.Stretch)
            {
                var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                // A short step along the velocity gives its direction on screen; when that barely
                // shifts the projection, the x axis is used instead.
                context.TryProject(world + velocity * 0.01f, context.WorldToDraw, out var ahead);
                var dir = ahead - centre;
                float speed = velocity.Length();
                dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : new Vector2(1, 0);
                // Half the length in pixels: size 0.5, LengthScale 2, speed 3, VelocityScale 0.1
                // and 100 pixels per unit give (1 + 0.3) * 100 / 2 = 65.
                float length = (p.Size * LengthScale + speed * VelocityScale) * pixelsPerUnit / 2;
                ax = dir * length;
                ay = new Vector2(-dir.Y, dir.X) * half;
            }
            else
            {
                // Degrees to radians with the sign turned: a rotation of 90 gives ax = (0, -half)
                // and ay = (half, 0).
                float a = -p.Rotation * MathF.PI / 180f;
                var c = MathF.Cos(a);
                var sn = MathF.Sin(a);
                ax = new Vector2(c, sn) * half;
                ay = new Vector2(-sn, c) * half;
            }
            quads.Add(new Quad(
                new Vertex(centre - ax - ay, new Vector2(uv.Left, uv.Top), p.Color),
                new Vertex(centre + ax - ay, new Vector2(uv.Right, uv.Top), p.Color),
                new Vertex(centre + ax + ay, new Vector2(uv.Right, uv.Bottom), p.Color),
                new Vertex(centre - ax + ay, new Vector2(uv.Left, uv.Bottom), p.Color)));
        }
        // The span looks straight into the list's storage, so nothing may be added to the list
        // until this call returns.
        MaterialEffects.Draw(context.List, SharedMaterial, texture, CollectionsMarshal.AsSpan(quads), Additive ? BlendMode.Additive : BlendMode.Alpha,
            new EffectSpace(context.WorldToDraw, context.WorldToDraw, Transform.Position.Z, context.Perspective));
    }
}
