/*
 * Builds a repeatable load for a benchmark: Build creates camera, sea, flyers, particle systems
 * and HUD in one pass, then BenchFlyer moves the birds and bullets on each update. Textures,
 * sprites and the bird mesh are made once and shared by the objects that use them. Seeds are
 * constants or come from a generator with a constant seed, so runs start from the same layout. The
 * mesh switch changes how birds are drawn and animated, while their colliders and paths stay the
 * same.
 */
using System.Numerics;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Bench;

/// <summary>The world benchmark's scene, built in code so it needs no packed art: 200 birds (flapping
/// sprites from one atlas, or lit meshes) flying over a scrolling sea, 50 trigger bullets among them,
/// 500 live particles in five systems, and a HUD canvas with a bar, labels and pictures.</summary>
public static class WorldBenchScene
{
    /// <summary>
    /// Build splits Particles over five systems with integer division, so keep it a multiple of 5
    /// or the remainder is lost.
    /// </summary>
    public const int Birds = 200, Bullets = 50, Particles = 500;

    public static void Build(bool meshBirds)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().OrthographicSize = 5.4f;

        var sea = new GameObject("Sea").AddComponent<SpriteRenderer>();
        sea.Sprite = Sprite.FromTexture(Texture.Solid(64, 64, 20, 90, 140));
        sea.Transform.LocalScale = new Vector3(30, 17, 1);
        sea.SortingOrder = -100;
        sea.Material = new Material(Shader.Find("Tabrin/Scroll"));
        sea.Material.SetFloat("_ScrollXSpeed", 0.02f);
        sea.Material.SetVector("_Tiling", new Vector4(8, 4, 0, 0));

        var frames = BirdFrames();
        var mesh = meshBirds ? BirdMesh() : null;
        var random = new Random(1);
        for (int i = 0; i < Birds; i++)
        {
            var go = new GameObject("Bird" + i);
            go.Transform.LocalScale = new Vector3(0.6f);
            if (mesh is not null)
            {
                go.AddComponent<MeshRenderer>().Mesh = mesh;
                // The wing plates lie flat at y = 0.1, edge-on to a camera looking along z; the
                // tilt about x turns them into view.
                go.Transform.LocalEulerAngles = new Vector3(-50, 0, 0);
            }
            else go.AddComponent<SpriteRenderer>().Sprite = frames[0];
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            var flyer = go.AddComponent<BenchFlyer>();
            // Mesh birds get no frames, so BenchFlyer only moves them; sprite birds share one
            // array, which must not be changed per bird.
            flyer.Frames = mesh is null ? frames : Array.Empty<Sprite>();
            flyer.Seed = (float)random.NextDouble() * 100;
        }
        var bulletSprite = Sprite.FromTexture(Texture.Solid(16, 32, 255, 220, 120));
        for (int i = 0; i < Bullets; i++)
        {
            var go = new GameObject("Bullet" + i);
            go.AddComponent<SpriteRenderer>().Sprite = bulletSprite;
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = 0.15f;
            c.IsTrigger = true;
            // Frames stays empty, so the flyer leaves the bullet sprite alone. Seeds run from 500
            // to 651.9, clear of the birds' 0 to 100.
            go.AddComponent<BenchFlyer>().Seed = 500 + i * 3.1f;
        }
        var dot = Texture.Solid(8, 8, 255, 255, 255);
        for (int i = 0; i < 5; i++)
        {
            var fx = new GameObject("Particles" + i);
            fx.Transform.Position = new Vector3(-8 + i * 4, -3, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.RandomSeed = i;
            // 100 particles a second living 1 s settle at 100 alive, equal to MaxParticles (500 /
            // 5). Change rate, lifetime and Particles together.
            ps.RateOverTime = 100;
            ps.StartLifetime = 1f;
            ps.MaxParticles = Particles / 5;
            ps.StartSpeed = new MinMax(1, 3);
            ps.StartSize = new MinMax(0.1f, 0.3f);
            ps.ColorOverLifetime = true;
            ps.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            var pr = fx.AddComponent<ParticleRenderer>();
            pr.Texture = dot;
            pr.Additive = true;
            // Simulating just over one lifetime fills the system up front, so the benchmark does
            // not begin with a ramp-up from zero.
            ps.Simulate(1.05f);
            ps.Play();
        }
        Hud();
    }

