using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Showcase;

// The battle showcase's play: a cannon that fires by itself and at clicks, bullets that hit birds through
// trigger contacts, and what a hit shows (a flash, a coin spray, a burst, the net). Templates are inactive
// objects of the scene; each effect is a clone.

/// <summary>The coin counter of the HUD.</summary>
public sealed class ShowcaseHud : Behaviour
{
    public Text? CoinText { get; set; }
    /// <summary>Where flying coins land (the coin icon).</summary>
    public RectTransform? CoinIcon { get; set; }
    public int Coins { get; set; } = 12_000;

    private float _pulse;

    protected override void Start() => Show();

    public void AddCoins(int amount)
    {
        Coins += amount;
        _pulse = 1;
        Show();
    }

    /// <summary>The world point under the coin icon, at the depth of the world's plane.</summary>
    public Vector3 CoinTarget()
    {
        var cam = Camera.Main;
        if (CoinIcon is null || cam is null) return new Vector3(-8, 4.8f, 0);
        var p = cam.ScreenToWorldPoint(new Vector3(CoinIcon.Position.X, CoinIcon.Position.Y, -cam.Transform.Position.Z));
        return p with { Z = 0 };
    }

    protected override void Update()
    {
        if (CoinIcon is null) return;
        _pulse = Math.Max(0, _pulse - Time.DeltaTime * 4);
        float s = 1 + 0.25f * _pulse;
        CoinIcon.LocalScale = new Vector3(s, s, 1);
    }

    private void Show()
    {
        if (CoinText is not null) CoinText.Content = Coins.ToString("N0", CultureInfo.InvariantCulture);
    }
}

/// <summary>A bird that can be hit: it flashes, sprays coins, bursts and opens the net.</summary>
public sealed class ShowcaseBird : Behaviour
{
    public int Value { get; set; } = 20;
    public int Coins { get; set; } = 3;
    public GameObject? CoinTemplate { get; set; }
    public GameObject? BurstTemplate { get; set; }
    public GameObject? NetTemplate { get; set; }
    public ShowcaseHud? Hud { get; set; }

    private readonly List<Renderer> _renderers = new();
    private readonly List<Tween> _flashes = new();
    private static readonly Random Random = new(5);

    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            var m = r.Material; // each bird flashes on its own
            m.Shader = Shader.Find("Tabrin/Flash");
            m.SetColor("_FlashColor", new Color(1f, 0.95f, 0.8f));
            _renderers.Add(r);
        }
    }

    public void Hit(Vector3 at)
    {
        Flash();
        var here = Transform.Position with { Z = 0 };
        Spawn(BurstTemplate, at with { Z = -0.5f });
        Spawn(NetTemplate, at with { Z = -0.4f });
        for (int i = 0; i < Coins; i++)
        {
            var coin = Spawn(CoinTemplate, here with { Z = -0.6f });
            if (coin?.GetComponent<CoinFlight>() is { } flight)
            {
                flight.Hud = Hud;
                flight.Velocity = new Vector3((float)(Random.NextDouble() * 4 - 2), 3 + (float)Random.NextDouble() * 2, 0);
                flight.Value = Value / Math.Max(1, Coins);
                flight.Delay = i * 0.06f;
            }
        }
    }

    internal static GameObject? Spawn(GameObject? template, Vector3 position)
    {
        if (template is null) return null;
        var clone = Instantiate(template);
        clone.Transform.Position = position;
        clone.SetActive(true);
        return clone;
    }

    /// <summary>The white flash of a hit, fading out; a new hit starts it again.</summary>
    private void Flash()
    {
        foreach (var t in _flashes) t.Stop();
        _flashes.Clear();
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed) continue;
            r.Material.SetFloat("_FlashAmount", 0.85f);
            _flashes.Add(Tweens.MaterialFloat(r, "_FlashAmount", 0f, 0.3f).Easing(Ease.QuadIn));
        }
    }
}

/// <summary>A coin of a catch: pops up, spins, then flies to the HUD's counter and pays into it.</summary>
public sealed class CoinFlight : Behaviour
{
    [NotSetting] public ShowcaseHud? Hud { get; set; }
    [NotSetting] public Vector3 Velocity { get; set; }
    [NotSetting] public int Value { get; set; } = 5;
    [NotSetting] public float Delay { get; set; }
    public float PopSeconds { get; set; } = 0.45f;
    public float FlySeconds { get; set; } = 0.55f;

