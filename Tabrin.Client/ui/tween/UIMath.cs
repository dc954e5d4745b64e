using System.Numerics;

namespace Tabrin.Client;

/// <summary>Frame-rate independent springs for panels that glide to a target.</summary>
public static class UIMath
{
    /// <summary>How far a spring of that strength closes the gap in <paramref name="deltaTime"/> (at most
    /// 1 s), in steps of 1/100 s.</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        // The product stays a float: 0.025 s must give 2.5 steps, rounded to 2.
        float steps = deltaTime * 100f;
        int n = (int)Math.Round(steps, MidpointRounding.ToEven);
        float step = Math.Clamp(0.001f * strength, 0f, 1f);
        float c = 0f;
        for (int i = 0; i < n; i++) c += (1f - c) * step;
        return c;
    }

    /// <summary>From <paramref name="from"/> towards <paramref name="to"/> by the spring's share, unclamped.</summary>
    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        from + (to - from) * SpringLerp(strength, deltaTime);

    /// <summary>Damps a velocity over <paramref name="deltaTime"/> (at most 1 s, per millisecond) and gives the
    /// distance it covers meanwhile.</summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        float d = 1f - strength * 0.001f;
        float msTime = deltaTime * 1000f;
        int ms = (int)Math.Round(msTime, MidpointRounding.ToEven);
        float total = MathF.Pow(d, ms);
        var covered = velocity * ((total - 1f) / MathF.Log(d));
        velocity *= total;
        return covered * 0.06f;
    }
}