    private static void Hud()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        go.AddComponent<GraphicRaycaster>();
        var bar = DefaultControls.CreateUIObject("TopBar", go.Transform, new Vector2(1920, 100));
        RectTransform.Of(bar).AnchoredPosition = new Vector2(0, 490);
        bar.AddComponent<Image>().Color = new Color(0.05f, 0.1f, 0.2f, 0.85f);
        for (int i = 0; i < 6; i++)
        {
            // Labels run from x = -800 to 800; a width of 280 at a step of 320 leaves gaps of 40.
            var label = DefaultControls.CreateUIObject("Label" + i, bar.Transform, new Vector2(280, 60));
            RectTransform.Of(label).AnchoredPosition = new Vector2(-800 + i * 320, 0);
            var text = label.AddComponent<Text>();
            text.Content = i % 2 == 0 ? $"金币 {12_000 + i * 731:N0}" : $"Seat {i} 倍率 ×{i * 10}";
            text.FontSize = 30;
            var icon = DefaultControls.CreateUIObject("Icon" + i, go.Transform, new Vector2(64, 64));
            RectTransform.Of(icon).AnchoredPosition = new Vector2(-800 + i * 320, -480);
            icon.AddComponent<Image>().Color = new Color(0.95f, 0.75f, 0.2f);
        }
    }

    /// <summary>Four wing frames side by side in one texture.</summary>
    private static Sprite[] BirdFrames()
    {
        var atlas = new Texture(256, 64);
        for (int f = 0; f < 4; f++)
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float dx = (x - 32) / 28f, dy = (y - 36) / 16f;
            bool body = dx * dx + dy * dy < 1;
            // The wing spans rows 9 + 6f to 35, which is 27 rows in frame 0 and 9 in frame 3, so
            // playing the frames shortens it step by step. Its colour wins where it overlaps the
            // body.
            bool wing = x > 20 && x < 40 && y < 36 && y > 8 + f * 6;
            if (!body && !wing) continue;
            int i = (y * 256 + f * 64 + x) * 4;
            atlas.Rgba[i] = (byte)(wing ? 150 : 220);
            atlas.Rgba[i + 1] = (byte)(wing ? 40 : 70);
            atlas.Rgba[i + 2] = 50;
            atlas.Rgba[i + 3] = 255;
        }
        return Enumerable.Range(0, 4).Select(f => Sprite.Create(atlas, new Tabrin.Engine.Drawing.RectF(f * 64, 0, 64, 64), new Vector2(0.5f), 64)).ToArray();
    }

    /// <summary>A small low-poly bird: a double cone of eight sides and two wing plates (24 triangles).</summary>
    private static Mesh BirdMesh()
    {
        var text = new StringBuilder();
        var faces = new StringBuilder();
        int n = 0;
        // Appends one triangle with three vertices of its own, so neighbouring faces share none
        // and each keeps a flat colour. Each vertex line is matched by one colour line in the same
        // order.
        void Tri(Vector3 a, Vector3 b, Vector3 c, string colour)
        {
            foreach (var v in new[] { a, b, c })
            {
                // Invariant formatting keeps the decimal point; a culture with decimal commas
                // would write 0,3 into the mesh text.
                text.Append(FormattableString.Invariant($"v {v.X} {v.Y} {v.Z}\n"));
                faces.Append("c ").Append(colour).Append('\n');
            }
            n += 3;
        }
        var nose = new Vector3(1, 0, 0);
        var tail = new Vector3(-1, 0, 0);
        for (int k = 0; k < 8; k++)
        {
            float a0 = k * MathF.PI / 4, a1 = (k + 1) * MathF.PI / 4;
            var p0 = new Vector3(0, 0.3f * MathF.Cos(a0), 0.3f * MathF.Sin(a0));
            var p1 = new Vector3(0, 0.3f * MathF.Cos(a1), 0.3f * MathF.Sin(a1));
            Tri(nose, p0, p1, k < 4 ? "#3aa89a" : "#f0dca0");
            // The tail lies on the other side of the ring, so p1 and p0 are swapped to keep the
            // winding facing outwards as on the nose side.
            Tri(tail, p1, p0, k < 4 ? "#2f8a7e" : "#e0c890");
        }
        foreach (var side in new[] { 1f, -1f })
        {
            Tri(new(0.3f, 0.1f, 0), new(-0.3f, 0.1f, 0), new(0, 0.1f, 1.2f * side), "#45c4b3");
            Tri(new(0, 0.1f, 1.2f * side), new(-0.3f, 0.1f, 0), new(-0.5f, 0.1f, 1.1f * side), "#2f9e8f");
            Tri(new(0.3f, 0.1f, 0), new(0, 0.1f, 1.2f * side), new(0.35f, 0.1f, 0.9f * side), "#56d3c2");
            Tri(new(0.35f, 0.1f, 0.9f * side), new(0, 0.1f, 1.2f * side), new(0.1f, 0.1f, 1.3f * side), "#f4e3b5");
        }
        // Face lines follow the vertex and colour lines, with zero-based indices: 24 triangles
        // make 72 vertices, so the last line is f 69 70 71.
        for (int i = 0; i < n; i += 3) faces.Append(FormattableString.Invariant($"f {i} {i + 1} {i + 2}\n"));
        return Mesh.Parse(text.ToString() + faces, "bench bird");
    }
}

/// <summary>Moves its object on a wide figure of eight and plays its frames (the benchmark's per-frame work).</summary>
public sealed class BenchFlyer : Behaviour
{
    [NotSetting] public Sprite[] Frames { get; set; } = Array.Empty<Sprite>();
    [NotSetting] public float Seed { get; set; }
    private SpriteRenderer? _renderer;

    /// <summary>
    /// Stays null on mesh birds, which have no SpriteRenderer; Update then skips the frame change.
    /// </summary>
    protected override void Start() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        float t = (float)Time.GameTime * 0.3f + Seed;
        // Seed shifts x twice, through t and directly, but y only through t, so flyers trace
        // different curves within 9 units sideways and 4.5 up or down.
        Transform.Position = new Vector3(9 * MathF.Sin(t * 0.7f + Seed), 4.5f * MathF.Sin(t * 1.3f), 0);
        // t gains 0.3 a second, so frames advance 12 times a second. At 10.1 s with Seed 0, t is
        // 3.03 and 121 % 4 picks frame 1. Seed must not be negative, or the index could be.
        if (_renderer is not null && Frames.Length > 0) _renderer.Sprite = Frames[(int)(t * 40) % Frames.Length];
    }
}
