using System;

namespace GameBridge.Common;

/// <summary>Random numbers and noise for the game's code.</summary>
public static class BMathf
{
    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>) (<paramref name="min"/> when they are equal).</summary>
    public static int RandomInt(int min, int max) => Random.Shared.Next(min, max);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float RandomFloat(float min, float max) => min + (Random.Shared.NextSingle() * (max - min));

    /// <summary>Smooth 2D gradient noise in [0, 1], the same for the same point on every run.</summary>
    public static float PerlinNoise(float x, float y) => Math.Clamp((PerlinNoise2D.Sample(x, y) + 1f) * 0.5f, 0f, 1f);
}