    private float _age;
    private Vector3 _flyFrom;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_age < PopSeconds + Delay)
        {
            Velocity += new Vector3(0, -9f * dt, 0);
            Transform.Position += Velocity * dt;
            _flyFrom = Transform.Position;
            return;
        }
        float u = Math.Clamp((_age - PopSeconds - Delay) / FlySeconds, 0f, 1f);
        var target = Hud?.CoinTarget() ?? new Vector3(-8, 4.8f, 0);
        float eased = u * u;
        Transform.Position = Vector3.Lerp(_flyFrom, target, eased) with { Z = -0.6f };
        float s = 1 - 0.4f * eased;
        Transform.LocalScale = new Vector3(s, s, 1);
        if (u >= 1)
        {
            Hud?.AddCoins(Value);
            Destroy(GameObject);
        }
    }
}

/// <summary>A shot: flies straight on, and on touching a bird tells it and goes.</summary>
public sealed class ShowcaseBullet : Behaviour
{
    [NotSetting] public Vector3 Velocity { get; set; }
    public float Seconds { get; set; } = 1.6f;

    private float _age;
    private bool _spent;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Transform.Position += Velocity * Time.DeltaTime;
        if (_age > Seconds) Destroy(GameObject);
    }

    private void OnTriggerEnter2D(Collider2D other)
    {
        if (_spent || other.GetComponentInParent<ShowcaseBird>() is not { } bird) return;
        _spent = true;
        Log.Info($"battle_showcase: {Name} hit {bird.Name} at {Time.GameTime.ToString("0.00", CultureInfo.InvariantCulture)} s of game time");
        bird.Hit(Transform.Position);
        Destroy(GameObject);
    }
}

/// <summary>The player's cannon: turns its barrel to the target and fires, by itself every few tenths of a
/// second at a bird in view, and at once towards a click on the water (which also makes a burst there).</summary>
public sealed class ShowcaseCannon : Behaviour
{
    public Transform? Barrel { get; set; }
    public GameObject? BulletTemplate { get; set; }
    public GameObject? ClickBurstTemplate { get; set; }
    public float FireInterval { get; set; } = 0.7f;
    public float BulletSpeed { get; set; } = 11f;
    public float MuzzleLength { get; set; } = 1.2f;

    private float _wait = 0.4f;
    private Vector3 _aim = new(0, 5, 0);
    private readonly Random _random = new(21);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && Camera.Main is { } cam)
        {
            var p = Input.MousePosition;
            var world = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, -cam.Transform.Position.Z)) with { Z = 0 };
            ShowcaseBird.Spawn(ClickBurstTemplate, world with { Z = -0.5f });
            if (world.Y > Transform.Position.Y + 1) Fire(world);
        }
        _wait -= Time.DeltaTime;
        if (_wait <= 0)
        {
            _wait = FireInterval;
            var birds = FindObjectsOfType<ShowcaseBird>().Where(b => MathF.Abs(b.Transform.Position.X) < 8.5f && b.Transform.Position.Y > -2).ToArray();
            if (birds.Length > 0) Fire(birds[_random.Next(birds.Length)].Transform.Position with { Z = 0 });
        }
        if (Barrel is not null)
        {
            var d = _aim - Transform.Position;
            float angle = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
            var current = Barrel.LocalEulerAngles.Z;
            float target = -angle;
            float delta = ((target - current) % 360 + 540) % 360 - 180;
            Barrel.LocalEulerAngles = new Vector3(0, 0, current + delta * Math.Min(1, Time.DeltaTime * 12));
        }
    }

    private void Fire(Vector3 target)
    {
        _aim = target;
        if (BulletTemplate is null) return;
        var from = Transform.Position with { Z = 0 };
        var dir = Vector3.Normalize(target - from);
        var bullet = ShowcaseBird.Spawn(BulletTemplate, (from + dir * MuzzleLength) with { Z = -0.2f });
        if (bullet is null) return;
        bullet.Transform.LocalEulerAngles = new Vector3(0, 0, -MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI);
        if (bullet.GetComponent<ShowcaseBullet>() is { } b) b.Velocity = dir * BulletSpeed;
    }
}
